using System.Numerics;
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

        Assert.Equal([true], f.Results);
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
        var script = new KickScript(f, new(-2.4f, -4.3f), new(0f, -2.0f), new(2.1f, -2.0f), new(1.8f, 2.6f), new(-1.6f, 1.6f));
        script.Run(3600);

        Assert.Equal([true], f.Results);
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
        using var f = new BallGameFixture().LoadLevel(2);
        var ball = f.Ball;
        var script = new KickScript(f, new(-1.8f, -1.0f), new(-2.0f, -4.0f), new(-1.0f, -8.5f), new(0, -14f));
        script.Run(3600);

        Assert.Equal([true], f.Results);
        Assert.False(ball.Pierced);
        Assert.True(ball.MinY <= -13.5f);
        // The cool-down let through far fewer kicks than taps.
        Assert.True(ball.UIKickCount < script.Taps, $"{ball.UIKickCount} kicks of {script.Taps} taps");
    }

    [Fact]
    public void RollingDownUntouchedTheBallIsPiercedAndRidesTheShuriken()
    {
        using var f = new BallGameFixture().LoadLevel(2);
        var ball = f.Ball;
        Assert.True(f.Host.StepUntil(() => f.Results.Count > 0, 600));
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
