using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

public class ContentTests
{
    [Fact]
    public void EveryLevelSceneLoadsAndSpawnsThePlayersBall()
    {
        using var f = new BallGameFixture();
        for (int level = 0; level < 3; level++)
        {
            f.LoadLevel(level);
            Assert.Equal(2 + level, SceneManager.ActiveScene!.BuildIndex);
            var ball = f.Ball;
            Assert.Equal(PlayerType.Player, ball.PlayerType);
            Assert.Equal(f.Level.LevelType, ball.LevelType);
        }
        Assert.Equal(0, Log.ErrorCount);
    }
}
