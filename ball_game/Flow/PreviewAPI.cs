using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// The live ball behind the skin shop: a real ball of the game in the chosen skin, bouncing in
/// the authored box in front of the game camera and kicked in a random direction of the level
/// plane every <see cref="MinKickTime"/> to <see cref="MaxKickTime"/> seconds of real time. A new
/// skin swaps the ball for one that carries on with its motion.
/// </summary>
public class PreviewAPI : Component
{
    public float ViewableWidth = 1.5f;
    public float MinKickTime = 0.3f;
    public float MaxKickTime = 3f;

    public static PreviewAPI? Instance { get; private set; }

    private Vector3 _CameraPosition;
    private float _KickTimer;
    private Ball? _Ball;

    public Ball? Ball => _Ball.OrNull();
    public float KickTimer => _KickTimer;
    public Vector3 CameraPosition => _CameraPosition;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        ApplyChanges();
        if (GameAPI.Instance?.BallCamera is { } camera) _CameraPosition = camera.Transform.Position;
        Hide();
    }

    public void Show()
    {
        GameObject.SetActive(true);
        _Ball.OrNull()?.GameObject.SetActive(true);
        if (GameAPI.Instance?.BallCamera is { } camera)
        {
            camera.Transform.Position = _CameraPosition;
            camera.Setup(ViewableWidth, true, false);
        }
        _KickTimer = GameRandom.Range(MinKickTime, MaxKickTime);
    }

    public void Hide()
    {
        _Ball.OrNull()?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        _KickTimer -= Time.UnscaledDeltaTime;
        if (_KickTimer >= 0) return;
        float a = GameRandom.Range(0f, 360f) * 0.017453292f;
        _Ball.OrNull()?.AIKick(new Vector3(MathF.Sin(a), MathF.Cos(a), 0), true, false);
        _KickTimer = GameRandom.Range(MinKickTime, MaxKickTime);
    }

    public void ApplyChanges()
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        Vector3 velocity = Vector3.Zero, spin = Vector3.Zero;
        if (_Ball.OrNull() is { } old)
        {
            position = old.Transform.LocalPosition;
            rotation = old.Transform.LocalRotation;
            if (old.Rigidbody is { } body) { velocity = body.Velocity; spin = body.AngularVelocity; }
            old.Destroy();
        }
        var resources = ResourceAPI.Instance;
        if (resources is null) return;
        _Ball = resources.CreateBall(BallType.Soccer, ProfileAPI.GetSkinID(BallType.Soccer), Vector3.Zero);
        _Ball.SetParent(Transform);
        _Ball.Transform.LocalPosition = position;
        _Ball.Transform.LocalRotation = rotation;
        if (_Ball.Rigidbody is { } rb) { rb.Velocity = velocity; rb.AngularVelocity = spin; }
    }
}
