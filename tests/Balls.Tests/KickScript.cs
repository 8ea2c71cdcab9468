using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>
/// A scripted player: follows a list of waypoints, tapping the pad whenever the ball has
/// slowed to its apex (or is falling) and the last tap is a few frames old.
/// </summary>
public sealed class KickScript
{
    private readonly BallGameFixture _f;
    private readonly List<Vector2> _waypoints;
    private int _next;
    private int _sinceTap = 1000;

    public int MinFrames = 14;
    public float ApexSpeed = 0.6f;
    public float Reach = 0.7f;
    public int Taps { get; private set; }
    /// <summary>Whether the ball was ever seen inside a restricted zone.</summary>
    public bool SawZone { get; private set; }
    public readonly List<string> Trace = new();

    public KickScript(BallGameFixture f, params Vector2[] waypoints)
    {
        _f = f;
        _waypoints = waypoints.ToList();
    }

    public bool Done => _next >= _waypoints.Count;

    /// <summary>Runs frames until the level ends or the frame limit is reached.</summary>
    public void Run(int maxFrames)
    {
        for (int i = 0; i < maxFrames && _f.Results.Count == 0; i++)
        {
            Step();
            _f.Host.Step();
        }
    }

    public void Step()
    {
        var ball = _f.Game.Ball.OrNull();
        if (ball is null || ball.Dead || Done) return;
        _sinceTap++;
        if (ball.IsRestrictedZone) SawZone = true;
        var p = ball.Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        while (!Done && Vector2.Distance(pos, _waypoints[_next]) < Reach) _next++;
        if (Done) return;
        var v = ball.Rigidbody.OrNull()?.Velocity ?? Vector3.Zero;
        if (_sinceTap < MinFrames || v.Y > ApexSpeed) return;
        var to = _waypoints[_next] - pos;
        var dir = Vector2.Normalize(to);
        _f.KickToward(dir);
        _sinceTap = 0;
        Taps++;
        if (Trace.Count < 400) Trace.Add($"f{Time.FrameCount} tap at ({pos.X:F2},{pos.Y:F2}) v({v.X:F2},{v.Y:F2}) to wp{_next} dir({dir.X:F2},{dir.Y:F2}) kicks={ball.LimitedKicks} life={ball.Lifetime:F1} stun={ball.IsStunned} zone={ball.IsRestrictedZone}");
    }
}
