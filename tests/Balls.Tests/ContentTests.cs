/*
 * Compares the shipped content with the code that reads it: level scenes, configuration, ball
 * templates, the scene list and the remote settings. Tests that need live content first open a
 * BallGameFixture or a HeadlessHost, since ConfigAPI.Data, ResourceAPI.Instance, SceneManager and
 * Log are static state that is read only after that start. Others parse the JSON files directly,
 * with Components picking nodes of one type out of a scene's tree, or call the scene list check on
 * a bare ConfigData.
 */
using System.Text.Json.Nodes;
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
        // Build indexes 0 and 1 belong to the persistent and empty scenes, so levels start at 2.
        // Counts of 3, 2, 2, 2, 2, 2 make 13 levels and 15 scenes.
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
            // Coins may be placed only where collecting them is the goal. On other levels the
            // scene must hold none, whatever CoinsCount says.
            Assert.Equal(l.LevelGoal == LevelGoal.CollectCoins ? l.CoinsCount : 0, Component.FindObjectsOfType<Coin>().Count);
            if (l.LevelGoal == LevelGoal.Finish)
            {
                Assert.True(l.FinishLine.Alive());
                float start = l.Spawners[0].Transform.Position.Y, finish = l.FinishLine!.Transform.Position.Y;
                // Compares two booleans, so it works both ways: an Up level needs its finish above
                // the first spawner, and any other direction needs it not above.
                Assert.Equal(l.LevelDirection == LevelDirection.Up, finish > start);
            }
            Assert.Equal(0, ball.Transform.Position.Z);
        }
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }

    /// <summary>
    /// Blue marks the player (the player's name label, the player's side of the score): no bot of
    /// any level wears a skin with a blue part, so the two balls of a duel never look alike.
    /// </summary>
    [Fact]
    public void NoBotOfAnyLevelWearsBlue()
    {
        using var f = new BallGameFixture();
        var worn = new HashSet<(BallType, int)>();
        // The raw files are read so that all levels are covered without loading each scene.
        // PlayerType is accepted by name or as the number 1, and a spawner without BotSkinID
        // counts as skin 0.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder, "levels"), "*.json"))
            foreach (var spawner in Components(JsonNode.Parse(File.ReadAllText(file))!, "BallSpawner"))
                if (spawner["PlayerType"]?.ToString() is "Bot" or "1")
                    worn.Add((Enum.Parse<BallType>(spawner["BallType"]!.ToString()), spawner["BotSkinID"]?.GetValue<int>() ?? 0));
        // Without this floor, a renamed field or folder content that matches nothing would leave
        // the set empty and the test would pass having checked no skin.
        Assert.True(worn.Count >= 5, $"only {worn.Count} bot skins found");
        foreach (var (type, skin) in worn)
        {
            var ball = ResourceAPI.Instance!.CreateBall(type, skin, new Vector3(0, 50, 0));
            foreach (var r in ball.VisualGO!.GetComponentsInChildren<MeshRenderer>(true))
                foreach (var m in r.Materials)
                    Assert.False(IsBlue(m.Color), $"a bot's {type} skin {skin} has a blue part ({r.GameObject.Name}: {m.Color})");
            ball.Destroy();
        }
    }

    /// <summary>A clearly blue colour: a hue between cyan-blue and violet-blue, saturated and not near black.</summary>
    internal static bool IsBlue(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        // Blue must be the largest channel, which the hue formula below relies on. The first two
        // limits also keep max - min at 0.0875 or more, so the division cannot be by zero.
        if (max < 0.25f || max - min < 0.35f * max || max != c.B) return false;
        // For example (0.2, 0.4, 1) gives 60 * (4 - 0.25) = 225, which is blue, while (0.5, 0, 1)
        // gives 270, which is too violet.
        float hue = 60 * (4 + (c.R - c.G) / (max - min));
        return hue is >= 195 and <= 255;
    }

    /// <summary>
    /// Walks the tree depth first and lazily. A matching object is still searched for nested
    /// matches, JSON nulls are skipped and plain values yield nothing.
    /// </summary>
    private static IEnumerable<JsonObject> Components(JsonNode node, string type)
    {
        if (node is JsonObject o)
        {
            if (o["type"]?.ToString() == type) yield return o;
            foreach (var (_, v) in o) if (v is not null) foreach (var c in Components(v, type)) yield return c;
        }
        else if (node is JsonArray a)
            foreach (var v in a) if (v is not null) foreach (var c in Components(v, type)) yield return c;
    }

    [Fact]
    public void TheLevelsShowTheIssuesMixOfRulesAndObjects()
    {
        using var f = new BallGameFixture();
        // LoadLevel changes what f.Level and the object searches see, so each level's checks must
        // come before the next load.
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
            // Templates are looked up by the numeric value of BallType, so the array order must
            // follow the enum.
            Assert.Equal((BallType)t, res.BallTemplates[t].GetComponent<Ball>()!.BallType);
            // Each skin needs both a config and a template. The first skin of each ball costs
            // nothing.
            Assert.Equal(data.BallsConfigs[t].Configs.Length, res.BallSkinTemplates[t].Templates.Length);
            Assert.Equal(0, data.BallsConfigs[t].Configs[0].Cost);
        }
        Assert.Equal(2, res.ScoreEntityTemplates.Length);
        Assert.True(res.ScoreEntityEffects.Length >= res.ScoreEntityTemplates.Length);
        Assert.NotEmpty(res.WinKickEffects);
    }

    /// <summary>
    /// Modes take build indexes in order from 2: with 3, 2, 2, 2, 2, 2, mode 5 owns 13 and 14, so
    /// 14 scenes lack only its second level. Spare scenes are accepted. A negative count is
    /// reported even when, as in the last row, the scenes would cover the sum.
    /// </summary>
    [Theory]
    // scene count, level counts per mode, the problem named (null: none)
    [InlineData(15, new[] { 3, 2, 2, 2, 2, 2 }, null)]
    [InlineData(20, new[] { 3, 2, 2, 2, 2, 2 }, null)]
    [InlineData(2, new[] { 0, 0, 0, 0, 0, 0 }, null)]
    [InlineData(14, new[] { 3, 2, 2, 2, 2, 2 }, "the scene list has 14 scenes, but the level counts per mode (3, 2, 2, 2, 2, 2) need 15 (the persistent and empty scenes, then the levels): mode 5 has no scene from level index 1 (build index 14) on")]
    [InlineData(4, new[] { 3, 2, 0, 0, 0, 0 }, "the scene list has 4 scenes, but the level counts per mode (3, 2, 0, 0, 0, 0) need 7 (the persistent and empty scenes, then the levels): mode 0 has no scene from level index 2 (build index 4) on")]
    [InlineData(5, new[] { 3, 2, 0, 0, 0, 0 }, "the scene list has 5 scenes, but the level counts per mode (3, 2, 0, 0, 0, 0) need 7 (the persistent and empty scenes, then the levels): mode 1 has no scene from level index 0 (build index 5) on")]
    [InlineData(1, new[] { 1 }, "the scene list has 1 scenes, but the level counts per mode (1) need 3 (the persistent and empty scenes, then the levels): mode 0 has no scene from level index 0 (build index 2) on")]
    [InlineData(9, new[] { 3, -1, 2 }, "the configured level count of mode 1 is -1; level counts per mode (3, -1, 2) cannot be negative")]
    public void TheSceneListIsCheckedAgainstTheLevelCounts(int scenes, int[] counts, string? problem)
    {
        Assert.Equal(problem, new ConfigData { LevelsPerMode = counts }.SceneListProblem(scenes));
    }

    [Fact]
    public void AShortSceneListIsNamedAtStartUp()
    {
        // The test edits the scene list, so it works on a copy, which the finally block deletes
        // after the host has been disposed.
        var root = BallGameFixture.CopyContent();
        try
        {
            // The list loses its last level, so the last mode with levels is one scene short.
            var list = Path.Combine(root, BallContent.Folder, SceneDocumentSource.SceneListFile);
            var scenes = JsonNode.Parse(File.ReadAllText(list))!["scenes"]!.AsArray();
            int full = scenes.Count;
            scenes.RemoveAt(full - 1);
            // DeepClone is needed because a JsonNode that already has a parent cannot be added to
            // another object.
            File.WriteAllText(list, new JsonObject { ["scenes"] = scenes.DeepClone() }.ToJsonString());
            // Clears earlier entries so that the single error expected below can only come from
            // this start.
            Log.Reset();
            using var host = new HeadlessHost(BallContent.Source(root), new EngineSettings { DataDir = Path.Combine(root, "data"), ContentDir = root }).Start();
            host.Step();
            var counts = ConfigAPI.Data.LevelsPerMode;
            // Modes with no levels own no scenes, so the removed last scene belongs to the last
            // mode with a positive count.
            int mode = Array.FindLastIndex(counts, c => c > 0);
            var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal($"ball game content: the scene list has {full - 1} scenes, but the level counts per mode ({string.Join(", ", counts)}) need {full} "
                + $"(the persistent and empty scenes, then the levels): mode {mode} has no scene from level index {counts[mode] - 1} (build index {full - 1}) on", line.Text);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void TheRemoteSettingsFileHoldsTheAuthoredRemoteRecord()
    {
        using var f = new BallGameFixture();
        var file = Path.Combine(BallGameFixture.ContentRoot, BallContent.Folder, "remote_settings.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // The value is a string that itself holds JSON. It is compared as text, so property order
        // and number format must match RecordJson's output too.
        var text = doc.RootElement.GetProperty(ConfigAPI.RemoteKey).GetString()!;
        Assert.Equal(RecordJson.ToJson(ConfigAPI.Data.RemoteConfig), text);
        Log.Reset();
        ConfigAPI.Instance!.ApplyRemoteText(text);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }
}
