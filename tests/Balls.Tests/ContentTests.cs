using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>The authored content: configuration, templates and level scenes agree with what the code expects.</summary>
public class ContentTests
{
    [Fact]
    public void EveryLevelSceneLoadsAndItsCountsMatchWhatIsPlaced()
    {
        using var f = new BallGameFixture();
        Assert.Equal(2 + ConfigAPI.Data.LevelsPerMode.Sum(), SceneManager.SceneCount);
        for (int level = 0; level < 3; level++)
        {
            f.LoadLevel(level);
            var l = f.Level;
            Assert.Equal(2 + level, SceneManager.ActiveScene!.BuildIndex);
            var ball = f.Ball;
            Assert.Equal(PlayerType.Player, ball.PlayerType);
            Assert.Equal(l.LevelType, ball.LevelType);
            Assert.Equal(l.GemsCount, Component.FindObjectsOfType<Gem>().Count);
            Assert.Equal(l.LevelGoal == LevelGoal.CollectCoins ? l.CoinsCount : 0, Component.FindObjectsOfType<Coin>().Count);
            if (l.LevelGoal == LevelGoal.Finish)
            {
                Assert.True(l.FinishLine.Alive());
                float start = l.Spawners[0].Transform.Position.Y, finish = l.FinishLine!.Transform.Position.Y;
                Assert.Equal(l.LevelDirection == LevelDirection.Up, finish > start);
            }
            Assert.Equal(0, ball.Transform.Position.Z);
        }
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void TheLevelsShowTheIssuesMixOfRulesAndObjects()
    {
        using var f = new BallGameFixture();
        f.LoadLevel(0);
        Assert.Equal((LevelGoal.Finish, LevelType.LimitedKicks, LevelDirection.Up), (f.Level.LevelGoal, f.Level.LevelType, f.Level.LevelDirection));
        Assert.NotEmpty(Component.FindObjectsOfType<Cactus>());
        Assert.NotEmpty(Component.FindObjectsOfType<LimitedKicksBonus>());
        f.LoadLevel(1);
        Assert.Equal((LevelGoal.CollectCoins, LevelType.Lifetime), (f.Level.LevelGoal, f.Level.LevelType));
        Assert.Contains(Component.FindObjectsOfType<RestrictedZone>(), z => z.ZoneType == RestrictedZoneType.OnOff);
        f.LoadLevel(2);
        Assert.Equal((LevelGoal.Finish, LevelType.CooldownKick, LevelDirection.Down), (f.Level.LevelGoal, f.Level.LevelType, f.Level.LevelDirection));
        Assert.NotEmpty(Component.FindObjectsOfType<Shuriken>());
        Assert.NotEmpty(Component.FindObjectsOfType<MoverA>());
    }

    [Fact]
    public void TheAuthoredConfigurationCoversEveryModeBallAndSkin()
    {
        using var f = new BallGameFixture();
        var data = ConfigAPI.Data;
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Assert.Equal(6, data.LevelsPerMode.Length);
        Assert.Equal((1f, 1.5f, 3f), (data.CooldownKickTime, data.CactusStunTime, data.LimitedKicksGameOverTimer));
        Assert.Empty(data.RemoteConfig.Repair());
        var res = ResourceAPI.Instance!;
        Assert.Equal((int)BallType.Count, data.BallsConfigs.Length);
        Assert.Equal((int)BallType.Count, res.BallTemplates.Length);
        for (int t = 0; t < (int)BallType.Count; t++)
        {
            Assert.Equal((BallType)t, res.BallTemplates[t].GetComponent<Ball>()!.BallType);
            Assert.Equal(data.BallsConfigs[t].Configs.Length, res.BallSkinTemplates[t].Templates.Length);
            Assert.Equal(0, data.BallsConfigs[t].Configs[0].Cost);
        }
        Assert.Equal(2, res.ScoreEntityTemplates.Length);
        Assert.True(res.ScoreEntityEffects.Length >= res.ScoreEntityTemplates.Length);
        Assert.NotEmpty(res.WinKickEffects);
    }

    [Fact]
    public void TheRemoteSettingsFileHoldsTheAuthoredRemoteRecord()
    {
        using var f = new BallGameFixture();
        var file = Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder, "remote_settings.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var text = doc.RootElement.GetProperty(ConfigAPI.RemoteKey).GetString()!;
        Assert.Equal(RecordJson.ToJson(ConfigAPI.Data.RemoteConfig), text);
        Log.Reset();
        ConfigAPI.Instance!.ApplyRemoteText(text);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }
}
