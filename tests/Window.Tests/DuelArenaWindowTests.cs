/*
 * Plays four duel arenas and compares the saved picture with where the game says its objects are.
 * The window work happens inside WindowThread.Run, which hands back plain values: projected
 * points, the background colour and the bot's score. The screenshots are then loaded from disk,
 * and at each point the pixel must differ from the background. A fixed frame time of 1/60 s lets
 * step counts stand for game time.
 */
using System.Numerics;
using Korvane.Balls;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>
/// Each duel arena in the real window a few seconds into the duel, the bot playing and the
/// player idle. The screenshots are kept in TestResults/screens at the top of the checkout.
/// </summary>
public sealed class DuelArenaWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every arena starts with its own empty data
    /// directory.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-duel-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the first directory that holds the ball game's scene
        // list; past the drive root Parent is null and the search throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", BallContent.Folder, SceneDocumentSource.SceneListFile))) return d.FullName;
        throw new DirectoryNotFoundException("content/ball not found");
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_arena_mid_duel_shows_both_balls_and_the_items(int arena)
    {
        WindowThread.RequireDisplay();
        var root = RepoRoot();
        var shots = Directory.CreateDirectory(Path.Combine(root, "TestResults", "screens")).FullName;
        var path = Path.Combine(shots, $"duel-arena-{arena + 1}.png");
        var start = Path.Combine(shots, $"duel-arena-{arena + 1}-start.png");
        var (points, background, botScore) = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = _data, ContentDir = Path.Combine(root, "content") };
            using var host = new DesktopHost(BallContent.Source(settings.ContentDir), settings, new DesktopHostOptions { FixedFrameTime = 1f / 60 });
            host.Start();
            Assert.True(host.Step());
            // Marks every tutorial as done before the level loads, so none is pending during the
            // duel.
            for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
            // LoadLevel takes no arguments, so mode and arena have to be set beforehand.
            GameAPI.SelectedMode = (int)GameModeType.Fight;
            GameAPI.SelectedLevel = arena;
            GameAPI.Instance!.LoadLevel();
            // The fade and the load: the name labels stand over both balls for a moment.
            for (int i = 0; i < 60; i++) Assert.True(host.Step());
            Assert.True(host.Step(start));
            // About three seconds of the duel: a few items are out and the bot is after them.
            for (int i = 0; i < 180; i++) Assert.True(host.Step());
            var level = LevelAPI.Instance!;
            var bot = level.Bot;
            // No frame may run between this screenshot and reading the positions below, or the
            // points would no longer match the picture.
            Assert.True(host.Step(path));
            var cam = Camera.Main!;
            var world = new List<Vector3> { bot.Ball.Transform.Position, GameAPI.Instance.Ball!.Transform.Position };
            world.AddRange(level.ScoreEntities.Where(e => e.Alive()).Select(e => e.Transform.Position));
            var screen = world.Select(p => { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }).ToList();
            // Everything needed later is copied out here, because the host is disposed when this
            // block ends.
            return (screen, cam.BackgroundColor, bot.Ball.Score);
        });
        Assert.True(Pixels.Load(start).DistinctColours > 30, "the first screenshot is nearly blank");
        var image = Pixels.Load(path);
        Assert.True(image.DistinctColours > 30, "the screenshot is nearly blank");
        // The two balls are always in the list, so a third point means at least one live item.
        Assert.True(points.Count >= 3, $"arena {arena + 1}: no score item out after three seconds (bot score {botScore})");
        var bg = ((byte)MathF.Round(background.R * 255), (byte)MathF.Round(background.G * 255), (byte)MathF.Round(background.B * 255));
        foreach (var p in points)
        {
            var at = image.AtScreen(p.X, p.Y);
            // The three channel differences are added up: 10 on each gives 30 and fails, 20 on
            // each gives 60 and passes.
            Assert.True(Math.Abs(at.R - bg.Item1) + Math.Abs(at.G - bg.Item2) + Math.Abs(at.B - bg.Item3) > 40,
                $"arena {arena + 1}: nothing drawn at {p}: pixel {at}, background {bg}");
        }
    }
}
