/*
 * Plays whole levels through a BallGameFixture and checks how the player's ball answers taps,
 * pick-ups, stuns, zones and the end of the level. A test builds its own fixture, calls Play with
 * a callback that sets the level's rules, takes the ball with Hold so that gravity does not blur
 * the result, then acts on the ball directly. Time moves only when the host is stepped, in frames
 * of 1/60 s, so timer checks depend on the order of actions and steps. Endings are read from the
 * fixture's Results, where true is a win and false a loss. Only the throw formula is checked as
 * plain arithmetic, with no level.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>The ball's kick rules per level type, stun, zones, the dead ball, counters and the end throw.</summary>
public class BallRulesTests
{
    /// <summary>
    /// A touch under the ball's centre. The ball flies away from the touch, so this sends it
    /// straight up at 5 units a second.
    /// </summary>
    private static readonly Vector2 Down = new(0, -1);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.6f, -0.8f)]
    [InlineData(-1f, 0f)]
    public void ATapKicksAwayFromTheTouchedSideAtFullSpeed(float x, float y)
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        // Both counts are read before the tap and compared by difference, so the check does not
        // depend on where the counters start.
        int kicks = SoundAPI.BallKickPlays, medium = Haptics.MediumCount;
        ball.UIKick(new Vector2(x, y));
        // The touch vector is reversed and multiplied by 5. A touch at (0.6, -0.8) has length 1
        // and gives (-3, 4, 0), which is again a speed of 5.
        Assert.Equal(new Vector3(-5 * x, -5 * y, 0), ball.Rigidbody!.Velocity);
        Assert.Equal(1, ball.UIKickCount);
        Assert.Equal(kicks + 1, SoundAPI.BallKickPlays);
        Assert.Equal(medium + 1, Haptics.MediumCount);
        // The spin is a torque of at most 5 about each own axis, applied over one step.
        Assert.NotEqual(Vector3.Zero, ball.Rigidbody.AngularVelocity);
    }

    [Fact]
    public void TheKickEffectSitsOnTheKickedSideSizedByTheRadius()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        ball.UIKick(Down);
        // Single fails on none and on two, so this also holds one tap to exactly one kick effect.
        var fx = Component.FindObjectsOfType<EffectMarker>().Single(e => e.Kind == "kick");
        Assert.Equal(ball.Transform.Position + new Vector3(0, -ball.Radius, 0), fx.Transform.Position);
        // With a radius of 0.25 this is a scale of 0.285 on all three axes.
        Assert.Equal(new Vector3(1.14f * 0.25f), fx.Transform.LocalScale);
    }

    /// <summary>
    /// A kick reads as a kick, not as a pick-up lying in the level: its flash is never larger than
    /// it starts (1.14 × the radius, under the ball's own size), is gone from the screen within a
    /// fifth of a second, and the whole effect has ended a third of a second after the kick.
    /// </summary>
    [Fact]
    public void AKickEffectIsSmallQuickAndGone()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        ball.UIKick(Down);
        var fx = Component.FindObjectsOfType<EffectMarker>().Single(e => e.Kind == "kick");
        var flash = fx.GetComponent<MeshRenderer>()!;
        float start = fx.Transform.LocalScale.X, largest = start;
        int drawnFrames = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            f.Host.Step();
            // An ended effect is switched off rather than removed, so its active state is what
            // tells that it is over.
            if (!fx.GameObject.ActiveInHierarchy) break;
            // The flash can stop being drawn while its object is still active, so its size is
            // followed only in frames where its renderer is on.
            if (flash.IsActiveAndEnabled) { drawnFrames++; largest = Math.Max(largest, fx.Transform.LocalScale.X); }
        }
        Assert.True(largest <= start + 1e-5f && start < 2 * ball.Radius, $"the flash reached {largest} (ball diameter {2 * ball.Radius})");
        // Twelve frames are 0.2 s. The lower bound of 1 makes sure the flash was seen at all;
        // without it an effect that never drew would pass.
        Assert.InRange(drawnFrames, 1, 12);
        // A limit of 0 leaves no further frames: the 20 already stepped, a third of a second, have
        // to be enough.
        Assert.True(f.Host.StepUntil(() => !fx.GameObject.ActiveInHierarchy, 0), "the effect still plays a third of a second after the kick");
    }

    [Fact]
    public void AKickEffectThatHasEndedIsUsedAgainByTheNextKick()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        var res = ResourceAPI.Instance!;
        // Finds only the effects still playing. Ended ones are inactive and drop out of this list,
        // though the objects in live stay alive.
        static List<EffectMarker> Kicks() => Component.FindObjectsOfType<EffectMarker>().Where(e => e.Kind == "kick").ToList();

        res.SpawnEffectKick(new Vector3(1, 0, 0), 0.25f);
        res.SpawnEffectKick(new Vector3(2, 0, 0), 0.5f);
        var live = Kicks();
        Assert.Equal(2, live.Count); // the first one still plays: a second copy
        f.Host.Step(2);
        Assert.True(live[0].Transform.LocalScale.X < 1.14f * 0.25f, "the flash shrinks while it lives");

        Assert.True(f.Host.StepUntil(() => Kicks().Count == 0, 60), "ended effects are switched off");
        // Being alive but switched off is what allows the next kick to take a copy back into use.
        Assert.All(live, e => Assert.True(e.Alive()));
        // The place differs from both earlier ones, and the old copies have shrunk since, so a
        // copy reused without being placed and sized anew would fail the checks below.
        res.SpawnEffectKick(new Vector3(0, 3, 0), 0.25f);
        var again = Assert.Single(Kicks());
        Assert.Contains(again, live);
        Assert.Equal(new Vector3(0, 3, 0), again.Transform.Position);
        Assert.Equal(new Vector3(1.14f * 0.25f), again.Transform.LocalScale);
        var particles = again.GetComponent<ParticleSystem>()!;
        Assert.True(particles.IsPlaying);
        f.Host.Step();
        Assert.True(particles.ParticleCount > 0, "it bursts again");

        // The copies outlast a scene load: the next level's kicks use them again and make none.
        f.Play(_ => { });
        Assert.All(live, e => Assert.True(e.Alive()));
        Assert.True(f.Host.StepUntil(() => Kicks().Count == 0, 60));
        res.SpawnEffectKick(Vector3.Zero, 0.25f);
        // Single shows that one effect plays, and Contains that it is one of the two copies made
        // before the scene was loaded again.
        Assert.Contains(Assert.Single(Kicks()), live);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void LimitedKicksCountDownAfterTheLastKickAndAPickUpStopsTheCountdown()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.LevelType = LevelType.LimitedKicks; l.LimitedKicks = 2; });
        var ball = f.Ball.Hold();
        ball.UIKick(Down);
        ball.UIKick(Down);
        Assert.Equal(0, ball.LimitedKicks);
        // The kick that takes the count to 0 starts a countdown of 3 seconds; the ball is not lost
        // at once.
        Assert.Equal(3f, ball.LimitedKicksTimer);
        // With no kicks left the tap is refused, so the count of kicks stays at 2.
        ball.UIKick(Down);
        Assert.Equal(2, ball.UIKickCount);
        f.Host.StepSeconds(1);
        float left = ball.LimitedKicksTimer;
        Assert.InRange(left, 1.9f, 2.1f);
        // One more kick during the countdown stops the timer where it stands, at about 2. It is
        // neither cleared nor set back to 3.
        ball.GiveLimitedKicks(1);
        f.Host.StepSeconds(1);
        Assert.Equal(left, ball.LimitedKicksTimer);
        // Using up the extra kick brings the count to 0 again, which starts the full 3 seconds
        // over instead of going on from the 2 that were left.
        ball.UIKick(Down);
        Assert.Equal(3f, ball.LimitedKicksTimer);
        f.Host.StepSeconds(3.1f);
        Assert.True(ball.Dead);
        Assert.Equal([false], f.Results);
    }

    [Fact]
    public void APickUpThatTakesTheKicksToZeroLosesInTheNextFrame()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.LevelType = LevelType.LimitedKicks; l.LimitedKicks = 2; });
        var ball = f.Ball.Hold();
        // Reaching 0 through a pick-up gives no 3 second countdown, unlike reaching it by a kick:
        // 2 - 2 = 0 and the next frame ends the ball.
        ball.GiveLimitedKicks(-2);
        f.Host.Step();
        Assert.True(ball.Dead);
    }

    [Fact]
    public void TheLifeTimeRunsFromTheFirstTapEvenARefusedOne()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.LevelType = LevelType.Lifetime; l.Lifetime = 2; });
        var ball = f.Ball.Hold();
        // No tap has been made yet, so a whole second passes without taking anything from the 2.
        f.Host.StepSeconds(1);
        Assert.Equal(2f, ball.Lifetime);
        // The stun outlasts the test, so the tap is surely refused. It must still set Playing,
        // which is what lets the life time run.
        ball.Stun(5, false);
        ball.UIKick(Down);
        Assert.Equal(0, ball.UIKickCount);
        Assert.True(ball.Playing);
        f.Host.StepSeconds(1);
        Assert.InRange(ball.Lifetime, 0.9f, 1.1f);
        // About 1 second is left, so this takes it far below zero. The loss is noticed when the
        // next frame runs, hence the step before the check.
        ball.GiveLifetime(-5);
        f.Host.Step();
        Assert.True(ball.Dead);
        Assert.Equal([false], f.Results);
    }

    [Fact]
    public void TheCoolDownRefusesTapsUntilItRunsOutAndKeepsItsRemainder()
    {
        using var f = new BallGameFixture();
        f.Play(l => l.LevelType = LevelType.CooldownKick);
        var ball = f.Ball.Hold();
        ball.UIKick(Down);
        Assert.Equal(1, ball.UIKickCount);
        f.Host.StepSeconds(0.5f);
        ball.UIKick(Down);
        Assert.Equal(1, ball.UIKickCount);
        f.Host.StepSeconds(0.55f);
        // The timer is not clamped to zero. It stops in the frame that carries it past, so it
        // rests at most about one frame, 1/60 s or 0.017, below.
        Assert.True(ball.CooldownKick <= 0 && ball.CooldownKick > -0.02f);
        ball.UIKick(Down);
        Assert.Equal(2, ball.UIKickCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AStunOfNoTimeLeavesTheBallKickable(float amount)
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        // Neither 0 nor a negative time may start a stun; a ball stunned with no time to count
        // down might never be freed.
        ball.Stun(amount, false);
        Assert.False(ball.IsStunned);
        f.Host.Step(5);
        ball.UIKick(Down);
        Assert.Equal(1, ball.UIKickCount);
        ball.AIKick(new Vector3(0, -1, 0), false, false);
        Assert.Equal(5f, ball.Rigidbody!.Velocity.Y, 3);
    }

    [Fact]
    public void AStunRefusesKicksAndAStunWhileStunnedReplacesTheTimer()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        ball.Stun(1.5f, false);
        Assert.True(ball.IsStunned);
        Assert.True(ball.StunEffect!.ActiveSelf);
        f.Host.StepSeconds(1);
        ball.Stun(1.5f, false);
        Assert.Equal(1.5f, ball.StunTimer);
        // The second argument chooses between adding and replacing. With true, 1.5 + 0.5 gives 2;
        // the call before it passed false and set 1.5 whatever was left.
        ball.Stun(0.5f, true);
        Assert.Equal(2f, ball.StunTimer);
        ball.UIKick(Down);
        ball.AIKick(new Vector3(0, -1, 0), true, false);
        Assert.Equal(0, ball.UIKickCount);
        // A held ball is at rest, so a velocity of exactly zero proves that neither kick got
        // through.
        Assert.Equal(Vector3.Zero, ball.Rigidbody!.Velocity);
        f.Host.StepSeconds(2.05f);
        Assert.False(ball.IsStunned);
        ball.UIKick(Down);
        Assert.Equal(1, ball.UIKickCount);
    }

    [Fact]
    public void OverlappingZonesForbidKicksUntilTheLastIsLeft()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        ball.EnterRestrictedZone(turn);
        // Two zones are now entered. Leaving takes no argument, so the ball keeps count: the first
        // exit leaves one zone in force, and the second frees the ball and hides the hologram.
        ball.EnterRestrictedZone(Quaternion.Identity);
        Assert.True(ball.HologramGO!.ActiveSelf);
        ball.UIKick(Down);
        ball.ExitRestrictedZone();
        ball.UIKick(Down);
        Assert.Equal(0, ball.UIKickCount);
        Assert.True(ball.HologramGO.ActiveSelf);
        ball.ExitRestrictedZone();
        Assert.False(ball.HologramGO.ActiveSelf);
        ball.UIKick(Down);
        Assert.Equal(1, ball.UIKickCount);
    }

    [Fact]
    public void TheShellKeepsTheZonesTurnWhileTheBallSpins()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        ball.EnterRestrictedZone(turn);
        // Spins the ball on all three axes, so a shell that simply turned along with it would be
        // well off the zone's rotation after 10 frames.
        ball.Rigidbody!.AngularVelocity = new Vector3(3, 2, 1);
        f.Host.Step(10);
        // The dot product of two unit quaternions is 1 for the same rotation. Above 0.9999 they
        // differ by less than about 1.7 degrees.
        Assert.True(Quaternion.Dot(turn, ball.HologramGO!.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void ADeadBallIgnoresTapsKicksStunsAndCounters()
    {
        using var f = new BallGameFixture();
        // A life time and a coin goal are set together so that both counters start above zero and
        // any change to them would show.
        f.Play(l => { l.LevelType = LevelType.Lifetime; l.Lifetime = 5; l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = 2; });
        var ball = f.Ball.Hold();
        ball.MakeDead();
        ball.UIKick(Down);
        ball.Kick(new Vector3(3, 0, 0));
        ball.Stun(1, false);
        ball.GiveLifetime(3);
        ball.CollectCoin();
        ball.CollectGem();
        ball.CollectScore();
        f.Host.Step(3);
        Assert.False(ball.Playing);
        Assert.Equal(0, ball.UIKickCount);
        Assert.Equal(Vector3.Zero, ball.Rigidbody!.Velocity);
        Assert.False(ball.IsStunned);
        Assert.Equal(5f, ball.Lifetime);
        // Coins count down from the level's number, so an untouched counter still reads 2, not 0.
        Assert.Equal(2, ball.Coins);
        Assert.Equal(0, ball.Gems);
        // MakeDead kills the ball without reporting an ending, and nothing called afterwards may
        // report one either.
        Assert.Empty(f.Results);
    }

    [Fact]
    public void TheLastCoinWinsOnceAndCoinsOfAnotherGoalNeverWin()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.LevelGoal = LevelGoal.CollectCoins; l.CoinsCount = 2; });
        var ball = f.Ball.Hold();
        ball.CollectCoin();
        Assert.False(ball.Dead);
        ball.CollectCoin();
        // The second coin has already won. This further call must not add a second result.
        ball.Win();
        Assert.True(ball.Dead);
        Assert.Equal([true], f.Results);

        f.Play(l => l.LevelGoal = LevelGoal.Finish);
        var other = f.Ball.Hold();
        other.CollectCoin();
        other.CollectCoin();
        // Without a coin goal the counter starts at 0 and still counts down, 0 - 2 = -2. Passing
        // zero must not be taken for a win.
        Assert.Equal(-2, other.Coins);
        Assert.False(other.Dead);
    }

    [Theory]
    [InlineData(LevelType.Usual)]
    [InlineData(LevelType.CooldownKick)]
    public void PickUpsOfAnotherLevelTypeOnlyWarn(LevelType type)
    {
        using var f = new BallGameFixture();
        f.Play(l => l.LevelType = type);
        var ball = f.Ball.Hold();
        ball.GiveLifetime(5);
        ball.GiveLimitedKicks(5);
        Assert.Equal(0f, ball.Lifetime);
        Assert.Equal(0, ball.LimitedKicks);
        // Each of the two pick-ups logs one warning naming the level type and leaves its counter
        // at zero.
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "LevelType: " + type));
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 9.81f)]
    [InlineData(1.5f, -4f, -9f, 9.81f)]
    [InlineData(-2f, 6f, -12f, 30f)]
    public void TheWinnersThrowReachesOneUnitBeforeTheCameraAfterOnePointOneSeconds(float x, float y, float camZ, float g)
    {
        var from = new Vector3(x, y, 0);
        var target = new Vector3(0, 1, camZ + 1);
        var v = Ball.ThrowVelocity(from, target, g, toCamera: true);
        const float t = 1.1f;
        // Where a body thrown at v is after t seconds under gravity g. In the first case gravity
        // takes off 0.5 × 9.81 × 1.21 = 5.94, so to end at height 1 the throw must start upwards
        // at 6.94 / 1.1 = 6.30.
        var at = from + v * t + new Vector3(0, -0.5f * g * t * t, 0);
        Assert.True(Vector3.Distance(target, at) < 1e-3f, $"landed at {at}");
        var loser = Ball.ThrowVelocity(from, target, g, toCamera: false);
        // The loser's ball makes the same arc with only the depth reversed, away from the camera.
        Assert.Equal(new Vector3(v.X, v.Y, -v.Z), loser);
    }

    [Theory]
    // the winner's throw waits 0.15 s of game time (9 frames of 1/60 s); the loser's goes at once
    [InlineData(true, 8, 10)]
    [InlineData(false, 0, 1)]
    public void TheWinnersThrowWaitsAFractionOfASecondOfGameTime(bool win, int stillFrames, int thrownBy)
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        var camera = f.Game.BallCamera!;
        // Ordinary kicks stay in the plane and a held ball is at rest, so any speed along Z means
        // the throw has happened.
        bool Thrown() => ball.Rigidbody!.Velocity.Z != 0;
        bool WinEffect() => Component.FindObjectsOfType<EffectMarker>().Any(e => e.Kind == "win");

        // Paused, the throw waits however long the pause lasts.
        f.Game.Pause = true;
        if (win) ball.WinKick(); else ball.LooseKick();
        // Only the winner's throw has a wait that a pause can hold up, so only that case is
        // checked during the pause.
        if (win)
        {
            f.Host.StepSeconds(1f);
            Assert.False(Thrown());
            Assert.False(WinEffect());
            Assert.Same(ball, camera.FollowedBall);
        }
        f.Game.Pause = false;
        // For the winner, 8 frames are 0.133 s, short of the 0.15 s wait, and 10 frames are 0.167
        // s, past it. Frame 9 falls right on the limit, where rounding could decide, so it is not
        // checked.
        f.Host.Step(stillFrames);
        if (stillFrames > 0)
        {
            Assert.False(Thrown(), $"not thrown after {stillFrames} frames");
            Assert.False(WinEffect());
        }
        f.Host.Step(thrownBy - stillFrames);
        Assert.True(Thrown(), $"thrown by frame {thrownBy}");
        // The win effect appears together with the throw, and a loser gets none.
        Assert.Equal(win, WinEffect());
        Assert.Equal(win, ball.Rigidbody!.Velocity.Z < 0); // toward the camera, or away into the depth
    }

    [Fact]
    public void APiercedBallIsNeverThrownAndTheFirstEndDecides()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        // Piercing ends the level as a loss straight away. The win and the losing throw asked for
        // next come too late to change that.
        ball.Pierce();
        ball.Win();
        ball.LooseKick();
        // Half a second is well past the winner's 0.15 s wait, so a throw that was merely delayed
        // would have shown by now.
        f.Host.StepSeconds(0.5f);
        Assert.Equal([false], f.Results);
        Assert.True(ball.SphereCollider!.Enabled);
        Assert.Equal(Vector3.Zero, ball.Rigidbody!.Velocity);
    }

    [Fact]
    public void TimersStandStillWhileTheGameIsPaused()
    {
        using var f = new BallGameFixture();
        f.Play(l => { l.LevelType = LevelType.Lifetime; l.Lifetime = 3; });
        var ball = f.Ball.Hold();
        ball.UIKick(Down);
        ball.Stun(1, false);
        // Paused before any frame has run, so the timers must keep their exact starting values.
        // The 2 seconds stepped would otherwise have used up the whole stun.
        f.Game.Pause = true;
        f.Host.StepSeconds(2);
        Assert.Equal(3f, ball.Lifetime);
        Assert.Equal(1f, ball.StunTimer);
        // Read during the pause, so the equality below shows that the level's own clock stands
        // still too.
        float gameTime = f.Level.GameTime;
        f.Host.Step(10);
        Assert.Equal(gameTime, f.Level.GameTime);
        f.Game.Pause = false;
        f.Host.Step(10);
        Assert.True(ball.Lifetime < 3f);
        Assert.True(f.Level.GameTime > gameTime);
    }

    [Fact]
    public void SoundOffSilencesTheKick()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        var ball = f.Ball.Hold();
        SoundAPI.Enabled = false;
        ball.UIKick(Down);
        Assert.Equal(0, SoundAPI.BallKickPlays);
        // The switch is shared by the whole game, so it is turned on again here, which also shows
        // that the sound comes back.
        SoundAPI.Enabled = true;
        f.Host.Step();
        ball.UIKick(Down);
        Assert.Equal(1, SoundAPI.BallKickPlays);
    }
}

/// <summary>
/// Follows the profile's haptic switch through to the platform's service, using a tap as the source
/// of the impulse.
/// </summary>
public class HapticServiceTests
{
    [Fact]
    public void ImpulsesReachThePlatformsHapticServiceOnlyWhenSwitchedOn()
    {
        using var f = new BallGameFixture();
        f.Play(_ => { });
        // The cast gives access to the local service's own count of impulses, so the test sees
        // what arrived there rather than what the game asked for.
        var service = (Korvane.Platform.Services.LocalHaptics)Korvane.Platform.Services.ServiceHub.Haptics;
        var ball = f.Ball.Hold();
        ProfileAPI.Data.Haptic = false;
        // The profile flag is handed on by this call, so it is made after each change of the flag.
        f.Game.ApplyHaptic();
        ball.UIKick(new Vector2(0, -1));
        Assert.Equal(0, service.MediumCount);
        ProfileAPI.Data.Haptic = true;
        f.Game.ApplyHaptic();
        ball.UIKick(new Vector2(0, -1));
        // Exactly 1: the second tap arrives, and the one made while haptics were off was dropped,
        // not kept for later.
        Assert.Equal(1, service.MediumCount);
        Assert.True(service.Enabled);
    }
}
