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

    private EngineSettings Settings() => new() { DataDir = Path.Combine(_dir, "data"), ContentDir = Path.Combine(_dir, "content") };

    /// <summary>Counts its frames, hears pauses and runs a routine that waits a quarter of a second of real time.</summary>
    private sealed class Clockwatch : Component
    {
        public int Updates;
        public bool WaitedOut;
        public readonly List<bool> Pauses = new();

        protected override void Start() => StartRoutine(WaitReal());

        private System.Collections.IEnumerator WaitReal()
        {
            yield return Wait.RealSeconds(0.25f);
            WaitedOut = true;
        }

        protected override void Update() => Updates++;
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    private static (long Frame, float Time, float Unscaled, float Real, int Updates, bool WaitedOut) Clocks(Clockwatch w)
    {
        var t = Engine.Require().Time;
        return (t.FrameCount, t.Time, t.UnscaledTime, t.RealtimeSinceStartup, w.Updates, w.WaitedOut);
    }

    private static void StepFor(DesktopHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Assert.True(host.Step());
    }

    [SkippableFact]
    public void Without_focus_no_frame_runs_and_every_clock_resumes_where_it_stood()
    {
        WindowThread.RequireDisplay();
        WindowThread.Run(() =>
        {
            bool focused = true;
            using var host = new DesktopHost(new CodeSceneSource().Add("t", () => new GameObject("watch").AddComponent<Clockwatch>()), Settings());
            host.WindowFocused = () => focused;
            host.Start();
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            var watch = Component.FindObjectOfType<Clockwatch>()!;

            focused = false;
            Assert.True(host.Step());
            var away = Clocks(watch);
            Assert.True(host.Engine.IsPaused);
            StepFor(host, 2.0);
            Assert.Equal(away, Clocks(watch));
            Assert.False(away.WaitedOut);

            focused = true;
            Assert.True(host.Step());
            var back = Clocks(watch);
            Assert.False(host.Engine.IsPaused);
            Assert.Equal([true, false], watch.Pauses);
            Assert.Equal((away.Frame + 1, away.Updates + 1), (back.Frame, back.Updates));
            // One ordinary frame later (however slow a loaded machine makes it), not the two seconds
            // spent in the background.
            Assert.InRange(back.Unscaled - away.Unscaled, 0f, 1.0f);
            Assert.InRange(back.Time - away.Time, 0f, 1.0f);
            Assert.InRange(back.Real - away.Real, 0f, 1.0f);
            Assert.False(back.WaitedOut);
            StepFor(host, 0.35);
            Assert.True(watch.WaitedOut);
        });
    }
}
