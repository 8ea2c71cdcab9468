using System.Numerics;
using Korvane.Balls.Levels;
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

    /// <summary>Every bot level (the player's duel record, 0 to 10); each row plays every arena.</summary>
    public static TheoryData<int> BotLevels => new(Enumerable.Range(AIBotConfig.MinLevel, AIBotConfig.MaxLevel - AIBotConfig.MinLevel + 1));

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

    private static int ArenaCount()
    {
        using var f = new BallGameFixture();
        return ConfigAPI.Data.LevelsPerMode[FightMode];
    }

    /// <summary>The seeds every arena's duel against an idle player is played at.</summary>
    private static readonly int[] DuelSeeds = [.. Enumerable.Range(1, 12)];

    /// <summary>
    /// Every arena's duels against an idle player, at every bot level and at each of the seeds, played
    /// once for all the bot levels by worker processes of the level tool (one engine a process).
    /// </summary>
    private static readonly Lazy<List<DuelResult>> Duelled = new(() =>
        Duels.RunInProcesses(Enumerable.Range(0, ArenaCount()).Select(i => LevelSet.NameOf(FightMode, i)).ToList(),
            $"{AIBotConfig.MinLevel}-{AIBotConfig.MaxLevel}", $"{DuelSeeds[0]}-{DuelSeeds[^1]}", Math.Clamp(Environment.ProcessorCount - 1, 1, 12)));

    [Theory]
    [MemberData(nameof(BotLevels))]
    public void OnEveryArenaTheBotBeatsAPlayerWhoNeverTapsWithinFifteenSeconds(int record)
    {
        var mine = Duelled.Value.Where(r => r.BotLevel == record).ToList();
        Assert.Equal(ArenaCount() * DuelSeeds.Length, mine.Count);
        // Every slow or lost game is listed, not only the first, so one run shows the whole tail:
        // the bot takes the winning score, the idle player none, and the duel goes down as lost.
        var slow = mine.Where(r => !r.BotWon || r.Fault is not null || r.Seconds > 15).Select(r => r.ToString()).ToList();
        Assert.True(slow.Count == 0, $"bot level {record}: {string.Join("; ", slow)}");
    }

    /// <summary>
    /// A duel played on a host that played another level before it is the duel a fresh start
    /// plays at the same seed, frame for frame: the level before ran a number of frames that
    /// leaves the 0.02 s physics steps out of phase with the 1/60 s frames, and a seeded replay
    /// or the stored taps only repeat when the new scene's steps fall on the same frames.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 302)]
    [InlineData(6, 3, 599)]
    public void ADuelPlayedAfterAnotherLevelIsTheDuelOfAFreshStart(int arena, int seed, int framesBefore)
    {
        List<Vector3> fresh;
        using (var run = new LevelRun(BallGameFixture.ContentRoot, FightMode, arena, seed)) fresh = BotTrack(run);
        using var f = new BallGameFixture(seed);
        var before = new LevelRun(f.Host.Engine, () => f.Host.Step(), (int)GameModeType.Journey, 4, 5);
        for (int i = 0; i < framesBefore; i++) before.Step(i % 40 == 0 ? new Vector2(0.3f, -1) : null);
        var again = new LevelRun(f.Host.Engine, () => f.Host.Step(), FightMode, arena, seed);
        var replayed = BotTrack(again);
        Assert.Equal(fresh.Count, replayed.Count);
        int first = Enumerable.Range(0, fresh.Count).FirstOrDefault(i => fresh[i] != replayed[i], -1);
        Assert.True(first < 0, $"apart from frame {first}: {(first < 0 ? "" : $"{fresh[first]} fresh, {replayed[first]} replayed")}");
    }

    /// <summary>The bot ball's place each frame of an idle player's duel, to its end or 20 s.</summary>
    private static List<Vector3> BotTrack(LevelRun run)
    {
        var track = new List<Vector3>();
        var ball = run.Level.Bot.Ball;
        while (run.Frame < 60 * 20 && run.Result is null)
        {
            run.Step();
            track.Add(ball.Transform.Position);
        }
        return track;
    }

    /// <summary>
    /// The hazards of every duel arena, cacti and blades, are kept clear on the navigation mesh by
    /// the ball's radius and a margin, so that no path corner sits where a kick towards it
    /// grazes the hazard.
    /// </summary>
    [Fact]
    public void EveryArenasNavigationKeepsItsHazardsClearByTheBallAndAMargin()
    {
        const float ballRadius = 0.25f, margin = 0.3f, slack = 0.03f;
        using var f = new BallGameFixture();
        int arenas = ConfigAPI.Data.LevelsPerMode[FightMode];
        int hazards = 0;
        for (int arena = 0; arena < arenas; arena++)
        {
            f.LoadLevel(arena, FightMode);
            var mesh = Navigation.Mesh!;
            // Each hazard as the segment its outline is drawn round and the outline's radius.
            var shapes = Component.FindObjectsOfType<Cactus>().Select(c =>
            {
                var k = c.GetComponent<CapsuleCollider>()!;
                var at = c.Transform.Position;
                float half = k.Height / 2 - k.Radius;
                return (Name: c.Name, A: new Vector2(at.X, at.Y - half), B: new Vector2(at.X, at.Y + half), k.Radius);
            }).Concat(Component.FindObjectsOfType<Shuriken>().Select(s =>
            {
                var at = new Vector2(s.Transform.Position.X, s.Transform.Position.Y);
                return (Name: s.Name, A: at, B: at, s.GetComponent<SphereCollider>()!.Radius);
            })).ToList();
            foreach (var (name, a, b, radius) in shapes)
            {
                hazards++;
                float clear = radius + ballRadius + margin - slack;
                for (float x = -1.2f; x <= 1.2f; x += 0.05f)
                    for (float y = -1.2f; y <= 1.2f; y += 0.05f)
                    {
                        var p = (a + b) / 2 + new Vector2(x, y);
                        if (DistanceToSegment(p, a, b) >= clear) continue;
                        Assert.False(mesh.SamplePosition(new Vector3(p, 0), out _, 0.001f),
                            $"arena {arena}: {name} leaves {p} on the mesh, {DistanceToSegment(p, a, b) - radius:F2} from its outline");
                    }
            }
        }
        Assert.True(hazards >= 5, $"{hazards} hazards in the arenas");
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>
    /// On the dead arena with nothing on the field, the bot's ball, falling as in play, makes its
    /// way from its spawn to its nearest safe point, which rests on a surface, with soft kicks
    /// that top out at the point, not full-speed ones that swing it across, and then waits
    /// there still: inside the radius nearly all the time, without kicking again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void OnTheDeadArenaWithNothingToCollectTheBotWaitsAtItsSafePoint(int record)
    {
        int arena = Enumerable.Range(0, ArenaCount()).First(i => { using var g = Open(i, 0, 7); return g.Level.ScoreConfig.DeadLevel; });
        using var f = Open(arena, record, 7);
        var level = f.Level;
        level.ScoreConfig.Delays = [];
        var ball = level.Bot.Ball;
        Assert.True(ball.Rigidbody!.UseGravity);
        var safe = level.GetNearestSafePoint(ball.Transform.Position)!;
        var at = safe.Transform.Position;
        Assert.True(Vector3.Distance(ball.Transform.Position, at) > safe.SafeRadius, "the bot spawns at its safe point");

        const int settle = 60 * 3;
        int frames = 0, inside = 0, kicks = 0, kicksAfter = 0, plays = SoundAPI.BallKickPlays;
        float swing = 0, fastest = 0;
        var last = level.Bot.LastKickDirection;
        for (; frames < settle + 60 * 6; frames++)
        {
            f.Host.Step();
            var pos = ball.Transform.Position;
            if (level.Bot.LastKickDirection != last || SoundAPI.BallKickPlays != plays)
            {
                kicks++;
                if (frames >= settle) kicksAfter++;
                fastest = MathF.Max(fastest, ball.Rigidbody.Velocity.Length());
                last = level.Bot.LastKickDirection;
                plays = SoundAPI.BallKickPlays;
            }
            if (frames < settle) continue;
            Assert.Same(safe, level.GetNearestSafePoint(pos));
            if (Vector3.Distance(pos, at) < safe.SafeRadius) inside++;
            swing = MathF.Max(swing, MathF.Abs(pos.X - at.X));
        }
        Assert.Empty(level.ScoreEntities);
        int watched = frames - settle;
        Assert.True(inside >= watched * 0.9f, $"inside the safe radius {inside * 100 / watched}% of the time");
        Assert.True(swing <= 0.25f, $"swings {swing:F2} across the point");
        Assert.InRange(kicks, 1, 20);
        Assert.True(kicksAfter <= 2, $"{kicksAfter} kicks while waiting");
        Assert.True(fastest < 0.8f * ball.MaxVelocity, $"kicked at {fastest:F2}");
        Assert.True(ball.Rigidbody.Velocity.Length() < 0.05f, $"still moving at {ball.Rigidbody.Velocity.Length():F2}");
        Assert.False(ball.IsStunned);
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
