using System.Numerics;
using Korvane.Balls.Levels;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>Whole levels from the real content, played headless with scripted pad taps.</summary>
public class ScenarioTests
{
    [Fact]
    public void ClimbPastTheCactiReachesTheFinishOnTheKicksAllowed()
    {
        using var f = new BallGameFixture().LoadLevel(0);
        Assert.Equal(LevelType.LimitedKicks, f.Ball.LevelType);
        Assert.Equal(12, f.Ball.LimitedKicks);
        var script = new KickScript(f, new(-1.6f, 2.2f), new(-1.9f, 3.4f), new(-0.6f, 5.4f), new(0.2f, 8f), new(-0.6f, 11f), new(0, 13.5f));
        script.Run(3600);

        Assert.True(f.Results.SequenceEqual([true]), string.Join("\n", script.Trace));
        var ball = f.Ball;
        Assert.True(ball.Dead);
        Assert.True(ball.MaxY >= f.Level.FinishLine!.Transform.Position.Y - 0.5f);
        // The route takes the kicks pick-up: more kicks were made than the level started with.
        Assert.True(ball.UIKickCount > 12, $"kicks made {ball.UIKickCount}");
        Assert.Equal(1, ProfileAPI.Data.ModeDatas[0].MaxLevel);
        Assert.Equal(1, ProfileAPI.Data.TotalWin);
        // The winner is thrown at the camera: after the throw's delay it flies toward negative z.
        f.Host.StepSeconds(0.4f);
        Assert.True(ball.Rigidbody!.Velocity.Z < -1f);
        Assert.Null(f.Game.BallCamera!.FollowedBall);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void SpendingEveryKickLosesWhenTheCountdownRunsOut()
    {
        using var f = new BallGameFixture().LoadLevel(0);
        var ball = f.Ball;
        for (int i = 0; i < 12; i++)
        {
            // Taps on the pad's top edge kick the ball down into the floor: it never climbs.
            f.TapPad(new Vector2(0, 1));
            f.Host.Step(20);
            if (ball.Dead) break;
        }
        Assert.Equal(0, ball.LimitedKicks);
        Assert.False(ball.Dead);
        f.Host.StepSeconds(ConfigAPI.Data.LimitedKicksGameOverTimer + 0.1f);
        Assert.Equal([false], f.Results);
        Assert.True(ball.Dead);
        Assert.InRange(f.Level.GetLevelFailPercent(), 1, 99);
    }

    [Fact]
    public void EveryCoinTakenAcrossTheRestrictedBandWinsTheHunt()
    {
        using var f = new BallGameFixture().LoadLevel(1);
        var ball = f.Ball;
        Assert.Equal(4, ball.Coins);
        var script = new KickScript(f, new(-2.25f, -4.0f), new(0f, -2.0f), new(2.25f, -2.0f), new(0.5f, -0.75f), new(2.25f, 2.5f), new(-1.75f, 1.5f));
        script.Run(3600);

        Assert.True(f.Results.SequenceEqual([true]), string.Join("\n", script.Trace));
        Assert.Equal(0, ball.Coins);
        Assert.Empty(Component.FindObjectsOfType<Coin>());
        Assert.True(script.SawZone, "the route crosses the restricted band");
        Assert.True(ball.Gems >= 1);
        Assert.Equal(ball.Gems, ProfileAPI.Data.ModeDatas[0].Levels[1].Gems);
    }

    [Fact]
    public void AFirstTapStartsTheLifeTimerAndWaitingLoses()
    {
        using var f = new BallGameFixture().LoadLevel(1);
        var ball = f.Ball;
        f.Host.StepSeconds(3);
        Assert.Equal(25f, ball.Lifetime);
        f.TapPad(new Vector2(0, -1));
        f.Host.StepSeconds(24);
        Assert.Empty(f.Results);
        f.Host.StepSeconds(1.2f);
        Assert.Equal([false], f.Results);
        Assert.True(ball.Lifetime <= 0);
        Assert.Equal(0, f.Level.GetLevelFailPercent());
        Assert.Equal(1, ProfileAPI.Data.TotalLoose);
    }

    [Fact]
    public void DropPastTheShurikenAndTheMovingBlockReachesTheFinish()
    {
        // The stored win at the first proof seed, pressed on the pad, with a second press ten
        // frames after each: the cool-down refuses every second press and the game stays the same.
        int seed = Solution.ProofSeeds[0];
        var levels = Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder, "levels");
        var taps = Solution.Read(Solution.PathOf(levels, "journey_03"))[seed];
        var doubled = taps.SelectMany(t => new[] { t, new Tap(t.Frame + 10, t.Direction) }).ToList();
        using var run = new LevelRun(BallGameFixture.ContentRoot, 0, 2, seed);
        Assert.NotEmpty(Component.FindObjectsOfType<Shuriken>());
        Assert.NotEmpty(Component.FindObjectsOfType<MoverA>());
        Assert.True(run.Play(doubled, 60 * 60));
        Assert.False(run.Ball.Pierced);
        Assert.True(run.Ball.MinY <= run.Level.FinishLine!.Transform.Position.Y + 0.5f);
        Assert.Equal(taps.Count, run.Ball.UIKickCount);
    }

    [Fact]
    public void KickedIntoTheShurikenTheBallIsPiercedAndRidesIt()
    {
        using var f = new BallGameFixture().LoadLevel(2);
        var ball = f.Ball;
        // Left alone the ball rests on the first shelf: nothing kills a player who has not tapped.
        f.Host.StepSeconds(4);
        Assert.Empty(f.Results);
        // Rolled off through the gap, then kicked straight at the blade.
        var blade = Component.FindObjectOfType<Shuriken>()!.Transform.Position;
        Assert.True(f.Host.StepUntil(() =>
        {
            var p = ball.Transform.Position;
            if (p.Y > -1.5f) { if (Time.FrameCount % 20 == 0) f.KickToward(new Vector2(-1, 0.3f)); }
            else if (ball.CooldownKick <= 0) f.KickToward(Vector2.Normalize(new Vector2(blade.X - p.X, blade.Y - p.Y)));
            return f.Results.Count > 0;
        }, 600));
        Assert.Equal([false], f.Results);
        Assert.True(ball.Pierced);
        Assert.Same(ResourceAPI.Instance!.DeadBallPhysicMaterial, ball.SphereCollider!.Material);
        // Pierced balls are not thrown; the next touch of a blade attaches the ball to the spinning shuriken.
        var shuriken = Component.FindObjectOfType<Shuriken>()!;
        Assert.True(f.Host.StepUntil(() => ball.Transform.Parent == shuriken.Transform, 300));
        Assert.False(ball.Rigidbody.Alive());
        Assert.Null(f.Game.BallCamera!.FollowedBall);
        var before = ball.Transform.Position;
        f.Host.Step(15);
        Assert.True(Vector3.Distance(before, ball.Transform.Position) > 0.05f, "the ball turns with the blade");
        Assert.InRange(f.Level.GetLevelFailPercent(), 1, 99);
    }
}
