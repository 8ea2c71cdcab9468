/*
 * Times single frames of a ball level in a desktop window. For each Level value, BenchmarkDotNet
 * runs Setup once, then Frame for 120 warmup and 1200 measured iterations of one call each, then
 * Cleanup. Frame depends on the host and level that Setup left running, and the physics state and
 * kick counter carry over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Korvane.Balls;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// One frame of a ball level drawn in the 540×960 window (frame cap lifted), the ball kicked
/// about now and then: the levels with the most objects of a few modes, backdrop included.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 120, iterationCount: 1200, invocationCount: 1)]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class BallLevelWindowBench
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.P95, new PercentileColumn(99));
    }

    private DesktopHost _host = null!;
    private string _dataDir = "";
    private int _frame;

    /// <summary>Mode and level (from 0).</summary>
    [Params("0/0", "0/19", "1/14", "2/9", "5/9")]
    public string Level { get; set; } = "0/19";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        Log.ConsoleInfo = false;
        _host = new DesktopHost(BallContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content },
            new DesktopHostOptions { Width = 540, Height = 960, Resizable = false, Audio = false, FixedFrameTime = 1f / 60 });
        _host.Start();
        _host.Step();
        // Done before LoadLevel, because an unseen tutorial would hold the level paused.
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        // "2/9" gives SelectedMode 2 and SelectedLevel 9.
        var parts = Level.Split('/');
        GameAPI.SelectedMode = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        GameAPI.SelectedLevel = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        GameAPI.Instance!.LoadLevel();
        Application.TargetFrameRate = 100_000;
        for (int i = 0; i < 120; i++) _host.Step();
        // Stops the run here if no ball is alive after the 120 steps, so frames without a level
        // are not timed.
        if (!GameAPI.Instance.Ball.Alive()) throw new InvalidOperationException($"level {Level} did not begin");
    }

    [Benchmark(Description = "ball level frame in the window")]
    public void Frame()
    {
        // Call 30 kicks with x = -0.4, call 60 with 0.4, and so on; a kick is skipped while there
        // is no live ball.
        if (++_frame % 30 == 0 && GameAPI.Instance!.Ball.OrNull() is { } ball)
            ball.AIKick(Vector3.Normalize(new Vector3((_frame / 30) % 2 == 0 ? 0.4f : -0.4f, -1, 0)), false, false);
        Application.TargetFrameRate = 100_000;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // An IOException leaves the temporary folder behind instead of failing the run.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
