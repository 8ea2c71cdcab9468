/*
 * Plays one level per case in a real desktop window with AutoPlayer, stopping part way for one
 * screenshot and then playing the same world on to victory for another. The host lives and is
 * disposed inside a single WindowThread.Run call, which hands back plain values, and the pictures
 * are read from disk afterwards. Time runs faster during play and is set back before each shot.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Window.Tests;

namespace Korvane.Blocks.Tests;

/// <summary>
/// Models in the real window: half built, with the places of the open waves outlined among the
/// placed parts, and finished under the orbiting preview. The screenshots are kept in
/// TestResults/screens at the top of the checkout, for a person to look at.
/// </summary>
public sealed class BlockWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each level, so every case starts with an empty data folder
    /// of its own.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-blockwindow-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(14)]
    [InlineData(19)]
    public void A_model_half_built_shows_outlined_places_and_finished_it_stands_complete(int level)
    {
        WindowThread.RequireDisplay();
        string name = string.Concat(Localization.LevelNames[level].ToLowerInvariant().Where(char.IsLetterOrDigit));
        string shots = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(BlockGameFixture.ContentRoot)!, "TestResults", "screens")).FullName;
        // Numbered from one with two digits: level 0 gives "block-01-", level 19 gives
        // "block-20-".
        string building = Path.Combine(shots, $"block-{level + 1:00}-{name}-building.png");
        string finished = Path.Combine(shots, $"block-{level + 1:00}-{name}-finished.png");
        var (outlined, placedShare, background) = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = _data, ContentDir = BlockGameFixture.ContentRoot };
            using var host = new DesktopHost(BlockContent.Source(settings.ContentDir), settings, new DesktopHostOptions { FixedFrameTime = 1f / 60f, Audio = false });
            host.Start();
            // Seeded after Start, so draws made while starting don't shift the sequence that the
            // scatter and AutoPlayer's own random moves use.
            GameRandom.InitState(5 + level);
            Assert.True(host.Step());
            var world = BlockWorld.Instance!;
            // Played faster than a person would, so the test takes seconds; the shots are drawn at the game's own pace.
            Application.TargetFrameRate = 1000;
            Time.TimeScale = 6;
            world.LoadLevel(level);
            for (int i = 0; i < 1200 && !world.Playing; i++) Assert.True(host.Step());
            Assert.True(world.Playing);
            int total = world.OriginalScene!.Groups.Sum(g => g.Parts.Length);
            int Placed() => world.OriginalScene!.Groups.Sum(g => g.Parts.Count(p => p.IsSet && !p.IsFlying));
            // A tap takes and drops along the camera ray directly, without pointer input, then
            // steps one frame. StopWhen is asked before each move: with 50 parts it holds from 20
            // landed, provided four places are open.
            var driver = new AutoPlayer.Driver(
                n => { for (int i = 0; i < n; i++) Assert.True(host.Step()); },
                screen => { world.Take(Camera.Main!.ScreenPointToRay(screen)); world.Drop(); Assert.True(host.Step()); })
            { StopWhen = () => Placed() >= total * 2 / 5 && AutoPlayer.OpenPlaces(world).Count >= 4 };
            AutoPlayer.Play(driver);
            Time.TimeScale = 1;
            Application.TargetFrameRate = 60;
            // Gives parts still in flight time to land at normal speed; the share below is counted
            // after this wait.
            for (int i = 0; i < 70; i++) Assert.True(host.Step());
            int outlinedNow = world.ObjectsOutline!.Targets.Count;
            float share = Placed() / (float)total;
            Assert.True(host.Step(building));
            Time.TimeScale = 6;
            Application.TargetFrameRate = 1000;
            // The copy keeps the same step and tap but drops the stop condition, so play resumes
            // from the half-built model.
            AutoPlayer.Play(driver with { StopWhen = null });
            Assert.True(world.IsVictory);
            // The fly-in, then a few frames of the orbit.
            for (int i = 0; i < 200 && world.OrbitCamera!.CurrentState != OrbitCamera.State.Handle; i++) Assert.True(host.Step());
            Time.TimeScale = 1;
            Application.TargetFrameRate = 60;
            for (int i = 0; i < 30; i++) Assert.True(host.Step());
            Assert.True(host.Step(finished));
            return (outlinedNow, share, Camera.Main!.BackgroundColor);
        });
        Assert.True(outlined > 0, "no place outlined mid-build");
        // The upper bound shows that the first picture was taken before the model was complete.
        Assert.InRange(placedShare, 0.4f, 0.98f);
        foreach (var path in new[] { building, finished })
        {
            var image = Pixels.Load(path);
            Assert.True(image.DistinctColours > 40, $"{path} is nearly blank");
        }
        _ = background;
    }
}
