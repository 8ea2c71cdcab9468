using System.Numerics;

namespace Korvane.Balls.Levels;

/// <summary>The play checks every level of the set keeps, shared by the tool and the tests.</summary>
public static class Checks
{
    /// <summary>The pad points of a player who never steers: below the centre (the ball goes up), a little and far to each side, the sides, the top.</summary>
    public static readonly Vector2[] SteadySpots = [new(0, -1), new(0.35f, -1), new(-0.35f, -1), new(0.8f, -1), new(-0.8f, -1), new(1, 0), new(-1, 0), new(0, 1)];
    public static readonly int[] SteadyPeriods = [10, 20, 35, 60];
    public const int SteadyFrames = 60 * 45;

    /// <summary>The first steady rhythm (one pad point, one tap every so many frames) that wins the level, or none.</summary>
    public static (Vector2 Spot, int Period, int Frames)? SteadyWin(string contentRoot, LevelEntry e)
    {
        foreach (var spot in SteadySpots)
            foreach (int period in SteadyPeriods)
            {
                using var run = new LevelRun(contentRoot, (int)e.Mode, e.Index);
                var dir = Vector2.Normalize(spot);
                while (run.Frame < SteadyFrames && run.Result is null)
                    run.Step(run.Frame % period == 0 ? dir : null);
                if (run.Result == true) return (spot, period, run.Frame);
            }
        return null;
    }
}
