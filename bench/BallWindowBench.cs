using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// One drawn frame of a ball-game level in a real 540 x 960 window (run it under a display,
/// e.g. xvfb-run), with every screen of the persistent scene present: the life-time and coin
/// level played with its counters showing, and the same level paused under the pause screen.
/// Each measurement is one frame, so P99 is the 99th percentile of single frames; the
/// frame-rate cap is lifted so the frames are measured, not paced.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowFrameConfig))]
public class BallWindowBench
{
    private DesktopHost _host = null!;
    private Ball _ball = null!;
    private string _dataDir = "";
    private int _frame;

    /// <summary>The profile's shadow switch: the sun's shadows drawn or not.</summary>
    [Params(true, false)]
    public bool Shadows;

    private void Open(bool paused)
    {
        _host = BallBenchWindow.Open(out _dataDir);
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        _host.Step();
        ProfileAPI.Data.Shadows = Shadows;
        GameAPI.Instance!.ApplyShadows();
        Application.TargetFrameRate = 100_000;
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = 1;
        GameAPI.Instance.LoadLevel();
        for (int i = 0; i < 600 && !(GameAPI.Instance.Ball.Alive() && !BlackDialog.Instance!.IsVisible); i++) _host.Step();
        _ball = GameAPI.Instance.Ball!;
        if (paused) PauseDialog.Instance!.Show();
        for (int i = 0; i < 60; i++) Playing();
    }

    [GlobalSetup(Target = nameof(Playing))]
    public void SetupPlaying() => Open(false);

    [GlobalSetup(Target = nameof(Paused))]
    public void SetupPaused() => Open(true);

    [Benchmark(Description = "ball level frame in the window, every screen present")]
    public void Playing()
    {
        if (++_frame % 20 == 0)
        {
            float x = (_frame / 20) % 2 == 0 ? 0.4f : -0.4f;
            _ball.UIKick(Vector2.Normalize(new Vector2(-x, -1)));
            if (_ball.Lifetime < 10) _ball.GiveLifetime(10);
        }
        _host.Step();
    }

    [Benchmark(Description = "paused ball level frame in the window under the pause screen")]
    public void Paused() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
