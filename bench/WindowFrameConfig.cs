using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Perfolizer.Mathematics.OutlierDetection;

namespace Korvane.Bench;

/// <summary>
/// Measuring single drawn frames in a window: each measurement is one frame (120 warm-up
/// frames, then 1200), no outlier is dropped, and the P95 and P99 columns give the slow frames.
/// </summary>
public sealed class WindowFrameConfig : ManualConfig
{
    public WindowFrameConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(120).WithIterationCount(1200)
            .WithInvocationCount(1).WithUnrollFactor(1).WithOutlierMode(OutlierMode.DontRemove));
        AddColumn(StatisticColumn.P95, new PercentileColumn(99));
    }
}
