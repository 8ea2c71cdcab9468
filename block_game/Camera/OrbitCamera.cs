using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>
/// The victory preview on the main camera: a 2 s fly-in to the model's viewing distance, then an
/// orbit the touch controls turn, zoom and pan, its look-at point kept inside a box.
/// </summary>
public class OrbitCamera : Component
{
    public enum State { Anim = 0, Handle = 1 }

    public Transform? Target;
    public float Distance = 50f;
    public float DistanceMin = 15f;
    public float DistanceMax = 35f;
    public float VerticalAngleMin = 10f;
    public float VerticalAngleMax = 80f;
    /// <summary>Degrees turned per unit of rotate input (a drag across the screen width is one unit).</summary>
    public float DeltaAngle = 180f;
    public float AnimSmoothTime = 15f;
    public float SmoothTime = 30f;

    private Bounds _Bounds;
    private State _State = State.Anim;
    public const float AnimTime = 2.0f;
    private float _Timer;
    private float _Zoom;
    private float _TargetAngleHorizontal;
    private float _TargetAngleVertical;
    private Vector3 _CameraPosition;
    private Vector3 _Velocity;
    private Vector3 _TargetPosition;
    private Vector3 _TargetVelocity;
    private Vector3 _TargetSmoothPosition;

    // ---- read-outs for the controls and tests ----
    public State CurrentState => _State;
    public float Zoom => _Zoom;
    public float AngleHorizontal => _TargetAngleHorizontal;
    public float AngleVertical => _TargetAngleVertical;
    public Vector3 TargetPosition => _TargetPosition;
    public Vector3 CameraGoal => _CameraPosition;
    public Vector3 Velocity => _Velocity;
    public Bounds Box => _Bounds;

    /// <summary>Starts a preview: fly in to Distance behind the target along the current view, then orbit inside bounds.</summary>
    public void Show(Bounds bounds)
    {
        Enabled = true;
        _Bounds = bounds;
        _TargetPosition = Target?.Position ?? Vector3.Zero;
        _CameraPosition = _TargetPosition - Distance * Transform.Forward;
        var e = Transform.LocalEulerAngles;
        _TargetAngleVertical = e.X;
        _TargetAngleHorizontal = e.Y;
        _State = State.Anim;
        _Timer = 0;
        _Zoom = MathUtils.OrbitZoom($"OrbitCamera on '{Name}'", Distance, DistanceMin, DistanceMax, VerticalAngleMin, VerticalAngleMax);
    }

    private bool ZoomRange => DistanceMax > DistanceMin;
    private bool PitchRange => VerticalAngleMin <= VerticalAngleMax;

    public void Hide() => Enabled = false;

    public void Rotate(float deltaX, float deltaY)
    {
        if (_State != State.Handle) return;
        _TargetAngleHorizontal = MathUtils.ClampAngle(_TargetAngleHorizontal + DeltaAngle * deltaX);
        if (PitchRange) _TargetAngleVertical = Math.Clamp(_TargetAngleVertical + DeltaAngle * deltaY, VerticalAngleMin, VerticalAngleMax);
    }

    /// <summary>A positive value moves the camera away.</summary>
    public void ZoomDelta(float value)
    {
        if (_State != State.Handle || !ZoomRange) return;
        _Zoom = Math.Clamp(_Zoom + value, 0f, 1f);
        Distance = DistanceMin + (DistanceMax - DistanceMin) * _Zoom;
    }

    /// <summary>Moves the look-at point sideways and forward over the ground, inside the box.</summary>
    public void Pan(float deltaX, float deltaZ)
    {
        var forward = Flat(Transform.Forward);
        var right = Flat(Transform.Right);
        var move = deltaZ * forward + deltaX * right;
        _TargetPosition.X += move.X;
        _TargetPosition.Z += move.Z;
        ClampPosition();
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    public void UpDown(float deltaY)
    {
        _TargetPosition.Y += deltaY;
        ClampPosition();
    }

    public void ClampPosition() => _TargetPosition = Vector3.Clamp(_TargetPosition, _Bounds.Min, _Bounds.Max);

    /// <summary>The view direction of the orbit's angles (degrees): pitch v about x, yaw h about up.</summary>
    public static Vector3 OrbitForward(float h, float v)
    {
        float hr = h * MathF.PI / 180f, vr = v * MathF.PI / 180f;
        return new Vector3(MathF.Sin(hr) * MathF.Cos(vr), -MathF.Sin(vr), MathF.Cos(hr) * MathF.Cos(vr));
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_State == State.Anim)
        {
            Transform.Position = MathUtils.SmoothDamp(Transform.Position, _CameraPosition, ref _Velocity, AnimSmoothTime * dt, dt);
            _Timer += dt;
            if (_Timer >= AnimTime)
            {
                _State = State.Handle;
                Transform.Position = _CameraPosition;
                _Velocity = Vector3.Zero;
                _TargetSmoothPosition = _TargetPosition;
                _TargetVelocity = Vector3.Zero;
            }
            return;
        }
        Transform.LocalRotation = EulerMath.FromEuler(_TargetAngleVertical, _TargetAngleHorizontal, 0);
        _CameraPosition = _TargetPosition - Distance * OrbitForward(_TargetAngleHorizontal, _TargetAngleVertical);
        Transform.LocalPosition = MathUtils.SmoothDamp(Transform.LocalPosition, _CameraPosition, ref _Velocity, SmoothTime * dt, dt);
        _TargetSmoothPosition = MathUtils.SmoothDamp(_TargetSmoothPosition, _TargetPosition, ref _TargetVelocity, SmoothTime * dt, dt);
        Transform.LookAt(_TargetSmoothPosition, Vector3.UnitY);
    }
}
