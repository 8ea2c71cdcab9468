using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Levels;

/// <summary>
/// The automatic player: steers the ball along the layout's route, then to the level's goal
/// (the finish, the nearest coin left, the nearest score item along the navigation mesh),
/// tapping when the ball has slowed at the top of its flight. Each attempt draws its own
/// timing, reach, aim lift and aim scatter; the first attempt that wins is kept as the level's
/// taps. The game's own random draws stay seeded, so the taps replay to the same win at the
/// seed they were found at.
/// </summary>
public sealed class Solver(string contentRoot, LevelEntry entry, IReadOnlyList<Vector2> route)
{
    public int MaxFrames = 60 * 90;
    /// <summary>Frames without getting nearer to the next target after which an attempt is given up.</summary>
    public int Patience = 60 * 20;

    public sealed record Attempt(bool Won, List<Tap> Taps, int Frames, int Kicks);

    private sealed class Policy
    {
        public int MinFrames;
        public float ApexSpeed, Reach, Lift, Scatter;
        public Random Rng = new(0);
    }

    /// <summary>Tries attempts 0, 1, 2, ... at the game seed until one wins or the attempts run out.</summary>
    public Attempt? Solve(int seed, int attempts, Action<string>? log = null)
    {
        for (int a = 0; a < attempts; a++)
        {
            var rng = new Random(1000 + a);
            var policy = new Policy
            {
                Rng = rng,
                MinFrames = a == 0 ? 14 : rng.Next(8, 36),
                ApexSpeed = a == 0 ? 0.6f : (float)(rng.NextDouble() * 3 - 1.5),
                Reach = a == 0 ? 0.7f : 0.35f + (float)rng.NextDouble() * 0.7f,
                Lift = a == 0 ? 0 : (float)rng.NextDouble() * 0.5f,
                Scatter = a == 0 ? 0 : (float)rng.NextDouble() * 0.35f,
            };
            var result = Run(policy, seed);
            log?.Invoke($"seed {seed} attempt {a}: {(result.Won ? "won" : "lost")} after {result.Frames} frames, {result.Kicks} kicks");
            if (result.Won) return result;
        }
        return null;
    }

    private Attempt Run(Policy p, int seed)
    {
        // A fresh host for every attempt: the physics world's history shapes a game as much as
        // its seed does, and a stored win must replay from a fresh start, as a player's first play.
        using var run = new LevelRun(contentRoot, (int)entry.Mode, entry.Index, seed);
        var taps = new List<Tap>();
        var level = run.Level;
        int next = 0, sinceTap = 1000, sinceBetter = 0;
        float best = float.MaxValue;
        var path = new NavPath();
        while (run.Frame < MaxFrames && run.Result is null && sinceBetter < Patience)
        {
            var ball = run.Ball;
            var pos = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
            while (next < route.Count && (Vector2.Distance(pos, route[next]) < p.Reach || Past(level.LevelDirection, pos, route[next]))) { next++; best = float.MaxValue; }
            Vector2? target = next < route.Count ? route[next] : Goal(level, ball, pos, path);
            Vector2? tap = null;
            sinceTap++;
            if (target is { } t)
            {
                float d = Vector2.Distance(pos, t) + (route.Count - next) * 10;
                if (d < best - 0.05f) { best = d; sinceBetter = 0; } else sinceBetter++;
                var v = ball.Rigidbody.OrNull()?.Velocity ?? Vector3.Zero;
                if (sinceTap >= p.MinFrames && (v.Y <= p.ApexSpeed || v.Length() < 0.4f) && CanKick(ball))
                {
                    var to = t - pos;
                    if (to.LengthSquared() > 1e-6f)
                    {
                        var dir = Vector2.Normalize(to) + new Vector2(0, p.Lift);
                        float angle = (float)((p.Rng.NextDouble() * 2 - 1) * p.Scatter);
                        dir = Vector2.Normalize(Rotate(dir, angle));
                        // The pad kicks away from the touched side: touch opposite to the flight.
                        tap = -dir;
                        taps.Add(new Tap(run.Frame, -dir));
                        sinceTap = 0;
                    }
                }
            }
            else sinceBetter++;
            run.Step(tap);
        }
        return new Attempt(run.Result == true, taps, run.Frame, run.Ball.UIKickCount);
    }

    /// <summary>A route point the ball has already dropped below (a downward level) or climbed above (an upward one) is behind it.</summary>
    private static bool Past(LevelDirection direction, Vector2 pos, Vector2 point) => direction switch
    {
        LevelDirection.Down => pos.Y < point.Y - 0.5f,
        LevelDirection.Up => pos.Y > point.Y + 0.5f,
        _ => false,
    };

    private static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    private static bool CanKick(Ball ball) =>
        !ball.IsStunned && !ball.IsRestrictedZone && !(ball.LevelType == LevelType.CooldownKick && ball.CooldownKick > 0)
        && !(ball.LevelType == LevelType.LimitedKicks && ball.LimitedKicks <= 0);

    private static Vector2? Goal(LevelAPI level, Ball ball, Vector2 pos, NavPath path)
    {
        switch (level.LevelGoal)
        {
            case LevelGoal.Finish when level.FinishLine is { } finish:
                {
                    var f = finish.Transform.Position;
                    return new Vector2(Math.Clamp(pos.X, f.X - 2f, f.X + 2f), f.Y);
                }
            case LevelGoal.CollectCoins:
                return Nearest(Component.FindObjectsOfType<Coin>().Select(c => c.Transform.Position), pos);
            case LevelGoal.Score:
                {
                    var item = Nearest(level.ScoreEntities.Where(e => e.Alive()).Select(e => e.Transform.Position), pos);
                    if (item is not { } at) return null;
                    var from = new Vector3(pos, 0);
                    if (Navigation.CalculatePath(from, new Vector3(at, 0), path) && path.CornerCount >= 2)
                        return new Vector2(path.Corners[1].X, path.Corners[1].Y);
                    return at;
                }
        }
        return null;
    }

    private static Vector2? Nearest(IEnumerable<Vector3> points, Vector2 pos)
    {
        Vector2? best = null;
        foreach (var p in points)
        {
            var q = new Vector2(p.X, p.Y);
            if (best is null || Vector2.Distance(q, pos) < Vector2.Distance(best.Value, pos)) best = q;
        }
        return best;
    }
}
