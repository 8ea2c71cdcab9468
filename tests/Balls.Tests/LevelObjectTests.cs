/*
 * Runs a ball against real level templates in the simulated host, frame by frame, and checks what
 * each contact does to the ball, the profile, the results, the haptics counters or the log. Two
 * helpers, DropOnto and ZoneAroundBall, build the scene and return the fixture still open, so the
 * calling test takes over its disposal. Object settings go through the helpers' callbacks, because
 * they have to be in place before the frames that read them. StepUntil stops at a frame limit, so
 * its result is asserted as well as the state it waited for. Haptics counters are static, so tests
 * read them first and compare the difference.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>Each level object's contact behaviour through the real physics: a ball dropped onto the real template.</summary>
public class LevelObjectTests
{
    /// <summary>Drops the player's ball from 1.2 above the object's template placed at the origin.</summary>
    private static (BallGameFixture F, Ball Ball, GameObject Obj) DropOnto(string template, Action<LevelAPI>? level = null, Action<GameObject>? setup = null)
    {
        // The fixture is not disposed here: the caller owns it, and disposing it early would end
        // the host that the ball and the object live in.
        var f = new BallGameFixture();
        f.Play(level ?? (_ => { }), new Vector3(0, 1.2f, 0));
        var obj = f.Put(template, Vector3.Zero);
        // Runs once the object exists but before the test steps the host, so the settings are
        // there when the ball arrives.
        setup?.Invoke(obj);
        return (f, f.Ball, obj);
    }

    [Fact]
    public void ACoinIsTakenOnceAndRemovedAtTheEndOfTheFrame()
    {
        // Coins count down from the level's CoinsCount, so one coin taken out of 3 leaves 2 on the
        // ball.
        var (f, ball, coin) = DropOnto("level/coin", l => { l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = 3; });
        using var _ = f;
        int light = Haptics.LightCount;
        Assert.True(f.Host.StepUntil(() => !coin.Alive(), 120));
        Assert.Equal(2, ball.Coins);
        Assert.Equal(light + 1, Haptics.LightCount);
    }

    [Fact]
    public void TwoBallsEnteringOneCoinInOneStepCountOnce()
    {
        var (f, ball, coin) = DropOnto("level/coin", l => { l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = 3; });
        using var _ = f;
        // The coin is moved well below the two balls, so neither can touch it until the test
        // places them in it.
        coin.Transform.Position = new Vector3(0, -3, 0);
        ball.Hold().Transform.Position = new Vector3(-2, 1, 0);
        var second = ResourceAPI.Instance!.CreateBall(BallType.Soccer, 0, new Vector3(2, 1, 0));
        second.BeginPlay(PlayerType.Bot);
        second.Hold();
        // Lets the moved coin and the new ball settle into the physics while both balls are still
        // held away from the coin.
        f.Host.Step(2);
        // Both balls are put inside the coin at once, clear of each other: the next physics step
        // reports both entries, one after the other.
        ball.Transform.Position = new Vector3(-0.2f, -3, 0);
        // The offset of 0.4 in X and 0.35 in Z puts the centres about 0.53 apart, which keeps the
        // balls from pushing each other out of the coin.
        second.Transform.Position = new Vector3(0.2f, -3, 0.35f);
        var trigger = coin.GetComponent<Collider>()!;
        // These two overlap checks prove the setup: if one ball missed the trigger, the final
        // count of one would pass without testing a double entry.
        Assert.Contains(trigger, Physics.OverlapSphere(ball.Transform.Position, ball.Radius, triggers: QueryTriggerInteraction.Collide));
        Assert.Contains(trigger, Physics.OverlapSphere(second.Transform.Position, second.Radius, triggers: QueryTriggerInteraction.Collide));
        // Placing the balls takes nothing by itself; both still need all 3 coins until the next
        // physics step.
        Assert.Equal((3, 3), (ball.Coins, second.Coins));
        Assert.True(f.Host.StepUntil(() => !coin.Alive(), 10));
        // Sums the coins taken by both balls, because either one may be reported first. One ball
        // ends at 2 and the other at 3, giving 1 + 0; a double pick-up would give 2.
        Assert.Equal(1, (3 - ball.Coins) + (3 - second.Coins));
    }

    [Theory]
    [InlineData("level/coin")]
    [InlineData("level/gem")]
    public void APickUpTakenByOneBallIsNotTakenAgainByAnotherInTheSameFrame(string template)
    {
        var (f, ball, item) = DropOnto(template, l => { l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = 3; });
        using var _ = f;
        var second = ResourceAPI.Instance!.CreateBall(BallType.Soccer, 0, new Vector3(2, 1, 0));
        second.BeginPlay(PlayerType.Bot);
        // The entity is called directly, with no host step between the calls, so the object still
        // exists for the second ball and has to refuse it by its own state.
        var entity = item.GetComponent<Entity>()!;
        int light = Haptics.LightCount;
        // A ball routes each contact to the object itself, so two contacts of one frame both reach it.
        entity.OnBallTriggerEnter(ball);
        entity.OnBallTriggerEnter(second);
        // One formula serves both templates: coins count down from 3 and gems count up from 0, so
        // a single pick-up adds exactly 1 whichever it is.
        Assert.Equal(1, (3 - ball.Coins) + (3 - second.Coins) + ball.Gems + second.Gems);
        Assert.Equal(light + 1, Haptics.LightCount);
    }

    [Fact]
    public void ADeadBallPassesThroughPickUpsAndTheFinishOnlyBuzzes()
    {
        var (f, ball, gem) = DropOnto("level/gem");
        using var _ = f;
        var finish = f.Put("level/finish", new Vector3(0, -1.5f, 0));
        // Killed before the first contact, so the gem and the finish both meet a ball that is
        // already dead.
        ball.MakeDead();
        int medium = Haptics.MediumCount;
        f.Host.StepSeconds(1.2f);
        Assert.True(gem.Alive());
        Assert.Equal(0, ball.Gems);
        Assert.True(ball.Transform.Position.Y < -1.8f, "the ball fell through both");
        // The single medium buzz comes from the finish, while the empty result list shows that
        // neither the finish nor MakeDead reported an end of the level.
        Assert.Equal(medium + 1, Haptics.MediumCount);
        Assert.Empty(f.Results);
    }

    [Fact]
    public void TheFinishWinsAndTheGemsTakenOnTheWayArePaid()
    {
        var (f, ball, gem) = DropOnto("level/gem", l => l.GemsCount = 3);
        using var _ = f;
        f.Put("level/finish", new Vector3(0, -1.5f, 0));
        int gemsBefore = ProfileAPI.Data.Gems;
        Assert.True(f.Host.StepUntil(() => f.Results.Count > 0, 180));
        Assert.Equal([true], f.Results);
        Assert.Equal(1, ball.Gems);
        // The gem reaches the profile through the win: one taken on the way raises the stored
        // total by one.
        Assert.Equal(gemsBefore + 1, ProfileAPI.Data.Gems);
        // MaxGems holds the level's own GemsCount of 3, not the 1 gem the ball took.
        Assert.Equal(3, ProfileAPI.Data.ModeDatas[0].Levels[0].MaxGems);
    }

    [Fact]
    public void ACactusStunsAndBouncesTheBallAtFullKickSpeedEvenInsideAZone()
    {
        var (f, ball, cactus) = DropOnto("level/cactus");
        using var _ = f;
        ball.Transform.Position = new Vector3(0, 1.3f, 0);
        // Puts the ball in the restricted state without a zone object, to show that the state does
        // not weaken the cactus bounce.
        ball.EnterRestrictedZone(Quaternion.Identity);
        int light = Haptics.LightCount;
        Assert.True(f.Host.StepUntil(() => ball.IsStunned, 120));
        // StepUntil returns on the frame the stun is first seen, so the timer may have lost at
        // most 0.05 s, about three frames at 60 per second.
        Assert.InRange(ball.StunTimer, ConfigAPI.Data.CactusStunTime - 0.05f, ConfigAPI.Data.CactusStunTime);
        var v = ball.Rigidbody!.Velocity;
        Assert.True(v.Y > 3f, $"bounced up: {v}");
        // Checks the speed as a whole, since the bounce may lean sideways; the upper bound leaves
        // 0.01 above 5 for rounding.
        Assert.InRange(v.Length(), 4.5f, 5.01f);
        Assert.Equal(light + 1, Haptics.LightCount);
        Assert.Contains(Component.FindObjectsOfType<EffectMarker>(), e => e.Kind == "cactus");
    }

    /// <summary>
    /// Starting from 10 seconds, a pick-up of 4 gives 10 + 4 = 14 or 10 - 4 = 6. The type carries
    /// the sign and the amount stays positive.
    /// </summary>
    [Theory]
    [InlineData(LifetimerType.NumberPlus, 4f, 14f)]
    [InlineData(LifetimerType.NumberMinus, 4f, 6f)]
    public void ALifeTimePickUpAddsOrTakesItsSeconds(LifetimerType type, float seconds, float expected)
    {
        var (f, ball, pickup) = DropOnto("level/lifetimer", l => { l.LevelType = LevelType.Lifetime; l.Lifetime = 10; },
            go => { var p = go.GetComponent<Lifetimer>()!; p.LifetimerType = type; p.Lifetime = seconds; });
        using var _ = f;
        var caption = pickup.GetComponentInChildren<WorldCaption>(true)!;
        f.Host.Step();
        // The caption shows the amount without a sign, also for a pick-up that takes time.
        Assert.Equal("4", caption.Text);
        Assert.True(f.Host.StepUntil(() => !pickup.Alive(), 120));
        // An exact comparison, so it also requires that none of the 10 seconds runs off while the
        // ball is falling.
        Assert.Equal(expected, ball.Lifetime);
    }

    /// <summary>
    /// The level is left at its default type, so the pick-up has no kick limit to raise: it
    /// disappears, LimitedKicks stays 0 and the log names the level type.
    /// </summary>
    [Fact]
    public void AKicksPickUpOnAnotherLevelTypeIsUsedUpWithAWarning()
    {
        var (f, ball, pickup) = DropOnto("level/kicks_bonus");
        using var _ = f;
        Assert.True(f.Host.StepUntil(() => !pickup.Alive(), 120));
        Assert.Equal(0, ball.LimitedKicks);
        Assert.Contains(Log.Lines, l => l.Text == "LevelType: Usual");
    }

    [Fact]
    public void AShurikenPiercesAnyBallAndSticksADeadOneToItsBlade()
    {
        var (f, ball, shuriken) = DropOnto("level/shuriken");
        using var _ = f;
        // Disabled before the first step, so the blade does not turn while the effect's side and
        // the ball's parent are checked.
        shuriken.GetComponent<RotatorA>()!.Enabled = false;
        Assert.True(f.Host.StepUntil(() => ball.Dead, 120));
        Assert.True(ball.Pierced);
        Assert.Same(ResourceAPI.Instance!.DeadBallPhysicMaterial, ball.SphereCollider!.Material);
        // The death is reported as one lost result, unlike a bare MakeDead, which adds none.
        Assert.Equal([false], f.Results);
        var fx = Component.FindObjectsOfType<EffectMarker>().First(e => e.Kind == "shuriken");
        Assert.True(fx.Transform.Position.Y < ball.Transform.Position.Y, "the effect sits on the side facing the shuriken");
        // Sticking comes as a separate stage after death, hence the second wait. Once it is done
        // the ball has no rigidbody, moves with its parent and is no longer followed by the
        // camera.
        Assert.True(f.Host.StepUntil(() => ball.Transform.Parent == shuriken.Transform, 120));
        Assert.Null(ball.Rigidbody);
        Assert.Null(f.Game.BallCamera!.FollowedBall);

        // A throw of the bodiless ball gets as far as the win effect and stops there.
        ball.WinKick();
        f.Host.StepSeconds(0.3f);
        Assert.Contains(Component.FindObjectsOfType<EffectMarker>(), e => e.Kind == "win");
        // An enabled collider and an unchanged parent show that the throw did not go on to detach
        // the ball.
        Assert.True(ball.SphereCollider!.Enabled);
        Assert.Same(shuriken.Transform, ball.Transform.Parent);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void AContactWithAPlainColliderOrAProxyWithoutParentIsIgnored()
    {
        var (f, ball, wall) = DropOnto("level/wall");
        using var _ = f;
        // A proxy normally leads to an entity above it; on this wall there is none, so the lookup
        // must give null instead of failing. The second of stepping then sends real contacts down
        // the same path.
        wall.AddComponent<EntityProxy>();
        Assert.Null(Ball.EntityOf(wall.GetComponent<Collider>()!));
        f.Host.StepSeconds(1);
        Assert.False(ball.Dead);
        Assert.Equal(0, Log.ErrorCount);
    }
}

/// <summary>The restricted zone's cycle and its hold on the balls inside, through the real physics.</summary>
public class RestrictedZoneTests
{
    private static (BallGameFixture F, Ball Ball, RestrictedZone Zone) ZoneAroundBall(Action<RestrictedZone> setup)
    {
        var f = new BallGameFixture();
        f.Play(_ => { }, new Vector3(0, 0, 0));
        var go = Templates.Get("level/restricted_zone");
        var copy = EngineObject.Instantiate(go, Vector3.Zero, Quaternion.Identity);
        var zone = copy.GetComponent<RestrictedZone>()!;
        // Applied before the first step, because the zone takes its starting state and phase from
        // these fields.
        setup(zone);
        // Holding the ball keeps it at the origin, inside the zone, instead of letting it fall out
        // before the trigger reports it.
        f.Ball.Hold();
        f.Host.Step(2);
        return (f, f.Ball, zone);
    }

    [Fact]
    public void ABallInsideIsReleasedTheMomentAnOnOffZoneSwitchesOff()
    {
        var (f, ball, zone) = ZoneAroundBall(z => { z.ZoneType = RestrictedZoneType.OnOff; z.OnTime = 1; z.OffTime = 1; z.On = true; });
        using var _ = f;
        Assert.True(ball.IsRestrictedZone);
        Assert.Single(zone.Balls);
        // A kick inside an active zone is refused and not counted, which the same kick after the
        // switch-off contrasts with.
        ball.UIKick(new Vector2(0, -1));
        Assert.Equal(0, ball.UIKickCount);
        // One second is 60 frames, two of which have already run, so 70 leaves a small margin
        // without reaching the next switch.
        Assert.True(f.Host.StepUntil(() => !zone.On, 70));
        Assert.False(ball.IsRestrictedZone);
        Assert.False(ball.HologramGO!.ActiveSelf);
        Assert.False(zone.Trigger!.Enabled);
        Assert.Equal(zone.OffColor, zone.GetComponent<MeshRenderer>()!.Materials[0].GetColor(RestrictedZone.TintProperty));
        // Held again so that the kick starts from rest, and once more after it, so the ball is
        // still in place when the zone comes back on.
        ball.Hold();
        ball.UIKick(new Vector2(0, -1));
        Assert.Equal(1, ball.UIKickCount);
        ball.Hold();
        // Switched on again, the re-enabled trigger reports the ball as entering.
        Assert.True(f.Host.StepUntil(() => zone.On, 70));
        // The trigger entry is reported by physics, so it needs steps after the switch.
        f.Host.Step(2);
        Assert.True(ball.IsRestrictedZone);
    }

    /// <summary>
    /// RelativeTime is the share of the phase already spent: with OnTime 1, a value of 0 leaves 60
    /// frames, 0.5 leaves 30, and 1 or more switches at once.
    /// </summary>
    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 1)]
    [InlineData(2f, 1)]
    public void TheStartingPhaseSetsTheFirstSwitch(float relative, int expectedFrames)
    {
        var (f, ball, zone) = ZoneAroundBall(z => { z.ZoneType = RestrictedZoneType.OnOff; z.OnTime = 1; z.OffTime = 1; z.On = true; z.RelativeTime = relative; });
        using var _ = f;
        // Two frames ran in the fixture after the zone's first frame.
        int frames = 2;
        while (zone.On && frames < 200) { f.Host.Step(); frames++; }
        // Allows one frame either way. For phases of 1 and 2 the zone is off before the loop
        // starts, so frames stays 2 and the upper bound is raised to 3 to admit it.
        Assert.InRange(frames, expectedFrames - 1, Math.Max(expectedFrames + 1, 3));
    }

    [Fact]
    public void PausingFreezesTheCycle()
    {
        var (f, ball, zone) = ZoneAroundBall(z => { z.ZoneType = RestrictedZoneType.OnOff; z.OnTime = 1; z.OffTime = 1; z.On = true; });
        using var _ = f;
        f.Game.Pause = true;
        // Three seconds span three one-second phases, an odd number, so a cycle that kept running
        // would end switched off and be noticed; two seconds would bring it back on.
        f.Host.StepSeconds(3);
        Assert.True(zone.On);
        f.Game.Pause = false;
        Assert.True(f.Host.StepUntil(() => !zone.On, 70));
    }

    [Fact]
    public void AUsualZoneStaysAsAuthoredAndCountsABallOnce()
    {
        var (f, ball, zone) = ZoneAroundBall(z => { z.ZoneType = RestrictedZoneType.Usual; z.On = false; });
        using var _ = f;
        f.Host.StepSeconds(2.5f);
        // On is false here, yet a zone of the Usual type keeps its trigger enabled: the flag does
        // not switch it and no cycle runs.
        Assert.True(zone.Trigger!.Enabled);
        // The ball is already inside, so this is a repeated entry. It must not be listed twice, or
        // the single exit below would leave it restricted.
        zone.OnBallTriggerEnter(ball);
        Assert.Single(zone.Balls);
        zone.OnBallTriggerExit(ball);
        Assert.False(ball.IsRestrictedZone);
        zone.OnBallTriggerExit(ball);
        Assert.False(ball.IsRestrictedZone);
    }

    [Theory]
    // zone type, starting state, state after 1.5 s
    [InlineData(RestrictedZoneType.Usual, true, true)]
    [InlineData(RestrictedZoneType.OnOff, true, false)]
    [InlineData(RestrictedZoneType.OnOff, false, true)]
    public void AZoneIsDrawnWithTheColourAuthoredForItsState(RestrictedZoneType type, bool startOn, bool laterOn)
    {
        // OnTime and OffTime are not set here, so the states expected after 1.5 s depend on the
        // template's own times.
        var (f, ball, zone) = ZoneAroundBall(z => { z.ZoneType = type; z.On = startOn; });
        using var _ = f;
        var material = zone.GetComponent<MeshRenderer>()!.Materials[0];
        // The authored colours: 0.45 of alpha while on, 0.15 while off.
        Assert.Equal(0x73 / 255f, zone.OnColor.A, 4);
        Assert.Equal(0x26 / 255f, zone.OffColor.A, 4);
        AssertColour(startOn ? zone.OnColor : zone.OffColor, material.DrawnColor);
        f.Host.StepSeconds(1.5f);
        AssertColour(laterOn ? zone.OnColor : zone.OffColor, material.DrawnColor);
    }

    /// <summary>
    /// Compares channel by channel to three decimals, since the drawn colour may differ from the
    /// authored one by rounding.
    /// </summary>
    private static void AssertColour(Color expected, Color drawn)
    {
        Assert.Equal(expected.R, drawn.R, 3);
        Assert.Equal(expected.G, drawn.G, 3);
        Assert.Equal(expected.B, drawn.B, 3);
        Assert.Equal(expected.A, drawn.A, 3);
    }

    [Fact]
    public void TheTextureKeepsItsSizeOnZonesOfAnyHeight()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var go = EngineObject.Instantiate(Templates.Get("level/restricted_zone"), Vector3.Zero, Quaternion.Identity);
        // The green channel carries the vertical repeats: 0.4 high gives 0.4 / 0.2 x 1.5 = 3. It
        // is read without stepping the host, so it has to be set by the time Instantiate returns.
        Assert.Equal(0.4f / 0.2f * 1.5f, go.GetComponent<MeshRenderer>()!.Materials[0].GetColor(RestrictedZone.TilingProperty).G, 4);
        f.LoadLevel(1);
        // The level's band is two cells (1 unit) high: 1 / 0.2 x 1.5 repeats.
        var band = Component.FindObjectOfType<RestrictedZone>()!;
        Assert.Equal(1f, band.Transform.LocalScale.Y, 4);
        Assert.Equal(7.5f, band.GetComponent<MeshRenderer>()!.Materials[0].GetColor(RestrictedZone.TilingProperty).G, 4);
    }
}
