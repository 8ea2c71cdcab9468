using Korvane.Balls;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>The ball game started in a real 540 x 960 window on a fresh data folder, its log quiet, for window benchmarks.</summary>
public static class BallBenchWindow
{
    public static DesktopHost Open(out string dataDir)
    {
        dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        Log.ConsoleInfo = false;
        var host = new DesktopHost(BallContent.Source(content), new EngineSettings { DataDir = dataDir, ContentDir = content },
            new DesktopHostOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        host.Start();
        return host;
    }
}
