/*
 * Starts the app as a child process, waits until its log shows that the game is running, sends it
 * a signal through libc's kill and checks what it left behind. One test looks at the saved
 * profile, headless and in a window; the other looks at the screenshot of a window run. Each test
 * instance has its own temporary folder, which holds the app's data and is removed by Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Window.Tests;

/// <summary>The app run as its own process, stopped by a signal as a terminal or a service manager would.</summary>
public sealed partial class QuitSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-signal-" + Guid.NewGuid().ToString("N"));

    public QuitSignalTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that can't be removed because of an I/O error is left behind, so cleaning up does
    /// not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Returns 0 once the signal has been sent and -1 on an error, which is why the tests compare
    /// the result with 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData("SIGINT", 2, false)]
    [InlineData("SIGTERM", 15, false)]
    [InlineData("SIGINT", 2, true)]
    [InlineData("SIGTERM", 15, true)]
    public void A_signal_quits_through_the_quit_path_which_saves_the_profile(string name, int signal, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with the system's kill call");
        // Only the window cases need a display, so the headless ones still run without one.
        if (window) WindowThread.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var prefs = Path.Combine(data, "ball.prefs.json");
        var log = Path.Combine(data, "korvane.log");
        // The window runs until it is closed; headless runs as many frames as it may.
        string[] run = window ? ["--frames", "0"] : ["--headless", "--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        using var process = new AppProcess([.. run, "--data-dir", data]);
        var app = process.Process;
        // Running: the profile was written at start-up. Take it away, so only a save at quit brings it back.
        var clock = Stopwatch.StartNew();
        // The existence checks come first because reading a log that is not there yet would throw.
        while (!(File.Exists(prefs) && File.Exists(log) && File.ReadAllText(log).Contains("korvane: ball game")))
        {
            // Checked on each round so that an early crash is reported with the app's own error
            // output, not as a timeout a minute later.
            if (app.HasExited) Assert.Fail($"the app ended before it was signalled: {process.Errors}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the app did not start within a minute");
            Thread.Sleep(50);
        }
        Thread.Sleep(300);
        // An ignored signal stays ignored across exec, so the app would never see this SIGINT and
        // the wait below would time out. SIGTERM cases carry on.
        Skip.If(signal == 2 && process.IgnoresSigint,
            "the app has SIGINT ignored, inherited from a test runner started in the background, and this system's env cannot reset it (no --default-signal)");
        // Must come before the signal: with the start-up copy still there, the check for the file
        // below would prove nothing.
        File.Delete(prefs);
        Assert.Equal(0, Kill(app.Id, signal));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not quit within 30 s of the signal");
        // An unhandled SIGTERM would give 143, that is 128 + 15, so 0 shows that the app caught
        // the signal and ended normally.
        Assert.Equal(0, app.ExitCode);
        Assert.True(File.Exists(prefs), "the quit path did not save the profile");
        var text = File.ReadAllText(log);
        Assert.Contains($"{name} received: quitting", text);
        Assert.Contains(window ? "frames per second" : "frames headless", text);
    }

    [SkippableFact]
    public void A_window_run_without_a_frame_count_ended_by_a_signal_saves_its_last_frame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with the system's kill call");
        WindowThread.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(data, "korvane.log");
        var shot = Path.Combine(_dir, "last.png");
        using var process = new AppProcess(["--game", "chess", "--screenshot", shot, "--data-dir", data]);
        var app = process.Process;
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("korvane: chess")))
        {
            if (app.HasExited) Assert.Fail($"the app ended before it was signalled: {process.Errors}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the app did not start within a minute");
            Thread.Sleep(50);
        }
        // Gives the window time to draw frames after the log line, since the last of them is what
        // gets saved.
        Thread.Sleep(1000);
        Assert.Equal(0, Kill(app.Id, 15));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not quit within 30 s of the signal");
        Assert.True(app.ExitCode == 0, process.Errors);
        Assert.Contains($"screenshot saved to {shot}", File.ReadAllText(log));
        var image = Pixels.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Counting colours catches a picture of the right size that holds little more than the
        // background.
        Assert.True(image.DistinctColours > 30, "the saved frame is nearly blank");
    }
}
