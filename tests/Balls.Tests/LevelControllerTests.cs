/*
 * Tests the level controller and its neighbours through small levels built by the fixture, or
 * through loaded scenes where scrolling and restarts matter. The duel tests share a helper that
 * starts a score level with a given timetable and spawners, then step the host and count
 * ScoreEntities. Further tests cover ball skins, effect templates, the camera's distance and
 * smoothing, scene numbers, ad pacing and reloading. Time moves forward when the host is stepped,
 * so the durations and the order of the steps are part of what is being checked.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>The level controller's fail percentage, duel spawning table and queries; resources; the camera fit.</summary>
public class LevelControllerTests
{
    /// <summary>
    /// The share is cut off, not rounded: 3 of 7 is 42.86 and gives 42, 6 of 7 is 85.7 and gives
    /// 85. A level without coins gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 42)]
    [InlineData(7, 6, 85)]
    [InlineData(7, 0, 0)]
    [InlineData(0, 0, 0)]
    public void TheCoinLevelsFailPercentageIsTheShareOfCoinsTaken(int coins, int taken, int expected)
    {
        using var f = new BallGameFixture();
        var level = f.Play(l => { l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = coins; });
        var ball = f.Ball.Hold();
        for (int i = 0; i < taken; i++) ball.CollectCoin();
        Assert.Equal(expected, level.GetLevelFailPercent());
    }

    /// <summary>
    /// The finish is 10 units above the start, so a height of 4.5 gives 45. The result is kept
    /// within 1 to 99: 10.2 would be 102 and gives 99, and 0 gives 1. The halves are 2.5 to 2, 7.5
    /// to 8, 12.5 to 12 and 17.5 to 18.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 45)]
    [InlineData(10.2f, 99)]
    [InlineData(0f, 1)]
    // exact halves go to the even neighbour
    [InlineData(0.25f, 2)]
    [InlineData(0.75f, 8)]
    [InlineData(1.25f, 12)]
    [InlineData(1.75f, 18)]
    public void TheFinishLevelsFailPercentageIsTheHeightClimbed(float reach, int expected)
    {
        using var f = new BallGameFixture();
        // The ball starts at the origin, so its later height is also the height climbed.
        var level = f.Play(l => { l.LevelGoal = LevelGoal.Finish; l.LevelDirection = LevelDirection.Up; }, Vector3.Zero);
        level.FinishLine = f.Put("level/finish", new Vector3(0, 10, 0)).GetComponent<Finish>()!;
        var ball = f.Ball.Hold();
        // Beside the finish line, so that the height counts without winning.
        ball.Transform.Position = new Vector3(5, reach, 0);
        f.Host.Step();
        Assert.Equal(expected, level.GetLevelFailPercent());
    }

    /// <summary>
    /// One level is changed step by step through the three cases without a percentage: a score
    /// goal, a finish goal with no finish line set, and a coin goal whose ball is gone. The answer
    /// for them is -1, because 0 is a real percentage.
    /// </summary>
    [Fact]
    public void ScoreAndFinishlessLevelsAndAMissingBallGiveNoPercentage()
    {
        using var f = new BallGameFixture();
        var level = f.Play(l => l.LevelGoal = LevelGoal.Score);
        Assert.Equal(-1, level.GetLevelFailPercent());
        level.LevelGoal = LevelGoal.Finish;
        Assert.Equal(-1, level.GetLevelFailPercent());
        level.LevelGoal = LevelGoal.CollectCoins;
        // A level without coins would give 0, so the count is set to leave the missing ball as the
        // sole reason for -1.
        level.CoinsCount = 4;
        f.Ball.Destroy();
        f.Host.Step();
        // The destroyed ball reads as none.
        Assert.Equal(-1, level.GetLevelFailPercent());
    }

    /// <summary>
    /// Starts a score level with one spawner per given position. The player begins at Y -20, far
    /// below the spawners at heights 3 to 6, so it neither blocks them nor takes their items; a
    /// test that wants a blocked spawner puts it at the ball's own start.
    /// </summary>
    private static LevelAPI Duel(BallGameFixture f, float[] delays, params Vector3[] spawners)
    {
        return f.Play(l =>
        {
            l.LevelGoal = LevelGoal.Score;
            l.GemsCount = 5;
            l.ScoreConfig = new LevelGoalScoreConfig
            {
                Delays = delays,
                ScoreEntityType = ScoreEntityType.Blue,
                ScoreSpawners = spawners.Select(p =>
                {
                    var s = new GameObject("Score spawner").AddComponent<ScoreSpawner>();
                    s.Transform.Position = p;
                    return s;
                }).ToArray(),
            };
        }, new Vector3(0, -20, 0));
    }

    /// <summary>
    /// Delays are gaps between items, not times from the start: 0, 3 and 3 put the items at about
    /// 0, 3 and 6 seconds. The steps look just before and just after those times.
    /// </summary>
    [Fact]
    public void ScoreItemsFollowTheTimetableThenStop()
    {
        using var f = new BallGameFixture();
        f.Floor(-20.3f);
        var level = Duel(f, [0f, 3f, 3f], new Vector3(-2, 3, 0), new Vector3(2, 3, 0), new Vector3(0, 6, 0));
        // Play began two frames ago: the first item came in the first frame.
        Assert.Single(level.ScoreEntities);
        Assert.Equal(ScoreEntityType.Blue, level.ScoreEntities[0].ScoreEntityType);
        f.Host.StepSeconds(2.9f);
        Assert.Single(level.ScoreEntities);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, level.ScoreEntities.Count);
        f.Host.StepSeconds(3.1f);
        Assert.Equal(3, level.ScoreEntities.Count);
        f.Host.StepSeconds(6f);
        // Six more seconds bring no fourth item. The count is taken from the scene, so an item
        // missing from the controller's list would show up too.
        Assert.Equal(3, Component.FindObjectsOfType<ScoreEntity>().Count);
    }

    /// <summary>
    /// The second item is due after 1 second of play. Three paused seconds add nothing to it: after
    /// the pause 0.9 seconds are still too few and 1.1 are enough.
    /// </summary>
    [Fact]
    public void ThePauseHoldsTheSpawnTimetable()
    {
        using var f = new BallGameFixture();
        f.Floor(-20.3f);
        var level = Duel(f, [0f, 1f], new Vector3(-2, 3, 0), new Vector3(2, 3, 0));
        Assert.Single(level.ScoreEntities);
        f.Game.Pause = true;
        f.Host.StepSeconds(3);
        Assert.Single(level.ScoreEntities);
        f.Game.Pause = false;
        f.Host.StepSeconds(0.9f);
        Assert.Single(level.ScoreEntities);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, level.ScoreEntities.Count);
    }

    [Fact]
    public void ABlockedSpawnerWaitsUntilTheBallMovesAway()
    {
        using var f = new BallGameFixture();
        // The spawner shares the ball's start position, so the ball blocks it from the beginning.
        var spot = new Vector3(0, -20, 0);
        var level = Duel(f, [0.5f], spot);
        // Held, because there is no floor here and a falling ball would free the spot by itself.
        var ball = f.Ball.Hold();
        Assert.False(level.CanSpawnScoreEntity(spot));
        // Twice the delay has passed. The item that is due stays pending and comes once the spot
        // is free, instead of being dropped.
        f.Host.StepSeconds(1);
        Assert.Empty(level.ScoreEntities);
        ball.Transform.Position = new Vector3(0, -18, 0);
        f.Host.Step(2);
        Assert.Single(level.ScoreEntities);
        // Now the new item is what blocks: the ball is 2 units away, yet a point 0.2 from the item
        // is refused while one 2 units from it is free.
        Assert.False(level.CanSpawnScoreEntity(spot + new Vector3(0.2f, 0, 0)));
        Assert.True(level.CanSpawnScoreEntity(new Vector3(2, -20, 0)));
    }

    [Fact]
    public void ATakenScoreItemLeavesTheListBeforeTheTakerIsCredited()
    {
        using var f = new BallGameFixture();
        var level = Duel(f, [0f], new Vector3(0, 5, 0));
        var item = level.ScoreEntities.Single();
        // Stays -1 if the event is never raised.
        int listed = -1;
        // Packs two facts into one number: items still listed as units, the taker's score as tens.
        // 0 means already unlisted and not yet credited; 1 would mean still listed, and 10
        // credited too early.
        item.TakenEvent += (_, b) => listed = level.ScoreEntities.Count + b.Score * 10;
        item.OnBallTriggerEnter(f.Ball);
        // The second touch must be ignored: it would raise the score to 2, or set the number above
        // to 10 by raising the event again.
        item.OnBallTriggerEnter(f.Ball);
        Assert.Equal(0, listed);
        Assert.Equal(1, f.Ball.Score);
        Assert.Equal(1, f.Ball.Gems);
    }

    /// <summary>
    /// From the origin the first two points are both 1 away and the earlier in the list is
    /// returned. From 1.5 the second is 0.5 away and the third 1.5. An empty list gives null.
    /// </summary>
    [Fact]
    public void TheNearestSafePointWinsAndTheFirstOfEqualOnes()
    {
        using var f = new BallGameFixture();
        var level = f.Play(_ => { });
        AISafePoint At(float x) { var p = new GameObject("Safe").AddComponent<AISafePoint>(); p.Transform.Position = new Vector3(x, 0, 0); return p; }
        var a = At(-1); var b = At(1); var c = At(3);
        level.ScoreConfig.SafePoints = [a, b, c];
        Assert.Same(a, level.GetNearestSafePoint(Vector3.Zero));
        Assert.Same(b, level.GetNearestSafePoint(new Vector3(1.5f, 0, 0)));
        level.ScoreConfig.SafePoints = [];
        Assert.Null(level.GetNearestSafePoint(Vector3.Zero));
    }

    [Fact]
    public void ABallOfSkinNShowsThatSkinCentredWithItsShellHidden()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = ResourceAPI.Instance!.CreateBall(BallType.Volleyball, 2, new Vector3(1, 2, 0));
        Assert.Equal(2, ball.SkinID);
        Assert.Equal(BallType.Volleyball, ball.BallType);
        Assert.Same(ball.Transform, ball.VisualGO!.Transform.Parent);
        Assert.Equal(Vector3.Zero, ball.VisualGO.Transform.LocalPosition);
        Assert.Equal("volleyball skin 2", ball.VisualGO.Name);
        Assert.False(ball.HologramGO!.ActiveSelf);
        Assert.True(ball.GameObject.ActiveSelf);
        Assert.Equal(0.25f, ball.Radius);
    }

    /// <summary>
    /// The fallback touches what is shown, not the profile: the ball takes skin 0 and a warning is
    /// logged, while the stored choice of 9 is left as it was.
    /// </summary>
    [Fact]
    public void AStoredSkinThisGameDoesNotHaveShowsTheFirstSkinAndStaysStored()
    {
        using var f = new BallGameFixture();
        ProfileAPI.Data.MaxSkinID[(int)BallType.Soccer] = 9;
        ProfileAPI.Data.SkinID[(int)BallType.Soccer] = 9;
        f.LoadLevel(0);
        Assert.Equal(0, f.Ball.SkinID);
        Assert.Equal("soccer skin 0", f.Ball.VisualGO!.Name);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no skin 9"));
        Assert.Equal(9, ProfileAPI.GetSkinID(BallType.Soccer));
    }

    [Fact]
    public void EverySkinOfEveryBallTypeLooksDifferent()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var looks = new HashSet<string>();
        for (int t = 0; t < (int)BallType.Count; t++)
            for (int s = 0; s < ConfigAPI.Data.BallsConfigs[t].Configs.Length; s++)
            {
                var ball = ResourceAPI.Instance!.CreateBall((BallType)t, s, Vector3.Zero);
                // A skin's look is the list of its parts, each described by shape, first
                // material's colour and scale. Positions are left out, so two skins that differ
                // just in where their parts sit would count as the same.
                var parts = ball.VisualGO!.GetComponentsInChildren<MeshRenderer>()
                    .Select(r => $"{r.Mesh!.Primitive}:{r.Materials[0].Color.ToHex()}:{r.Transform.LocalScale}");
                // Add returns false for a look already in the set, which names the repeating skin
                // in the message.
                Assert.True(looks.Add(string.Join("|", parts)), $"{(BallType)t} skin {s} repeats another skin");
            }
        // Guards the loops themselves: a type or skin dropped from the configuration would pass
        // the check above but change this total.
        Assert.Equal(18, looks.Count);
    }

    [Fact]
    public void TemplatesAreSwitchedOffTwoFramesAfterStartAndSpawnsSwitchTheirCopiesOn()
    {
        using var f = new BallGameFixture();
        var res = ResourceAPI.Instance!;
        // The templates stay on for the first frames, so they are checked after two.
        f.Host.Step(2);
        Assert.False(res.EffectKick!.ActiveSelf);
        Assert.False(res.ScoreEntityTemplates[1].ActiveSelf);
        res.SpawnEffectCactus(Vector3.One);
        var fx = Component.FindObjectsOfType<EffectMarker>().Single(e => e.Kind == "cactus");
        Assert.True(fx.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.One, fx.Transform.Position);
        // The copy removes itself within a second; nothing here destroys it.
        f.Host.StepSeconds(1);
        Assert.False(fx.Alive());
    }

    [Fact]
    public void ThePhoneFitShowsExactlyTheLevelsWidth()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.ViewableWidth = 6; l.NotScrollable = true; });
        var cam = f.Game.BallCamera!;
        Assert.True(cam.Enabled);
        // Half the view angle is 30 degrees and the aspect is 9:16, so at distance d the visible
        // width is 2 * tan(30) * 0.5625 * d. A width of 6 needs d = 9.2376, the plain number
        // checked next.
        Assert.Equal(-6f / (2 * MathF.Tan(MathF.PI / 6) * 0.5625f), cam.Transform.LocalPosition.Z, 3);
        Assert.Equal(-9.2376f, cam.Transform.LocalPosition.Z, 3);
        Assert.Equal(-1.2f, cam.Transform.LocalPosition.Y, 4);
        // On a level that does not scroll, the rig must not drift towards the ball over these
        // frames.
        f.Host.Step(30);
        Assert.Equal(-1.2f, cam.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ATabletShowsAFixedLevelWiderAndAScrollingOneAsTallAsANineByNineteenView()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.ViewableWidth = 6; l.NotScrollable = true; });
        var cam = f.Game.BallCamera!;
        // h is half the visible height at distance 1, and a turns height into width.
        float h = MathF.Tan(MathF.PI / 6), a = cam.WorldCamera!.Aspect;
        MobileDevice.Device = DeviceType.Tablet;
        try
        {
            cam.Setup(6, true, true);
            // The visible width at the rig's distance: 2 h a |z|.
            Assert.Equal(7.2f, 2 * h * a * -cam.Transform.LocalPosition.Z, 3);
            cam.Setup(6, false, false);
            // A 9:19 view that is 6 wide is 6 * 19 / 9, about 12.67, tall; the tablet's distance
            // is chosen to show that height.
            Assert.Equal(6f * 19 / 9, 2 * h * -cam.Transform.LocalPosition.Z, 3);
        }
        finally { MobileDevice.Device = DeviceType.Phone; }
    }

    [Fact]
    public void AFarJumpIsFollowedWithTheShortestSmoothingAndThePausedRigStandsStill()
    {
        using var f = new BallGameFixture();
        f.LoadLevel(0);
        var cam = f.Game.BallCamera!;
        var ball = f.Ball.Hold();
        // The ball drops half a cell onto the floor before it is held: give the rig time to settle.
        f.Host.Step(240);
        float y0 = cam.Transform.LocalPosition.Y;
        // The rig has come to rest at the ball's height plus the offset. The one-frame figure
        // below holds only from rest.
        Assert.Equal(ball.Transform.Position.Y + cam.Offset, y0, 3);
        ball.Transform.Position += new Vector3(0, 3, 0);
        f.Host.Step();
        // Smoothing time 0.1 s over one 1/60 s frame from rest: the gap of 3 shrinks to
        // 3 * (1 + 1/3) / (1 + 1/3 + 0.48/9 + 0.235/27).
        float gap = 4f / (1 + 1f / 3 + 0.48f / 9 + 0.235f / 27);
        Assert.Equal(y0 + 3 - gap, cam.Transform.LocalPosition.Y, 3);
        f.Game.Pause = true;
        // Taken in mid-chase, with most of the gap still open, so a rig that ignored the pause
        // would move at once. The comparison allows no tolerance.
        float y1 = cam.Transform.LocalPosition.Y;
        f.Host.Step(30);
        Assert.Equal(y1, cam.Transform.LocalPosition.Y);
        f.Game.Pause = false;
        f.Host.StepSeconds(3);
        Assert.Equal(ball.Transform.Position.Y + cam.Offset, cam.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void OnAScrollingLevelTheCameraFollowsTheBallAndStopsWhenDetached()
    {
        using var f = new BallGameFixture();
        f.LoadLevel(0);
        var cam = f.Game.BallCamera!;
        var ball = f.Ball;
        Assert.Equal(ball.Transform.Position.Y + cam.Offset, cam.Transform.LocalPosition.Y, 2);
        ball.Hold();
        ball.Transform.Position = new Vector3(0, 6, 0);
        f.Host.StepSeconds(3f);
        float want = ball.Transform.Position.Y + cam.Offset;
        // Confirms that the held ball has not fallen, so the rig was drawn up to the new height
        // and not back to the floor.
        Assert.True(ball.Transform.Position.Y > 5);
        Assert.InRange(cam.Transform.LocalPosition.Y, want - 0.05f, want + 0.05f);
        cam.Detach();
        ball.Transform.Position = new Vector3(0, 9, 0);
        // The ball is 3 units higher by now; a rig still following would leave the narrow range
        // within the second.
        float y = cam.Transform.LocalPosition.Y;
        f.Host.StepSeconds(1);
        Assert.InRange(cam.Transform.LocalPosition.Y, y - 0.05f, y + 0.05f);
    }

    /// <summary>
    /// The reverse of the mapping tested with MapSceneIndex: 2 plus the levels of the earlier modes
    /// plus the level. Mode 2, level 3 gives 2 + 20 + 15 + 3 = 40.
    /// </summary>
    [Fact]
    public void TheSceneIndexAddsTheLevelsOfEarlierModes()
    {
        using var f = new BallGameFixture();
        // Fixed counts keep the expected numbers independent of the shipped configuration.
        ConfigAPI.Data.LevelsPerMode = [20, 15, 10, 10, 10, 10];
        (int mode, int level, int scene)[] cases = [(0, 0, 2), (1, 0, 22), (2, 3, 40), (5, 9, 76)];
        foreach (var (mode, level, scene) in cases)
        {
            GameAPI.SelectedMode = mode;
            GameAPI.SelectedLevel = level;
            f.Game.CalculateSceneIndex();
            Assert.Equal(scene, f.Game.SelectedLevelIndex);
        }
    }

    /// <summary>
    /// The timer lives in the profile and adds up over levels. It starts again when an ad is really
    /// shown, not when one is merely due.
    /// </summary>
    [Fact]
    public void InterstitialsArePacedByTheAccumulatedPlayTime()
    {
        using var f = new BallGameFixture(ads: LocalAdMode.NoFill);
        var data = ProfileAPI.Data;
        // Mode 0 levels 0 and 1 never show one, but their play time counts.
        f.Play(_ => { });
        f.Host.StepSeconds(50);
        Assert.False(f.Game.ShowInterstitial());
        Assert.InRange(data.InterstialTimer, 50f, 50.1f);
        // Level 2 is past the two levels that never show an ad, so from here the timer and the ad
        // supply decide.
        GameAPI.SelectedLevel = 2;
        f.Play(_ => { });
        f.Host.StepSeconds(40);
        // 90 s reach the 80 s due, but no ad is ready: none is shown, and the timer stays due.
        Assert.False(f.Game.ShowInterstitial());
        Assert.True(data.InterstialTimer >= 80);
        Assert.Null(f.Ads.Current);
        // Once the service has an ad, the next press shows it and the timer starts again.
        f.Ads.Mode = LocalAdMode.WatchAll;
        // Gives the service frames to get an ad ready after the change of mode.
        f.Host.Step(2);
        Assert.True(f.Game.ShowInterstitial());
        Assert.Equal("video", f.Ads.Current!.PlacementId);
        Assert.Equal(0, data.InterstialTimer);
    }

    [Fact]
    public void ARestartReplacesTheLevelControllerAndTheBall()
    {
        using var f = new BallGameFixture();
        f.LoadLevel(1);
        var oldBall = f.Ball;
        var oldLevel = f.Level;
        // The kick and the frames after it put the first run in motion, so a ball or clock carried
        // over would fail the last two checks.
        f.TapPad(new Vector2(0, -1));
        f.Host.Step(30);
        f.LoadLevel(1);
        Assert.False(oldBall.Alive());
        Assert.False(oldLevel.Alive());
        Assert.NotSame(oldBall, f.Ball);
        Assert.False(f.Ball.Playing);
        Assert.InRange(f.Level.GameTime, 0f, 0.1f);
    }

    [Fact]
    public void ALevelAskedForTwiceBeforeItLoadsBeginsPlayOnce()
    {
        using var f = new BallGameFixture();
        GameAPI.SelectedLevel = 1;
        // Both requests come before a frame has run, so the second arrives while the first is
        // still pending. If play began twice, a second ball would be found below.
        f.Game.LoadLevel();
        f.Game.LoadLevel();
        f.Host.Step(40);
        Assert.Single(Component.FindObjectsOfType<Ball>());
        // The next load still begins play.
        f.LoadLevel(0);
        Assert.Single(Component.FindObjectsOfType<Ball>());
        Assert.Same(f.Ball, Component.FindObjectOfType<Ball>());
    }
}
