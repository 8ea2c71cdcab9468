using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>
/// The bot in duel levels built in code: an open 8 × 8 room with a navigation area, the real
/// persistent scene's bot data, score items from the level's timetable.
/// </summary>
public class BotTests
{
    private static readonly KeyCurve NoLift = new();

    private sealed record Arena(LevelAPI Level, Ball Player, AIBot Bot);

    /// <summary>A duel with the player held in a corner and the bot's ball held (no gravity) at botAt.</summary>
    private static Arena Duel(BallGameFixture f, bool dead, Vector3 botAt, Vector3[]? items = null, float[]? delays = null,
        Vector3[]? safePoints = null, Action<LevelAPI>? more = null, int record = 0)
    {
        ProfileAPI.Data.FightBotLevel = record;
        var level = f.Play(l =>
        {
            l.LevelGoal = LevelGoal.Score;
            l.GemsCount = 5;
            l.ScoreConfig.DeadLevel = dead;
            l.ScoreConfig.ScoreSpawners = (items ?? []).Select((p, i) => Spot<ScoreSpawner>("Item spot " + i, p)).ToArray();
            l.ScoreConfig.Delays = delays ?? (items ?? []).Select(_ => 0f).ToArray();
            l.ScoreConfig.SafePoints = (safePoints ?? []).Select((p, i) => Spot<AISafePoint>("Safe point " + i, p)).ToArray();
            var area = Spot<NavigationArea>("Navigation", Vector3.Zero);
            area.Size = new Vector2(8, 8);
            // The room's walls, just outside the area.
            foreach (var (at, size) in new[] { (new Vector3(0, -4.25f, 0), new Vector3(9, 0.5f, 1)), (new Vector3(0, 4.25f, 0), new Vector3(9, 0.5f, 1)),
                                               (new Vector3(-4.25f, 0, 0), new Vector3(0.5f, 9, 1)), (new Vector3(4.25f, 0, 0), new Vector3(0.5f, 9, 1)) })
                Spot<BoxCollider>("Room wall", at).Size = size;
            var bot = Spot<BallSpawner>("Bot spawn", botAt);
            bot.PlayerType = PlayerType.Bot;
            bot.BallType = BallType.Basketball;
            bot.BotName = AIBotName.Cobalt;
            l.Spawners = [l.Spawners[0], bot];
            more?.Invoke(l);
        }, spawn: new Vector3(-3.5f, -3.5f, 0));
        level.Bot.Ball.Hold();
        return new Arena(level, f.Ball.Hold(), level.Bot);
    }

    private static T Spot<T>(string name, Vector3 at) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    private static void SetCurve(BallType type, KeyCurve curve)
    {
        var curves = AIAPI.Instance!.CorrectionAngleCurves;
        curves[(int)type] = curve;
    }

    /// <summary>Steps frames until the bot has kicked (its last direction is set), at most maxFrames; returns the frames stepped.</summary>
    private static int UntilKick(BallGameFixture f, AIBot bot, int maxFrames = 120)
    {
        int n = 0;
        while (bot.LastKickDirection == Vector3.Zero && n < maxFrames) { f.Host.Step(); n++; }
        return n;
    }

    private static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;

    [Fact]
    public void EveryBotNameShowsItsOwnTextAtItsIndex()
    {
        var names = Enum.GetValues<AIBotName>();
        Assert.Equal(10, names.Length);
        Assert.Equal(names.Length, Localization.AIName.Length);
        foreach (var name in names) Assert.Equal(name.ToString(), Localization.AIName[(int)name]);
    }

    [Theory]
    // duel record, seek range, kick range, miss size range
    [InlineData(0, 0.4f, 0.7f, 0.3f, 0.4f, 10f, 25f)]
    [InlineData(5, 0.275f, 0.45f, 0.2f, 0.275f, 5f, 17.5f)]
    [InlineData(10, 0.15f, 0.2f, 0.1f, 0.15f, 0f, 10f)]
    [InlineData(14, 0.15f, 0.2f, 0.1f, 0.15f, 0f, 10f)]
    public void TheDifficultyBlendsTheRangesByTheDuelRecord(int record, float seekMin, float seekMax, float kickMin, float kickMax, float missMin, float missMax)
    {
        using var f = new BallGameFixture();
        ProfileAPI.Data.FightBotLevel = record;
        var config = AIAPI.Instance!.BotConfig;
        Assert.Equal(Math.Min(record, 10) / 10f, config.GetT(), 5);
        var seek = Enumerable.Range(0, 3000).Select(_ => config.NextSeekTime()).ToList();
        var kick = Enumerable.Range(0, 3000).Select(_ => config.NextKickTime()).ToList();
        var miss = Enumerable.Range(0, 3000).Select(_ => config.NextMissAngle()).ToList();
        void Covers(List<float> values, float min, float max)
        {
            Assert.All(values, v => Assert.InRange(v, min - 1e-5f, max + 1e-5f));
            float slack = (max - min) * 0.02f + 1e-5f;
            Assert.InRange(values.Min(), min - 1e-5f, min + slack);
            Assert.InRange(values.Max(), max - slack, max + 1e-5f);
        }
        Covers(seek, seekMin, seekMax);
        Covers(kick, kickMin, kickMax);
        Covers(miss.Select(MathF.Abs).ToList(), missMin, missMax);
        // Either side, evenly.
        Assert.InRange(miss.Count(m => m < 0), 1300, 1700);
    }

    [Theory]
    // direction, curve value everywhere, lift in degrees
    [InlineData(0f, 1f, 0.1f, 10f)]     // straight up: d.x = 0 counts as positive
    [InlineData(1f, 0f, 0.1f, 10f)]     // to the right: turned anticlockwise, towards up
    [InlineData(-1f, 0f, 0.1f, -10f)]   // to the left: turned clockwise, towards up
    [InlineData(-1f, -1f, 0.1f, -10f)]
    [InlineData(1f, 1f, -0.05f, -5f)]   // a negative curve lowers the aim
    public void TheCorrectionTurnsTheAimTowardsStraightUp(float x, float y, float value, float lift)
    {
        var d = Vector3.Normalize(new Vector3(x, y, 0));
        var curve = new KeyCurve(new CurveKey(0, value));
        Assert.Equal(lift, AIBot.CorrectionAngle(d, curve), 4);
        Assert.Equal(0f, AIBot.CorrectionAngle(d, null));
        var turned = AIBot.Rotate(d, lift);
        // A lift towards up (positive value) brings a sideways aim nearer to straight up.
        if (x != 0 && value > 0) Assert.True(AIBot.AngleFromUp(turned) < AIBot.AngleFromUp(d));
        // The curve is read at the angle from up over 180: a ramp reads 0.5 for a level aim.
        var ramp = new KeyCurve(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));
        Assert.Equal(50f, AIBot.CorrectionAngle(new Vector3(1, 0, 0), ramp), 3);
        Assert.Equal(0f, AIBot.AngleFromUp(Vector3.Zero));
    }

    [Fact]
    public void TheAuthoredCurvesLiftEveryBallTypesSidewaysKicksAndLeaveVerticalOnesAlone()
    {
        using var f = new BallGameFixture();
        var api = AIAPI.Instance!;
        Assert.Equal((int)BallType.Count, api.CorrectionAngleCurves.Length);
        Assert.Equal(Enum.GetValues<AIBotName>().Length, api.BotFlags.Length);
        Assert.All(api.BotFlags, flag => Assert.NotEqual(FlagName.None, flag));
        for (var type = BallType.Soccer; type < BallType.Count; type++)
        {
            var curve = api.CorrectionCurve(type)!;
            Assert.Equal(0f, curve.Evaluate(0), 3);
            Assert.Equal(0f, curve.Evaluate(1), 3);
            Assert.InRange(curve.Evaluate(0.5f), 0.05f, 0.3f);
            for (float t = 0; t <= 1; t += 0.05f) Assert.InRange(curve.Evaluate(t), -1e-4f, 0.3f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKickFollowsThePathCorrectedAndMissesOnlyOffADeadLevel(bool dead)
    {
        using var f = new BallGameFixture();
        var a = Duel(f, dead, new Vector3(-2, 0, 0), items: [new Vector3(2, 1, 0)]);
        SetCurve(BallType.Basketball, new KeyCurve(new CurveKey(0, 0.1f)));
        int frames = UntilKick(f, a.Bot);
        // Picked in its first frame, the item is kicked at after the seek time (0.4 to 0.7 s at record 0).
        Assert.InRange(frames / 60f, 0.38f, 0.75f);
        var wanted = Vector3.Normalize(new Vector3(4, 1, 0));
        var corrected = AIBot.Rotate(wanted, 10f);
        float off = Degrees(a.Bot.LastKickDirection, corrected);
        if (dead) Assert.InRange(off, 0, 0.01f);
        else Assert.InRange(off, 10f - 0.01f, 25f + 0.01f);
        // The ball flies along the planned direction at its full speed, in the plane.
        var v = a.Bot.Ball.Rigidbody!.Velocity;
        Assert.InRange(Degrees(v, a.Bot.LastKickDirection), 0, 2f);
        Assert.Equal(0f, v.Z, 4);
        Assert.Equal(2, a.Bot.Path.CornerCount);
    }

    /// <summary>A dead-level duel, no aim lift, the bot at (-2, 0) and its item at (2, 0) on either side of a block standing on the room's middle.</summary>
    private static Arena BlockedDuel(BallGameFixture f)
    {
        var a = Duel(f, true, new Vector3(-2, 0, 0), items: [new Vector3(2, 0, 0)], more: _ =>
        {
            var block = Spot<BoxCollider>("Block", new Vector3(0, 0.5f, 0));
            block.Size = new Vector3(1, 3, 1);
        });
        SetCurve(BallType.Basketball, NoLift);
        return a;
    }

    [Fact]
    public void AKickRoundAnObstacleAimsAtThePathsFirstCorner()
    {
        using var f = new BallGameFixture();
        var a = BlockedDuel(f);
        UntilKick(f, a.Bot);
        Assert.True(a.Bot.Path.CornerCount >= 3);
        var corner = a.Bot.Path.Corners[1];
        // Round the block's near bottom corner (-0.5, -1), clear of it by the ball's radius.
        Assert.Equal(0.25f, Vector2.Distance(new Vector2(corner.X, corner.Y), new Vector2(-0.5f, -1)), 2);
        Assert.True(corner.X <= -0.5f && corner.Y <= -1f, $"first corner {corner}");
        Assert.InRange(Degrees(a.Bot.LastKickDirection, corner - new Vector3(-2, 0, 0)), 0, 0.01f);
    }

    [Fact]
    public void AKickSkipsCornersTheBallHasAlreadyReached()
    {
        using var f = new BallGameFixture();
        var a = BlockedDuel(f);
        // The ball stands a hair from the path's first corner round the block's near bottom
        // corner: a kick at that corner would go anywhere, so it goes on along the path.
        var path = new NavPath();
        Assert.True(Navigation.CalculatePath(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), path));
        var ball = a.Bot.Ball;
        ball.Transform.Position = path.Corners[1] + new Vector3(-0.05f, 0.05f, 0);
        ball.Hold();
        UntilKick(f, a.Bot);
        var pos = ball.Transform.Position;
        var corners = a.Bot.Path.Corners;
        static float Off(Vector3 c, Vector3 p) => Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(p.X, p.Y));
        Assert.True(Off(corners[1], pos) < AIBot.SamplePoisitionRadius, $"first corner {corners[1]}, ball {pos}");
        int aim = Enumerable.Range(1, corners.Count - 1).First(i => Off(corners[i], pos) >= AIBot.SamplePoisitionRadius);
        Assert.InRange(Degrees(a.Bot.LastKickDirection, corners[aim] - pos), 0, 0.01f);
        Assert.True(a.Bot.LastKickDirection.X > 0, "on along the path, under the block");
    }

    [Fact]
    public void AnItemTheBallCannotReachIsGivenUpForAnotherOnTheField()
    {
        using var f = new BallGameFixture();
        // The first item's pocket is closed after the mesh is baked: its path leads in, the ball cannot.
        var a = Duel(f, false, new Vector3(-2, -3.5f, 0), items: [new Vector3(2, 2, 0)], delays: [0, 1f]);
        foreach (var (at, size) in new[] { (new Vector3(2, 3, 0), new Vector3(2.2f, 0.2f, 1)), (new Vector3(2, 1, 0), new Vector3(2.2f, 0.2f, 1)),
                                           (new Vector3(1, 2, 0), new Vector3(0.2f, 2.2f, 1)), (new Vector3(3, 2, 0), new Vector3(0.2f, 2.2f, 1)) })
            Spot<BoxCollider>("Pocket side", at).Size = size;
        var open = new GameObject("Open spot").AddComponent<ScoreSpawner>();
        open.Transform.Position = new Vector3(-2, -1, 0);
        a.Level.ScoreConfig.ScoreSpawners = [open];
        var ball = a.Bot.Ball;
        ball.Rigidbody!.UseGravity = true;
        while (a.Bot.Target is null) f.Host.Step();
        var pocket = a.Bot.Target!;
        Assert.Equal(new Vector3(2, 2, 0), pocket.Transform.Position);

        // Chased without getting nearer for the give-up time, it is dropped; the next pick is the open item.
        int frames = 0;
        while (a.Bot.Target == pocket && frames < 60 * 20) { f.Host.Step(); frames++; }
        Assert.InRange(frames / 60f, AIBot.GiveUpTime, AIBot.GiveUpTime + 6f);
        Assert.Same(pocket, a.Bot.GivenUp);
        f.Host.Step();
        Assert.NotSame(pocket, a.Bot.Target);
        Assert.True(f.Host.StepUntil(() => ball.Score == 1, 60 * 8), "the bot takes the open item");
        Assert.True(pocket.Alive());
    }

    [Fact]
    public void AnItemPickedAfterTheOneGivenUpIsAnotherWhileThereIsOne()
    {
        using var f = new BallGameFixture();
        var a = Duel(f, false, new Vector3(0, 0, 0), items: [new Vector3(2, 2, 0), new Vector3(-2, 2, 0), new Vector3(2, -2, 0)]);
        while (a.Level.ScoreEntities.Count < 3) f.Host.Step();
        var items = a.Level.ScoreEntities.ToList();
        for (int i = 0; i < 300; i++) Assert.NotSame(items[1], a.Level.FindAnyScoreEntity(items[1]));
        Assert.Equal(3, Enumerable.Range(0, 600).Select(_ => a.Level.FindAnyScoreEntity()).Distinct().Count());
        Assert.Equal(2, Enumerable.Range(0, 600).Select(_ => a.Level.FindAnyScoreEntity(items[0])).Distinct().Count());
        // The only item on the field is picked again, given up or not.
        items[1].OnBallTriggerEnter(a.Player);
        items[2].OnBallTriggerEnter(a.Player);
        Assert.Same(items[0], a.Level.FindAnyScoreEntity(items[0]));
        Assert.Same(items[0], a.Level.FindAnyScoreEntity(null));
    }

    [Fact]
    public void ATakenTargetIsReplacedOnTheNextFrameWithAFreshSeekWait()
    {
        using var f = new BallGameFixture();
        var a = Duel(f, false, new Vector3(0, 0, 0), items: [new Vector3(2, 2, 0), new Vector3(-2, 2, 0)]);
        while (a.Level.ScoreEntities.Count < 2) f.Host.Step();
        var first = a.Bot.Target!;
        Assert.NotNull(first);
        f.Host.StepSeconds(0.35f);
        Assert.Same(first, a.Bot.Target);
        Assert.InRange(a.Bot.SeekTimer, 0.05f - 0.02f, 0.35f);
        Assert.Equal(Vector3.Zero, a.Bot.LastKickDirection);

        // The player takes it: the bot forgets it at once and picks the other next frame.
        first.OnBallTriggerEnter(a.Player);
        Assert.Null(a.Bot.Target);
        f.Host.Step();
        var second = a.Bot.Target!;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.InRange(a.Bot.SeekTimer, 0.4f - 0.02f, 0.7f);
        Assert.Equal(Vector3.Zero, a.Bot.LastKickDirection);
        Assert.Equal(1, a.Player.Score);
    }

    [Fact]
    public void OnADeadLevelWithNoItemTheBotRetreatsToTheNearestSafePointAndStopsWithinItsRadius()
    {
        using var f = new BallGameFixture();
        var a = Duel(f, true, new Vector3(-2, -2, 0), safePoints: [new Vector3(3, 3, 0), new Vector3(1, 1, 0)]);
        SetCurve(BallType.Basketball, NoLift);
        // No seek wait: the first kick comes when the kick timer drawn at set-up runs out.
        int frames = UntilKick(f, a.Bot);
        Assert.InRange(frames / 60f, 0.25f, 0.42f);
        Assert.Null(a.Bot.Target);
        Assert.InRange(Degrees(a.Bot.LastKickDirection, new Vector3(1, 1, 0) - new Vector3(-2, -2, 0)), 0, 0.01f);

        // Just inside the nearest point's radius: no kick, however long it waits.
        var ball = a.Bot.Ball;
        var safe = a.Level.ScoreConfig.SafePoints[1];
        ball.Transform.Position = safe.Transform.Position + new Vector3(0.49f, 0, 0);
        ball.Hold();
        f.Host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, ball.Rigidbody!.Velocity);
        Assert.True(a.Bot.KickTimer < -0.5f, "the kick timer ran out and was not drawn again");
        // Just outside it: the next frame kicks back towards it.
        ball.Transform.Position = safe.Transform.Position + new Vector3(0.51f, 0, 0);
        f.Host.Step(2);
        Assert.True(ball.Rigidbody.Velocity.X < -4f, $"kicked back: {ball.Rigidbody.Velocity}");
        Assert.True(a.Bot.KickTimer > 0);
    }

    [Fact]
    public void WithNoItemOnALiveLevelTheBotWaits()
    {
        using var f = new BallGameFixture();
        var a = Duel(f, false, new Vector3(-2, -2, 0), safePoints: [new Vector3(1, 1, 0)]);
        f.Host.StepSeconds(2f);
        Assert.Equal(Vector3.Zero, a.Bot.LastKickDirection);
        Assert.Equal(Vector3.Zero, a.Bot.Ball.Rigidbody!.Velocity);
    }

    [Fact]
    public void AWaypointAtTheBallsOwnPlaceSkipsTheKickWithoutStoppingTheBall()
    {
        using var f = new BallGameFixture();
        // A safe point exactly where the ball is, with no radius: the path there has two equal corners.
        var a = Duel(f, true, new Vector3(1, 1, 0), safePoints: [new Vector3(1, 1, 0)]);
        a.Level.ScoreConfig.SafePoints[0].SafeRadius = 0;
        var ball = a.Bot.Ball;
        f.Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, a.Bot.LastKickDirection);
        var v = ball.Rigidbody!.Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"velocity {v}");
        Assert.Equal(new Vector3(1, 1, 0), ball.Transform.Position);
        // The kick timer is left as it was, so the bot tries again each frame.
        Assert.True(a.Bot.KickTimer < 0);
    }

    [Fact]
    public void OnADeadLevelAnItemWithNoPathIsDroppedAndAReachableOneIsTakenAfterIt()
    {
        using var f = new BallGameFixture();
        // A closed box round (2, 2): the first item, spawned inside it, has no path.
        var a = Duel(f, true, new Vector3(-2, -2, 0), items: [new Vector3(2, 2, 0)], delays: [0, 1f],
            safePoints: [new Vector3(-2, -2, 0)], more: _ =>
            {
                foreach (var (at, size) in new[] { (new Vector3(2, 3, 0), new Vector3(2.2f, 0.2f, 1)), (new Vector3(2, 1, 0), new Vector3(2.2f, 0.2f, 1)),
                                                   (new Vector3(1, 2, 0), new Vector3(0.2f, 2.2f, 1)), (new Vector3(3, 2, 0), new Vector3(0.2f, 2.2f, 1)) })
                    Spot<BoxCollider>("Pocket side", at).Size = size;
            });
        Assert.Single(a.Level.ScoreEntities);
        // The second item comes in the open, beside the bot, which waits within its safe point's radius.
        var open = new GameObject("Open spot").AddComponent<ScoreSpawner>();
        open.Transform.Position = new Vector3(-1, -2, 0);
        a.Level.ScoreConfig.ScoreSpawners = [open];
        f.Host.StepSeconds(4f);
        Assert.Equal(1, a.Bot.Ball.Score);
        Assert.Single(a.Level.ScoreEntities);
        Assert.Equal(new Vector3(2, 2, 0), a.Level.ScoreEntities[0].Transform.Position);
    }

    [Theory]
    [InlineData("the pause flag")]
    [InlineData("the time scale alone")]
    public void TheBotsTimersStandStillWhileTheGameIsPaused(string how)
    {
        using var f = new BallGameFixture();
        var a = Duel(f, false, new Vector3(0, 0, 0), items: [new Vector3(2, 2, 0)]);
        float seek = a.Bot.SeekTimer, kick = a.Bot.KickTimer;
        if (how == "the pause flag") f.Game.Pause = true; else Time.TimeScale = 0;
        f.Host.StepSeconds(3f);
        Assert.Equal((seek, kick), (a.Bot.SeekTimer, a.Bot.KickTimer));
        Assert.Equal(Vector3.Zero, a.Bot.LastKickDirection);
        if (how == "the pause flag") f.Game.Pause = false; else Time.TimeScale = 1;
        f.Host.Step();
        Assert.True(a.Bot.SeekTimer < seek);
    }

    [Fact]
    public void AfterTheDuelTheBotIsOffItsBallDeadAndATakenItemLeavesItsTargetAlone()
    {
        using var f = new BallGameFixture();
        var a = Duel(f, false, new Vector3(0, 0, 0), items: [new Vector3(2, 2, 0)]);
        while (a.Bot.Target is null) f.Host.Step();
        var target = a.Bot.Target!;
        a.Level.EndPlay();
        Assert.False(a.Bot.Enabled);
        Assert.True(a.Bot.Ball.Dead);
        a.Bot.TakenHandler(target, a.Player);
        Assert.Same(target, a.Bot.Target);
        float kick = a.Bot.KickTimer;
        f.Host.StepSeconds(1f);
        Assert.Equal(kick, a.Bot.KickTimer);
    }
}
