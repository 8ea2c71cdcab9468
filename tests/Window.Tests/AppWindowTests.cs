/*
 * Runs the whole app in a real window from a scripted tap and a fixed seed, twice, and compares
 * the two screenshots. RunWindow does one run on the window thread and returns the path of its
 * image; the test needs a display.
 */
using Korvane.App;

namespace Korvane.Window.Tests;

/// <summary>The app's own window runs, in this process on the window thread.</summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-appwindow-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string RunWindow(string name, params string[] args)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var err = new StringWriter();
        // Each name gets its own data folder, so progress saved by the first run cannot change the
        // second.
        int code = WindowThread.Run(() => KorvaneApp.Run([.. args, "--screenshot", shot, "--data-dir", Path.Combine(_dir, name)], TextWriter.Null, err));
        Assert.True(code == KorvaneApp.ExitOk, err.ToString());
        return shot;
    }

    [SkippableFact]
    public void A_scripted_window_run_with_a_seed_repeats_frame_for_frame()
    {
        WindowThread.RequireDisplay();
        // A tap on the level list's first model starts it; its parts scatter from the spawn points.
        var input = Path.Combine(_dir, "tap.json");
        File.WriteAllText(input, """[{"frame":20,"kind":"down","x":270,"y":480},{"frame":22,"kind":"up","x":270,"y":480}]""");
        string[] run = ["--game", "block", "--input", input, "--seed", "5", "--frames", "200"];
        var first = RunWindow("first", run);
        var second = RunWindow("second", run);
        // Checked before the comparison, since two blank images would also be equal.
        Assert.True(Pixels.Load(first).DistinctColours > 30, "the screenshot is nearly blank");
        Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second)), "two runs of one script and seed drew different frames");
        // Copied out because Dispose deletes the folder holding both shots.
        File.Copy(first, Path.Combine(Checkout.Screens, "app-block-scripted.png"), true);
    }
}
