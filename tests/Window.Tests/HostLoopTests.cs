/*
 * Drives a real desktop host one Step at a time and checks what its loop passes on to the engine:
 * clicks, pauses and clocks. Small components built in code record what the game sees, and the
 * tests compare those records after stepping. Clicks come from FakeInput through the display
 * server, while focus is mostly simulated by replacing host.WindowFocused with a lambda over a
 * local flag. The host is created, stepped and disposed inside WindowThread.Run, so records needed
 * later are copied out as arrays.
 */
using System.Diagnostics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The desktop host's loop around the engine frame: focus, input timing, quitting.</summary>
public sealed class HostLoopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-hostloop-" + Guid.NewGuid().ToString("N"));

    public HostLoopTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Just _dir itself exists at this point, not these two subfolders; the scenes are built in
    /// code by CodeSceneSource.
    /// </summary>
    private EngineSettings Settings() => new() { DataDir = Path.Combine(_dir, "data"), ContentDir = Path.Combine(_dir, "content") };

    /// <summary>Counts its frames, hears pauses and runs a routine that waits a quarter of a second of real time.</summary>
    private sealed class Clockwatch : Component
    {
        public int Updates;
        public bool WaitedOut;
        /// <summary>
        /// One entry for each notification: true when the game pauses, false when it goes on.
        /// </summary>
        public readonly List<bool> Pauses = new();

        protected override void Start() => StartRoutine(WaitReal());

        private System.Collections.IEnumerator WaitReal()
        {
            // This wait shows whether background time leaks into the real-time clock: if it did,
            // two seconds away would end the quarter second on the first frame back.
            yield return Wait.RealSeconds(0.25f);
            WaitedOut = true;
        }

        protected override void Update() => Updates++;
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Takes the clocks and the component's counters as one tuple, so that a single equality check
    /// shows that none of them moved.
    /// </summary>
    private static (long Frame, float Time, float Unscaled, float Real, int Updates, bool WaitedOut) Clocks(Clockwatch w)
    {
        var t = Engine.Require().Time;
        return (t.FrameCount, t.Time, t.UnscaledTime, t.RealtimeSinceStartup, w.Updates, w.WaitedOut);
    }

    /// <summary>
    /// Measures wall time with its own stopwatch, because a paused host runs no engine frames and
    /// its clocks cannot be used to count.
    /// </summary>
    private static void StepFor(DesktopHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Assert.True(host.Step());
    }

    /// <summary>Keeps every touch phase it sees, with its frame.</summary>
    private sealed class TouchLog : Component
    {
        public readonly List<(long Frame, TouchPhase Phase, System.Numerics.Vector2 Position)> Seen = new();
        protected override void Update()
        {
            // Other phases are dropped, so one click leaves exactly two entries however many
            // frames it is held.
            foreach (var t in Input.Touches)
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended) Seen.Add((Time.FrameCount, t.Phase, t.Position));
        }
    }

    [SkippableFact]
    public void Quick_clicks_between_two_frames_each_reach_the_game_in_order()
    {
        WindowThread.RequireDisplay();
        using var fake = FakeInput.TryOpen();
        Skip.If(fake is null, "the display has no test extension to click with");
        var seen = WindowThread.Run(() =>
        {
            using var host = new DesktopHost(new CodeSceneSource().Add("t", () => new GameObject("log").AddComponent<TouchLog>()), Settings(), new DesktopHostOptions { PauseWithoutFocus = true });
            host.Start();
            // To the screen's left edge, and the clicks on the window's left part: windows of other
            // test runs on this display open centred, so these clicks land on this window alone.
            Raylib_cs.Raylib.SetWindowPosition(0, 32);
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            // Read back after a few steps, since the window manager may place the window elsewhere
            // than asked; the pointer is aimed from the real position.
            var corner = Raylib_cs.Raylib.GetWindowPosition();
            fake!.MoveTo((int)corner.X + 150, (int)corner.Y + 400);
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            var log = Component.FindObjectOfType<TouchLog>()!;
            // Clicks while the game stands still are not handed over when it goes on.
            bool focused = false;
            // Replaces the real focus with the local flag. The host runs one step with focus and
            // one without, so it has already noticed the loss when the clicks arrive.
            host.WindowFocused = () => focused;
            focused = true;
            Assert.True(host.Step());
            focused = false;
            Assert.True(host.Step());
            fake.Clicks(2);
            // Five steps for the clicks to arrive while paused, then five with focus in which any
            // that were kept would show up in the log.
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            focused = true;
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            Assert.Empty(log.Seen);
            // Five clicks, all pressed and released before the next frame, as a touchpad's taps come.
            fake.Clicks(5);
            // Five clicks make ten changes, and at one change a frame they need at least ten
            // frames; 30 leaves room for late delivery.
            for (int i = 0; i < 30 && log.Seen.Count < 10; i++) Assert.True(host.Step());
            return log.Seen.ToArray();
        });
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? TouchPhase.Began : TouchPhase.Ended), seen.Select(s => s.Phase));
        // Each press is held for a frame: one change a frame.
        Assert.Equal(seen.Length, seen.Select(s => s.Frame).Distinct().Count());
        // The pointer was 400 pixels below the top of a 960-high window, and touches count y from
        // the bottom, so y is 560.
        Assert.All(seen, s => Assert.Equal(new System.Numerics.Vector2(150, 960 - 400), s.Position));
    }

    [SkippableFact]
    public void In_a_landscape_window_a_click_counts_from_the_portrait_areas_bottom_left()
    {
        WindowThread.RequireDisplay();
        using var fake = FakeInput.TryOpen();
        Skip.If(fake is null, "the display has no test extension to click with");
        var (seen, screen) = WindowThread.Run(() =>
        {
            using var host = new DesktopHost(new CodeSceneSource().Add("t", () => new GameObject("log").AddComponent<TouchLog>()), Settings(), new DesktopHostOptions { Width = 900, Height = 600 });
            host.Start();
            Raylib_cs.Raylib.SetWindowPosition(0, 32);
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            var corner = Raylib_cs.Raylib.GetWindowPosition();
            // 100 pixels into the 338-pixel area that starts 281 pixels from the window's left edge.
            fake!.MoveTo((int)corner.X + 281 + 100, (int)corner.Y + 200);
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            fake.Clicks(1);
            var log = Component.FindObjectOfType<TouchLog>()!;
            for (int i = 0; i < 30 && log.Seen.Count < 2; i++) Assert.True(host.Step());
            return (log.Seen.ToArray(), (host.Engine.Screen.Width, host.Engine.Screen.Height));
        });
        // The game's screen is the area, not the 900x600 window around it.
        Assert.Equal((338, 600), screen);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], seen.Select(s => s.Phase));
        // The pointer stood at window x 381, and 381 - 281 = 100; 200 from the top is 400 from the
        // bottom.
        Assert.All(seen, s => Assert.Equal(new System.Numerics.Vector2(100, 600 - 200), s.Position));
    }

    [SkippableFact]
    public void A_window_opening_beside_it_does_not_stop_the_game()
    {
        WindowThread.RequireDisplay();
        WindowThread.Run(() =>
        {
            // WindowFocused is left alone here, so the host answers to the window's real focus.
            using var host = new DesktopHost(new CodeSceneSource().Add("t", () => new GameObject("watch").AddComponent<Clockwatch>()), Settings(), new DesktopHostOptions { PauseWithoutFocus = true });
            host.Start();
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            // A second game in its own process opens its window on the same display and runs a while.
            using var app = new AppProcess("--game", "chess", "--frames", "40", "--data-dir", Path.Combine(_dir, "other"));
            var other = app.Process;
            long before = host.Engine.Time.FrameCount;
            var clock = Stopwatch.StartNew();
            while (!other.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Assert.True(host.Step());
            // Checked before ExitCode, which throws while the process is still running.
            Assert.True(other.HasExited, "the second game did not end");
            Assert.True(other.ExitCode == 0, app.Errors);
            Assert.False(host.Engine.IsPaused, "the second window took the focus and paused this game");
            // IsPaused shows just the state at the end; the empty list also rules out a short
            // pause that was over by then.
            Assert.Equal([], Component.FindObjectOfType<Clockwatch>()!.Pauses);
            Assert.True(host.Engine.Time.FrameCount > before + 10);
        });
    }

    [SkippableFact]
    public void Without_focus_no_frame_runs_and_every_clock_resumes_where_it_stood()
    {
        WindowThread.RequireDisplay();
        WindowThread.Run(() =>
        {
            bool focused = true;
            using var host = new DesktopHost(new CodeSceneSource().Add("t", () => new GameObject("watch").AddComponent<Clockwatch>()), Settings(), new DesktopHostOptions { PauseWithoutFocus = true });
            host.WindowFocused = () => focused;
            host.Start();
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            var watch = Component.FindObjectOfType<Clockwatch>()!;

            focused = false;
            Assert.True(host.Step());
            // Taken after the step that notices the lost focus, so the pause is already in effect
            // and nothing may change from here on.
            var away = Clocks(watch);
            Assert.True(host.Engine.IsPaused);
            StepFor(host, 2.0);
            // The floats are compared exactly: with no frame run they must be the same values, not
            // merely close ones.
            Assert.Equal(away, Clocks(watch));
            Assert.False(away.WaitedOut);

            focused = true;
            Assert.True(host.Step());
            var back = Clocks(watch);
            Assert.False(host.Engine.IsPaused);
            Assert.Equal([true, false], watch.Pauses);
            // One step after the focus returns is exactly one frame and one update, with no
            // catching up on missed frames.
            Assert.Equal((away.Frame + 1, away.Updates + 1), (back.Frame, back.Updates));
            // One ordinary frame later (however slow a loaded machine makes it), not the two seconds
            // spent in the background.
            Assert.InRange(back.Unscaled - away.Unscaled, 0f, 1.0f);
            // Anything near two seconds would mean that the time in the background had been
            // counted.
            Assert.InRange(back.Time - away.Time, 0f, 1.0f);
            Assert.InRange(back.Real - away.Real, 0f, 1.0f);
            Assert.False(back.WaitedOut);
            // Longer than the whole 0.25 s wait, so the routine must end now whatever part of it
            // had passed before the pause.
            StepFor(host, 0.35);
            Assert.True(watch.WaitedOut);
        });
    }
}
