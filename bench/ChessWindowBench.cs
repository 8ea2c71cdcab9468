using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Korvane.Chess;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// One drawn frame of the chess board scene in a real 540 x 960 window (run it under a display,
/// e.g. xvfb-run), with the camera orbiting all the time. Each measurement is one frame, so the
/// P99 column is the 99th percentile of single frames; the frame-rate cap is lifted so the
/// frames are measured, not paced. The "camera only" scene, which draws nothing but the clear,
/// is the window's own cost on the same machine at the same time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowFrameConfig))]
public class ChessWindowBench
{
    private DesktopHost _host = null!;
    private string _dataDir = "";

    [Params("board", "camera only")]
    public string Scene { get; set; } = "board";

    private static ISceneSource CameraOnly() => new CodeSceneSource().Add("camera only", () =>
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<ChessCamera>();
        rig.Target = new GameObject("centre").Transform;
        rig.BoxCollider = new GameObject("box").AddComponent<BoxCollider>();
    });

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(ChessContent.Folder);
        Log.ConsoleInfo = false;
        var scenes = Scene == "board" ? ChessContent.Source(content) : CameraOnly();
        _host = new DesktopHost(scenes, new EngineSettings { DataDir = _dataDir, ContentDir = content },
            new DesktopHostOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        _host.Start();
        _host.Step();
        Application.TargetFrameRate = 100_000;
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark(Description = "chess frame in the window")]
    public void Frame()
    {
        ChessCamera.Instance!.Rotate(0.002f, 0);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>A percentile of the measurements (each one frame here), in milliseconds.</summary>
public sealed class PercentileColumn(int percent) : IColumn
{
    public string Id => $"P{percent}";
    public string ColumnName => $"P{percent}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 100;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{percent}th percentile of the measurements, in milliseconds";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats is null ? "-" : $"{stats.Percentiles.Percentile(percent) / 1e6:F2} ms";
    }
}
