using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// One headless frame of a ball-game level with every screen of the persistent scene present
/// (in-level, pause, victory, lose, tutorial, menu, fade, ad overlay), the UI draw list
/// prepared as the window would draw it: the life-time and coin level being played (its
/// timer and counters rewriting their texts), and the same level paused under the pause screen.
/// </summary>
[MemoryDiagnoser]
public class PlayScreensBench
{
    private HeadlessHost _host = null!;
    private UiModule _ui = null!;
    private readonly UiDrawList _list = new();
    private Ball _ball = null!;
    private string _dataDir = "";
    private int _frame;

    private void Open(bool paused)
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(BallContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        GameRandom.InitState(3);
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        _host.Step();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = 1;
        GameAPI.Instance!.LoadLevel();
        _host.Step(90);
        _ball = GameAPI.Instance.Ball!;
        _ui = _host.Engine.Module<UiModule>();
        if (paused) PauseDialog.Instance!.Show();
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupPlaying() => Open(false);

    [GlobalSetup(Target = nameof(PausedFrame))]
    public void SetupPaused() => Open(true);

    [Benchmark(Description = "level frame, in-level screen and every other screen present (UI draw list included)")]
    public void Frame()
    {
        if (++_frame % 20 == 0)
        {
            // Kicks keep the ball bouncing about the lower part; life is topped up so the level never ends.
            float x = (_frame / 20) % 2 == 0 ? 0.4f : -0.4f;
            _ball.UIKick(Vector2.Normalize(new Vector2(-x, -1)));
            if (_ball.Lifetime < 10) _ball.GiveLifetime(10);
        }
        _host.Step();
        _list.Clear();
        _ui.CollectUi(_list);
    }

    [Benchmark(Description = "paused level frame under the pause screen (UI draw list included)")]
    public void PausedFrame()
    {
        _host.Step();
        _list.Clear();
        _ui.CollectUi(_list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
