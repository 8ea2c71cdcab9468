using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>
/// The chess scene's camera rig, on the camera object at the scene's root: it orbits a look-at
/// point at <see cref="Distance"/>, zooms between <see cref="DistanceMin"/> and
/// <see cref="DistanceMax"/> and pans the look-at point, which never leaves the world box of
/// <see cref="BoxCollider"/>. Position and look-at point glide to their goals in the late pass.
/// </summary>
public sealed class ChessCamera : Component
{
    /// <summary>Its world position is the first look-at point (the board's centre).</summary>
    public Transform? Target;
    /// <summary>Its world-space bounding box holds the look-at point.</summary>
    public BoxCollider? BoxCollider;
    public float Distance = 50f;
    /// <summary>Distance at zoom 0.</summary>
    public float DistanceMin = 15f;
    /// <summary>Distance at zoom 1.</summary>
    public float DistanceMax = 35f;
    public float VerticalAngleMin = 10f;
    public float VerticalAngleMax = 80f;
    /// <summary>Degrees of turn per unit of rotate input (one screen width of drag).</summary>
    public float DeltaAngle = 180f;
    /// <summary>Smoothing factor: the smoothing time is this many frame times.</summary>
    public float SmoothTime = 30f;

    public static ChessCamera? Instance { get; private set; }

    private Bounds _Bounds;
    private float _Zoom;
    private float _TargetAngleHorizontal;
    private float _TargetAngleVertical;
    private Vector3 _CameraPosition;
    private Vector3 _Velocity;
    private Vector3 _TargetPosition;
    private Vector3 _TargetVelocity;
    private Vector3 _TargetSmoothPosition;

    /// <summary>The box that holds the look-at point.</summary>
    public Bounds LookAtBounds => _Bounds;
    /// <summary>Zoom position: 0 near, 1 far (outside while an authored distance outside the range stands).</summary>
    public float Zoom => _Zoom;
    public float AngleHorizontal => _TargetAngleHorizontal;
    public float AngleVertical => _TargetAngleVertical;
    /// <summary>Where the look-at point should be.</summary>
    public Vector3 TargetPosition => _TargetPosition;
    /// <summary>The smoothed look-at point the camera faces.</summary>
    public Vector3 TargetSmoothPosition => _TargetSmoothPosition;
    /// <summary>Where the camera should be.</summary>
    public Vector3 CameraPosition => _CameraPosition;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Target is null || BoxCollider is null)
        {
            Log.Error($"ChessCamera on '{Name}' is switched off: its {(Target is null ? "Target" : "BoxCollider")} is not set");
            Enabled = false;
            return;
        }
        _Bounds = BoxCollider.Bounds;
        _TargetPosition = Target.Position;
        _CameraPosition = _TargetPosition - Distance * Transform.Forward;
        var euler = Transform.LocalEulerAngles;
        _TargetAngleVertical = euler.X;
        _TargetAngleHorizontal = euler.Y;
        _Zoom = MathUtils.OrbitZoom($"ChessCamera on '{Name}'", Distance, DistanceMin, DistanceMax, VerticalAngleMin, VerticalAngleMax);
    }

    private bool ZoomRange => DistanceMax > DistanceMin;
    private bool PitchRange => VerticalAngleMin <= VerticalAngleMax;

    /// <summary>Turns by fractions of <see cref="DeltaAngle"/>: yaw wraps into [0, 360), pitch stays between its limits.</summary>
    public void Rotate(float deltaX, float deltaY)
    {
        _TargetAngleHorizontal = MathUtils.ClampAngle(_TargetAngleHorizontal + DeltaAngle * deltaX);
        if (PitchRange) _TargetAngleVertical = Math.Clamp(_TargetAngleVertical + DeltaAngle * deltaY, VerticalAngleMin, VerticalAngleMax);
    }

    /// <summary>
    /// Moves the zoom position; positive moves the camera away. A distance authored outside the
    /// zoom range is left only in the asked direction: a step away never brings the camera
    /// closer, a step in never sends it farther, and a zero step leaves it where it is.
    /// </summary>
    public void ZoomDelta(float value)
    {
        if (!ZoomRange) return;
        _Zoom = Math.Clamp(_Zoom + value, 0f, 1f);
        float next = DistanceMin + (DistanceMax - DistanceMin) * _Zoom;
        if (value > 0) Distance = MathF.Max(Distance, next);
        else if (value < 0) Distance = MathF.Min(Distance, next);
    }

    /// <summary>Moves the look-at point across the board along the camera's flattened forward and right; its height stays.</summary>
    public void Pan(float deltaX, float deltaZ)
    {
        var f = Flat(Transform.Forward);
        var r = Flat(Transform.Right);
        var m = deltaZ * f + deltaX * r;
        _TargetPosition.X += m.X;
        _TargetPosition.Z += m.Z;
        _TargetPosition = ClampToBounds(_TargetPosition);
    }

    /// <summary>Moves the look-at point up or down inside the box.</summary>
    public void UpDown(float deltaY)
    {
        _TargetPosition.Y += deltaY;
        _TargetPosition = ClampToBounds(_TargetPosition);
    }

    /// <summary>Switches the rig off: its late pass no longer runs.</summary>
    public void Hide() => Enabled = false;

    protected override void LateUpdate()
    {
        var rotation = EulerMath.FromEuler(_TargetAngleVertical, _TargetAngleHorizontal, 0f);
        Transform.LocalRotation = rotation;
        _CameraPosition = _TargetPosition - Distance * Vector3.Transform(Vector3.UnitZ, rotation);
        float dt = Time.DeltaTime;
        float smooth = SmoothTime * dt;
        Transform.LocalPosition = MathUtils.SmoothDamp(Transform.LocalPosition, _CameraPosition, ref _Velocity, smooth, dt);
        _TargetSmoothPosition = MathUtils.SmoothDamp(_TargetSmoothPosition, _TargetPosition, ref _TargetVelocity, smooth, dt);
        Transform.LookAt(_TargetSmoothPosition, Vector3.UnitY);
    }

    private Vector3 ClampToBounds(Vector3 p) => Vector3.Clamp(p, _Bounds.Min, _Bounds.Max);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
