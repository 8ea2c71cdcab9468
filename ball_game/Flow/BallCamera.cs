using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// The game camera's rig: fits the level's width to the screen at the start of a level and,
/// on scrolling levels, follows the player's ball's height in the late pass with a smoothing
/// that catches up faster the further behind it is.
/// </summary>
public class BallCamera : Component
{
    public const float MaxDistance = 1.2f;
    public const float MaxTime = 0.4f;
    public const float MinTime = 0.1f;

    public Camera? WorldCamera;

    private float _Offset;
    private Vector3 _Velocity;
    private Ball? _Ball;
    private Vector3 _TargetPos;
    // The screen size the last fit was made for: a resized window changes the aspect the fit rests on.
    private (int Width, int Height) _FitScreen;

    public float Offset => _Offset;
    public Ball? FollowedBall => _Ball.OrNull();

    public void BeginPlay()
    {
        Enabled = true;
        _Ball = GameAPI.Instance?.Ball;
        Setup();
    }

    public void Setup()
    {
        var level = LevelAPI.Instance;
        if (level is null) return;
        Setup(level.ViewableWidth, level.NotScrollable, true);
    }

    public void Setup(float viewableWidth, bool notScrollable, bool adjustY)
    {
        _FitScreen = (Screen.Width, Screen.Height);
        float f = WorldCamera?.FieldOfView ?? 60f;
        float h = MathF.Tan(f * 0.017453292f * 0.5f);
        float a = WorldCamera?.Aspect ?? 0.5625f;
        float w = viewableWidth;
        float z;
        if (MobileDevice.Device != DeviceType.Tablet) z = -0.5f * w / (h * a);
        else if (notScrollable) z = -0.6f * w / (h * a);
        else z = -0.5f * w / (h * 0.47368422f);

        var local = Transform.LocalPosition;
        float y;
        if (!adjustY) y = local.Y;
        else if (notScrollable) y = -0.2f * w;
        else
        {
            CalcOffset(w);
            var ball = _Ball.OrNull();
            y = ball is not null ? ball.Transform.Position.Y + _Offset : local.Y;
        }
        Transform.LocalPosition = new Vector3(local.X, y, z);
    }

    private void CalcOffset(float w)
    {
        float a = WorldCamera?.Aspect ?? 0.5625f;
        float height = w / a;
        var data = ProfileAPI.Data;
        if (data is null || LevelAPI.Instance is not { } level) return;
        switch (level.LevelDirection)
        {
            case LevelDirection.Up: _Offset = 0.5f * height - data.CameraUpPercent * w; break;
            case LevelDirection.Down: _Offset = data.CameraDownPercent * w - 0.5f * height; break;
            case LevelDirection.Center: _Offset = data.CameraCenterPercent * w - 0.5f * (ProfileData.DefaultControlMargin + 120f) / (720f / a); break;
        }
    }

    protected override void LateUpdate()
    {
        var level = LevelAPI.Instance;
        if (level is null) return;
        // The window was resized during the level: fit it again at once, as at its start.
        if (_FitScreen != (Screen.Width, Screen.Height)) Setup();
        if (level.NotScrollable) return;
        var pos = Transform.LocalPosition;
        _TargetPos = pos;
        if (_Ball.OrNull() is { } ball) _TargetPos.Y = ball.Transform.Position.Y + _Offset;
        float gap = MathF.Abs(_TargetPos.Y - pos.Y);
        float s = MinTime + (MaxTime - MinTime) * (1f - Math.Clamp(gap / MaxDistance, 0f, 1f));
        Transform.LocalPosition = SmoothDamp(pos, _TargetPos, ref _Velocity, s, Time.DeltaTime);
    }

    /// <summary>Critically damped follow of a vector toward a goal with a stored velocity; never overshoots.</summary>
    public static Vector3 SmoothDamp(Vector3 value, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt) =>
        MathUtils.SmoothDamp(value, goal, ref velocity, smoothTime, dt);

    public void EndPlay() => Enabled = false;

    public void Detach() => _Ball = null;
}
