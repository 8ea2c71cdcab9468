/*
 * Plays the duel levels headless and checks that they are well formed, that the bot wins against
 * an idle player and that a scripted player can beat it. DuelScript stands in for the player: Run
 * alternates its own Step with a host frame until the fixture records a result. Open prepares a
 * seeded duel for the two played theories, while the layout and tutorial tests load their arenas
 * directly. The bot's skill comes from the duel record in the profile, which a finished duel
 * changes in turn.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>
/// A scripted duel player: every few frames it kicks its ball towards the first corner of the
/// navigation path to the nearest score item, lifted like the bot's aim, never missing.
/// </summary>
public sealed class DuelScript
{
    private readonly BallGameFixture _f;
    /// <summary>
    /// Reused from kick to kick; CalculatePath refills it.
    /// </summary>
    private readonly NavPath _path = new();
    private int _frame;

    public int EveryFrames = 6;
    public int Kicks { get; private set; }

    public DuelScript(BallGameFixture f) => _f = f;

    public void Step()
    {
        var ball = _f.Game.Ball.OrNull();
        // The counter stands still while there is no ball or it is dead, because the earlier
        // conditions return first. With EveryFrames at 6, kicks are tried on counts 6, 12, 18 and
        // so on.
        if (ball is null || ball.Dead || ++_frame % EveryFrames != 0) return;
        var pos = ball.Transform.Position;
        ScoreEntity? nearest = null;
        // Nearest is by straight line, not path length, and the first of two equally near items
        // wins.
        foreach (var item in _f.Level.ScoreEntities)
            if (item.Alive() && (nearest is null || Vector3.Distance(item.Transform.Position, pos) < Vector3.Distance(nearest.Transform.Position, pos)))
                nearest = item;
        if (nearest is null) return;
        // Without a path the script skips this turn and does not try another item. Corner 0 is the
        // start, so aiming at corner 1 needs at least two.
        if (!Navigation.CalculatePath(pos, nearest.Transform.Position, _path) || _path.CornerCount < 2) return;
        var d = _path.Corners[1] - pos;
        d.Z = 0;
        // The limit is on the squared length, so it means 0.0001 units; normalising a zero vector
        // would give NaN.
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        // The curve is looked up by the unit direction and gives an angle in degrees, which Rotate
        // applies.
        d = AIBot.Rotate(d, AIBot.CorrectionAngle(d, AIAPI.Instance!.CorrectionCurve(ball.BallType)));
        _f.KickToward(new Vector2(d.X, d.Y));
        Kicks++;
    }

    /// <summary>Runs frames until the level ends or the frame limit is reached; returns the frames run.</summary>
    public int Run(int maxFrames)
    {
        int i = 0;
        for (; i < maxFrames && _f.Results.Count == 0; i++)
        {
            // The kick comes before the host's frame, so that same frame already simulates it.
            Step();
            _f.Host.Step();
        }
        // Equals maxFrames if no result came, so callers check Results to tell a finished duel
        // from a timeout.
        return i;
    }
}

/// <summary>The duel arenas of the content, played headless: the bot against an idle and a scripted player.</summary>
public class DuelArenaTests
{
    private const int FightMode = (int)GameModeType.Fight;
    /// <summary>
    /// Counted in frames, at 60 to the second: 7200.
    /// </summary>
    private const int TwoMinutes = 60 * 120;

    public static TheoryData<int, int, int> Arenas => new()
    {
        // arena, the player's duel record (the bot's skill), seed
        { 0, 0, 7 }, { 0, 10, 8 },
        { 1, 0, 7 }, { 1, 10, 8 },
        { 2, 0, 7 }, { 2, 10, 8 },
        { 3, 0, 7 }, { 3, 10, 8 },
    };

    [Fact]
    public void EveryArenaIsADuelWithItsOwnBotAndEverySpotIsReachable()
    {
        using var f = new BallGameFixture();
        int arenas = ConfigAPI.Data.LevelsPerMode[FightMode];
        Assert.True(arenas >= 4);
        // HashSet.Add returns false for a value already present, which is how repeats between
        // arenas are caught below.
        var bots = new HashSet<AIBotName>();
        var looks = new HashSet<(BallType, int)>();
        int deadLevels = 0;
        var path = new NavPath();
        for (int arena = 0; arena < arenas; arena++)
        {
            f.LoadLevel(arena, FightMode);
            var level = f.Level;
            var config = level.ScoreConfig;
            Assert.Equal(LevelGoal.Score, level.LevelGoal);
            var spawners = level.Spawners;
            Assert.Single(spawners, s => s.PlayerType == PlayerType.Player);
            var botSpawner = Assert.Single(spawners, s => s.PlayerType == PlayerType.Bot);
            Assert.True(bots.Add(botSpawner.BotName), $"arena {arena}: bot {botSpawner.BotName} twice");
            Assert.True(looks.Add((botSpawner.BallType, botSpawner.BotSkinID)), $"arena {arena}: the same bot ball twice");
            Assert.Equal(AIAPI.FlagOf(botSpawner.BotName), level.Bot.FlagName);
            Assert.Equal(config.DeadLevel, level.Bot.DeadLevel);
            // Enough items on the timetable that one side always reaches the winning score.
            Assert.True(config.Delays.Length >= 2 * level.GemsCount - 1, $"arena {arena}: {config.Delays.Length} items for a score of {level.GemsCount}");
            Assert.NotEmpty(config.ScoreSpawners);
            if (config.DeadLevel) { deadLevels++; Assert.NotEmpty(config.SafePoints); }
            var mesh = Navigation.Mesh!;
            Assert.True(mesh.TriangleCount > 0);
            var from = botSpawner.Transform.Position;
            foreach (var spot in config.ScoreSpawners.Select(s => s.Transform).Concat(config.SafePoints.Select(s => s.Transform)))
            {
                // The small search distance makes the spot itself lie on the mesh; a larger one
                // could accept a spot inside a wall by snapping it to nearby floor.
                Assert.True(mesh.SamplePosition(spot.Position, out var hit, 0.01f), $"arena {arena}: {spot.GameObject.Name} at {spot.Position} is off the mesh");
                Assert.True(Navigation.CalculatePath(from, spot.Position, path), $"arena {arena}: no path to {spot.GameObject.Name}");
                Assert.True(Navigation.CalculatePath(f.Ball.Transform.Position, spot.Position, path), $"arena {arena}: the player has no path to {spot.GameObject.Name}");
            }
        }
        Assert.Equal(1, deadLevels);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }

    private static BallGameFixture Open(int arena, int record, int seed)
    {
        var f = new BallGameFixture(seed);
        // Set before the level loads, because the bot draws its first timers from this record
        // during set-up. The caller disposes the returned fixture.
        ProfileAPI.Data.FightBotLevel = record;
        return f.LoadLevel(arena, FightMode);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheBotCollectsTheItemsAndBeatsAPlayerWhoNeverTaps(int arena, int record, int seed)
    {
        using var f = Open(arena, record, seed);
        var level = f.Level;
        var bot = level.Bot;
        Assert.Equal(LevelGoal.Score, level.LevelGoal);
        // With this interval the count is never reached in 7200 frames, so Run just steps the
        // host.
        new DuelScript(f) { EveryFrames = int.MaxValue }.Run(TwoMinutes);

        Assert.Equal([false], f.Results);
        Assert.Equal(level.GemsCount, bot.Ball.Score);
        Assert.Equal(0, f.Ball.Score);
        Assert.False(bot.Ball.Pierced);
        Assert.False(bot.Enabled);
        // A loss lowers the record by one but not below zero: 10 becomes 9, and 0 stays 0.
        Assert.Equal(Math.Max(0, record - 1), ProfileAPI.Data.FightBotLevel);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void TheFightTutorialHoldsTheBotUntilItCloses()
    {
        using var f = new BallGameFixture(tutorials: true).LoadLevel(0, FightMode);
        var bot = f.Level.Bot;
        var tutorial = UI.TutorialDialog.Instance!;
        Assert.True(tutorial.IsVisible);
        Assert.True(f.Game.Pause);
        float seek = bot.SeekTimer, kick = bot.KickTimer;
        f.Host.StepSeconds(3);
        // Exact equality is intended: paused timers must not move at all.
        Assert.Equal((seek, kick), (bot.SeekTimer, bot.KickTimer));
        Assert.Equal(Vector3.Zero, bot.LastKickDirection);
        // The item timetable waits as well, so the bot loses no items to the tutorial.
        Assert.Empty(f.Level.ScoreEntities);

        tutorial.OnOk();
        f.Host.StepSeconds(6);
        Assert.NotEqual(Vector3.Zero, bot.LastKickDirection);
        Assert.True(bot.Ball.Score >= 1, "six seconds into the duel the bot has taken an item");
    }

    /// <summary>Against the easiest bot (a fresh duel record), on every arena, with two seeds.</summary>
    public static TheoryData<int, int> ScriptedDuels => new() { { 0, 7 }, { 0, 11 }, { 1, 7 }, { 1, 11 }, { 2, 7 }, { 2, 11 }, { 3, 7 }, { 3, 12 } };

    [Theory]
    [MemberData(nameof(ScriptedDuels))]
    public void AScriptedPlayerCanStillWin(int arena, int seed)
    {
        using var f = Open(arena, 0, seed);
        var level = f.Level;
        var bot = level.Bot;
        var script = new DuelScript(f);
        script.Run(TwoMinutes);

        Assert.Equal([true], f.Results);
        Assert.Equal(level.GemsCount, f.Ball.Score);
        // Reaching GemsCount ends the duel, so the loser must have stayed below it.
        Assert.InRange(bot.Ball.Score, 0, level.GemsCount - 1);
        Assert.True(bot.Ball.Dead && !bot.Enabled);
        Assert.True(script.Kicks > 0);
        Assert.Equal(1, ProfileAPI.Data.FightBotLevel);
        // Winning arena n leaves MaxLevel at n + 1, for example 4 after arena 3.
        Assert.Equal(1, ProfileAPI.Data.ModeDatas[FightMode].MaxLevel - arena);
    }
}
