/*
 * Follows the block game's world controller headless through start-up, loading by way of the fade,
 * the scatter of parts, victory, the return to the level list and saving. A load first yields
 * OriginalScene, then the parts drop, and only then does Playing turn true, so the tests step
 * frames until the stage they need is reached. BlockGameFixture sets up the host for the world
 * tests, with options for seed, content and data folder. The last class builds a HeadlessHost
 * itself because it must set the editor flag before the start. World, dialogs and profile are
 * reached through statics.
 */
using System.Numerics;
using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks.Tests;

public class WorldTests
{
    [Fact]
    public void Start_up_applies_the_world_settings_and_shows_the_level_list_through_the_reset_camera()
    {
        using var f = new BlockGameFixture();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(new Vector3(0, -30, 0), Physics.Gravity);
        Assert.Equal((60f, 4f), (QualitySettings.ShadowDistance, QualitySettings.ShadowNearPlaneOffset));
        // In the menu the orbit camera is switched off, which leaves the fixed pose checked next;
        // the victory screen is where it is enabled.
        Assert.False(f.World.OrbitCamera!.Enabled);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(0, 20, -25), f.Camera.Transform.LocalPosition);
        Assert.True(SelectLevelDialog.Instance!.IsVisible);
        Assert.False(WorldDialog.Instance!.IsVisible);
        Assert.False(VictoryDialog.Instance!.IsVisible);
        Assert.All(f.World.Effects, e => Assert.False(e.GameObject.ActiveSelf));
        // Two separate material objects with the same colour, so a change made to one is not a
        // change to the other.
        Assert.NotSame(f.World.Hologram, f.World.HologramMaterial);
        Assert.Equal(f.World.Hologram!.Color, f.World.HologramMaterial.Color);
    }

    [Fact]
    public void A_level_that_fails_to_load_brings_the_list_back_out_of_the_fade()
    {
        // The test damages a level file, so it works on a private copy of the content and leaves
        // the shared folder untouched.
        var content = Directory.CreateTempSubdirectory("korvane-damaged-").FullName;
        try
        {
            // The folders come first because File.Copy does not create missing ones. Swapping the
            // root for the temporary path keeps the relative layout.
            foreach (var dir in Directory.GetDirectories(BlockGameFixture.ContentRoot, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(BlockGameFixture.ContentRoot, content));
            foreach (var file in Directory.GetFiles(BlockGameFixture.ContentRoot, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(BlockGameFixture.ContentRoot, content));
            // The JSON breaks off inside an array, so parsing it must fail while the file itself
            // still exists and opens.
            File.WriteAllText(Path.Combine(content, "block", "levels", "01_spa.json"), "{ \"objects\": [ ");
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // the folder it reads from.
            using var f = new BlockGameFixture(contentRoot: content);
            // The second attempt shows that a failed load leaves nothing behind that would block
            // or spoil the next one.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                f.World.LoadLevel(0);
                f.Host.StepSeconds(2f);
                Assert.True(SelectLevelDialog.Instance!.IsVisible, "the list is back");
                Assert.False(BlackDialog.Instance!.IsVisible, "the fade has gone");
                Assert.False(f.World.Playing);
            }
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("01_spa"));
            // The list works: the next level opens and plays.
            f.LoadLevel(1);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void The_play_button_of_the_level_list_opens_the_level_it_offers()
    {
        using var f = new BlockGameFixture();
        f.Host.Step(40); // the fade in from black
        ProfileAPI.Data.LastLevel = 2;
        ProfileAPI.Data.MaxLevel = 2;
        // Shown again after the profile is changed, so that the list offers level 2 rather than
        // what it laid out at start-up.
        SelectLevelDialog.Instance!.Show();
        f.Host.Step(2); // the list comes back on the frame after the show and lays itself out
        f.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene is not null, 120));
        Assert.Equal(2, BlockWorld.SelectedLevel);
        Assert.Equal("Farm", f.Model.GameObject.Name);
    }

    [Fact]
    public void A_level_loads_its_scene_through_the_fade_and_is_built_in_the_authored_camera_pose()
    {
        using var f = new BlockGameFixture();
        f.World.LoadLevel(0);
        Assert.Equal(0, BlockWorld.SelectedLevel);
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene is not null, 120));
        // Level scenes follow the menu at build index 1, so level 0 is scene 2 and, in general,
        // level n is scene n + 2.
        Assert.Equal(2, SceneManager.ActiveScene!.BuildIndex);
        Assert.False(SelectLevelDialog.Instance!.IsVisible);
        Assert.Equal(new Vector3(35, 0, 0), Round(f.Camera.Transform.LocalEulerAngles));
        Assert.NotSame(f.Model, f.Hologram);
        // The scene is loaded but the scatter has not begun, so no part may be visible yet.
        Assert.All(f.Model.Groups.SelectMany(g => g.Parts), p => Assert.False(p.GameObject.ActiveSelf));
        Assert.True(f.Host.StepUntil(() => f.World.Playing, 600));
        Assert.True(WorldDialog.Instance!.IsVisible);
        Assert.NotEmpty(f.OpenPlaces());
    }

    /// <summary>
    /// Two decimals absorb small float errors in the angles, which would otherwise fail the exact
    /// vector comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void The_scatter_drops_one_part_every_second_frame_from_the_spawn_points_in_turn_after_one_second()
    {
        // A fixed seed makes the random part of the scatter repeat from run to run.
        using var f = new BlockGameFixture(seed: 3);
        var parts = new List<BlockPart>();
        // The scatter is left for the test to step, so that it can see the frame in which each
        // part appears.
        f.PlayCodeModel(m =>
        {
            var g = m.Group("G");
            for (int i = 0; i < 7; i++) parts.Add(m.Part(g, new Vector3(i - 3, 0.5f, 0), 0));
        }, runScatter: false);
        var points = f.World.Points.Select(p => p.Position).ToArray();
        var fell = new Dictionary<BlockPart, (long Frame, Vector3 At)>();
        long start = Time.FrameCount;
        long shownAt = -1;
        // About 74 frames are expected: 60 of waiting, six gaps of 2 after the first drop, and 2
        // more until the places show. The limit of 200 only ends a run that never gets there.
        for (int i = 0; i < 200 && shownAt < 0; i++)
        {
            f.Host.Step();
            // Only the first sighting is kept, because a part's position changes as soon as it
            // falls.
            foreach (var p in parts)
                if (p.GameObject.ActiveSelf && !fell.ContainsKey(p)) fell[p] = (Time.FrameCount, p.Transform.Position);
            if (f.OpenPlaces().Count > 0) shownAt = Time.FrameCount;
        }
        Assert.Equal(7, fell.Count);
        var order = fell.Values.OrderBy(v => v.Frame).ToList();
        Assert.InRange(order[0].Frame - start, 59, 61); // the wait is 1 s of real time, 1/60 s a frame
        for (int i = 1; i < order.Count; i++) Assert.Equal(2L, order[i].Frame - order[i - 1].Frame);
        Assert.Equal(2L, shownAt - order[^1].Frame);
        // Each drop is a spawn point, in turn, plus whole offsets from -2 to 1 on x and z, at the point's height.
        int k = Array.FindIndex(points, p => Near(p, order[0].At));
        // The first spawn point is not known beforehand, so it is found from the first drop; the
        // later ones are then checked in turn from there, wrapping past the end of the array.
        Assert.True(k >= 0);
        for (int i = 0; i < order.Count; i++)
        {
            var p = points[(k + i) % points.Length];
            var d = order[i].At - p;
            // Compared exactly, so the height must match the point's and the offsets on x and z
            // can only be -2, -1, 0 or 1.
            Assert.True(d.Y == 0 && d.X is >= -2 and <= 1 && d.Z is >= -2 and <= 1 && d.X == MathF.Round(d.X) && d.Z == MathF.Round(d.Z), $"drop {i} at {order[i].At} from {p}");
        }
        Assert.True(f.World.Playing);
    }

    /// <summary>
    /// Uses the same window as the check on each drop, but without asking for whole offsets.
    /// FindIndex takes the first match, so spawn points need to lie further apart than this window
    /// to be told apart.
    /// </summary>
    private static bool Near(Vector3 point, Vector3 at)
    {
        var d = at - point;
        return d.Y == 0 && d.X is >= -2 and <= 1 && d.Z is >= -2 and <= 1;
    }

    [Fact]
    public void Leaving_a_level_during_the_scatter_stops_the_scatter_and_the_next_level_plays_normally()
    {
        using var f = new BlockGameFixture();
        f.World.LoadLevel(0);
        // Until the scene is loaded the count is null, and null > 5 is false, so the wait simply
        // goes on. More than five visible parts means the scatter is well under way.
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene?.Groups.SelectMany(g => g.Parts).Count(p => p.GameObject.ActiveSelf) > 5, 600));
        f.World.LoadMainMenu();
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 120));
        // More than six seconds of frames at 60 a second, time enough for a scatter still running
        // to log an error or start play in the menu.
        f.Host.Step(400);
        Assert.Equal(0, Log.ErrorCount);
        Assert.False(f.World.Playing);
        Assert.False(WorldDialog.Instance!.IsVisible);
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        Assert.Empty(f.World.ObjectsOutline!.Targets);
        // A full load after the broken-off one shows that the next scatter runs to its end, with
        // each part visible.
        f.LoadLevel(0);
        Assert.Equal(0, Log.ErrorCount);
        Assert.All(f.Model.Groups.SelectMany(g => g.Parts), p => Assert.True(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_victory_records_the_level_once_reports_it_and_shows_the_victory_screen_with_the_preview()
    {
        using var f = new BlockGameFixture();
        f.LoadLevel(0);
        AutoPlayer.Play(f);
        Assert.True(f.World.IsVictory);
        f.Host.Step(5);
        Assert.True(VictoryDialog.Instance!.IsVisible);
        Assert.False(WorldDialog.Instance!.IsVisible);
        Assert.True(f.World.OrbitCamera!.Enabled);
        Assert.NotEmpty(f.World.Effects);
        Assert.All(f.World.Effects, e => Assert.True(e.GameObject.ActiveSelf && e.IsPlaying));
        var p = ProfileAPI.Data;
        Assert.Equal((1, 1, 1, true), (p.CompletedLevels, p.MaxLevel, p.LastLevel, p.Levels[0].Completed));
        var analytics = (LocalEventAnalytics)ServiceHub.Analytics;
        var finish = Assert.Single(analytics.Events, e => e.Name == "player_level_finish");
        // The order of the parameters is checked too. The time varies, so only the first two
        // values are compared: one level completed in total, and the zero-based id 0.
        Assert.Equal(new[] { "total_levels", "level_id", "time" }, finish.Parameters.Select(kv => kv.Key));
        Assert.Equal(new[] { "1", "0" }, finish.Parameters.Take(2).Select(kv => kv.Value));
        // The profile waits for the next save point.
        Assert.DoesNotContain("\"CompletedLevels\":1", Utils.Base64Decode(PlayerPrefs.GetString("ProfileBlocks")), StringComparison.Ordinal);

        f.Host.Step(200);
        VictoryDialog.Instance.LoadMainMenu();
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 120));
        Assert.False(f.World.OrbitCamera.Enabled);
        // Leaving must release the preview target as well as switch the camera off, and the pose
        // has to return to the one set at start-up.
        Assert.Null(f.World.OrbitCamera.Target);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(0, 20, -25), f.Camera.Transform.LocalPosition);
        Assert.False(VictoryDialog.Instance.IsVisible);
        Assert.Null(f.World.OriginalScene);
        Assert.All(f.World.Effects, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_profile_is_saved_when_the_game_is_paused_and_at_quit_but_not_on_resume()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-blocksave-").FullName;
        // Returns the profile file as raw text, which is enough to tell whether it was rewritten.
        // Temporary and analytics files are left out, and Single throws unless exactly one file
        // remains.
        string Stored()
        {
            var file = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Single(p => !p.EndsWith(".tmp", StringComparison.Ordinal) && !p.Contains("analytics", StringComparison.Ordinal));
            return File.ReadAllText(file);
        }
        using (var f = new BlockGameFixture(dataDir: dir))
        {
            var first = Stored();
            // Each stage writes a different number of hints, 11, 12 and 13, so the stored state
            // shows which moment was saved.
            ProfileAPI.Data.Hints = 11;
            f.Host.Pause(true);
            var paused = Stored();
            Assert.NotEqual(first, paused);
            ProfileAPI.Data.Hints = 12;
            f.Host.Pause(false);
            // The 12 set during the pause is not written on resume; the file still holds the text
            // from the pause.
            Assert.Equal(paused, Stored());
            ProfileAPI.Data.Hints = 13;
            // Disposing the host stands for quitting, and it must write the 13 that the second
            // fixture then reads from the same folder.
            f.Host.Dispose();
        }
        using (var again = new BlockGameFixture(dataDir: dir))
            Assert.Equal(13, ProfileAPI.Data.Hints);
        Directory.Delete(dir, true);
    }
}

public class EditorStartTests
{
    [Fact]
    public void A_level_scene_started_on_its_own_in_the_authoring_tool_plays_as_its_level_without_the_level_list_or_a_fade()
    {
        // Declared outside the try so that the finally block can dispose it, and nullable because
        // creating it may fail.
        HeadlessHost? host = null;
        var dir = Directory.CreateTempSubdirectory("korvane-blockeditor-").FullName;
        try
        {
            Log.Reset();
            // The request is static and could carry over from another test; -1 means that no level
            // is asked for. It is reset again at the end for the tests that follow.
            BlockWorld.EditorRequestLoad = -1;
            host = new HeadlessHost(BlockContent.Source(BlockGameFixture.ContentRoot), new EngineSettings { DataDir = dir, ContentDir = BlockGameFixture.ContentRoot });
            // Set between construction and start, so that the flag already holds when the first
            // scene comes up.
            host.Engine.Screen.IsEditor = true;
            host.Start(5);
            // The world controller of this engine (another test's may still be in the static).
            Assert.True(host.StepUntil(() => Component.FindObjectOfType<BlockWorld>()?.OriginalScene is not null, 60));
            // Scene 5 is level 5 - 2 = 3, and the request is back at -1 once it has been used.
            Assert.Equal(3, BlockWorld.SelectedLevel);
            Assert.Equal(-1, BlockWorld.EditorRequestLoad);
            Assert.Equal(5, SceneManager.ActiveScene!.BuildIndex);
            Assert.False(SelectLevelDialog.Instance!.IsVisible);
            Assert.Equal(Localization.LevelNames[3], BlockWorld.Instance!.OriginalScene!.GameObject.Name);
            // The authoring tool plays on a profile of its own.
            Assert.Equal((5, 18), (ProfileAPI.Data.Tutorial, ProfileAPI.Data.MaxLevel));
        }
        finally
        {
            host?.Dispose();
            BlockWorld.EditorRequestLoad = -1;
            Directory.Delete(dir, true);
        }
    }
}
