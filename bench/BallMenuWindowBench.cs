using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// One drawn frame of the ball game's menus in a real 540 x 960 window (run it under a display,
/// e.g. xvfb-run): the main menu of a played profile (every mode button, the gem counter, the
/// name field, the shop button), and the skin shop over its preview ball, which bounces in its
/// box and is kicked every 0.3 to 3 s. Each measurement is one frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowFrameConfig))]
public class BallMenuWindowBench
{
    private DesktopHost _host = null!;
    private string _dataDir = "";

    private void Open(bool shop)
    {
        _host = BallBenchWindow.Open(out _dataDir);
        Application.TargetFrameRate = 100_000;
        ProfileAPI.CompleteLevel(0, 0, 3, 5);
        ProfileAPI.GetModeData(2).ModeState = ModeState.Unlocked;
        ProfileAPI.Data.Gems = 180;
        MainMenuDialog.Instance!.Show();
        if (shop) MainMenuDialog.Instance.CustomizeButton!.OnClick();
        for (int i = 0; i < 600 && (BlackDialog.Instance!.IsVisible || shop != (CustomizationDialog.Instance?.IsVisible == true)); i++) _host.Step();
        for (int i = 0; i < 120; i++) _host.Step();
    }

    [GlobalSetup(Target = nameof(Menu))]
    public void SetupMenu() => Open(false);

    [GlobalSetup(Target = nameof(Shop))]
    public void SetupShop() => Open(true);

    [Benchmark(Description = "ball main menu frame in the window")]
    public void Menu() => _host.Step();

    [Benchmark(Description = "skin shop frame in the window, the preview ball bouncing")]
    public void Shop() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
