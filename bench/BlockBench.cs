using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Korvane.Blocks;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>Brings the block game's largest model (most parts) to the middle of its build: the scatter over, about half the parts placed by hints, the next places shown.</summary>
internal static class BlockMidBuild
{
    public static int LargestLevel() => Array.IndexOf(ConfigData.PiecesCount, ConfigData.PiecesCount.Max());

    public static void Run(Func<bool> step)
    {
        var world = BlockWorld.Instance!;
        world.LoadLevel(LargestLevel());
        for (int i = 0; i < 2000 && !world.Playing; i++) step();
        int total = world.OriginalScene!.Groups.Sum(g => g.Parts.Length);
        int Placed() => world.OriginalScene!.Groups.Sum(g => g.Parts.Count(p => p.IsSet));
        for (int i = 0; i < 4000 && Placed() < total / 2; i++)
        {
            world.SetNext();
            step();
            step();
        }
        // The last flights land and the loose parts come to rest.
        for (int i = 0; i < 240; i++) step();
    }
}

/// <summary>One headless frame of the largest model mid-build: the loose parts, the places, their fades and outlines, physics included.</summary>
[MemoryDiagnoser]
public class BlockLevelBench
{
    private HeadlessHost _host = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BlockContent.Folder);
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(BlockContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        GameRandom.InitState(3);
        _host.Step();
        BlockMidBuild.Run(() => { _host.Step(); return true; });
    }

    [Benchmark(Description = "block model mid-build frame (physics included)")]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Loading the largest level: its scene document read and its objects made, the model set up, its hologram copy made and turned into places.</summary>
[MemoryDiagnoser]
public class BlockLoadBench
{
    private HeadlessHost _host = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BlockContent.Folder);
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(BlockContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        _host.Step();
    }

    [IterationSetup]
    public void Empty()
    {
        SceneManager.LoadScene(1);
        _host.Step();
    }

    [Benchmark(Description = "block level load (largest model, with its hologram copy)")]
    public void Load()
    {
        SceneManager.LoadScene(BlockMidBuild.LargestLevel() + 2);
        _host.Step();
        BlockWorld.Instance!.BeginPlay();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One drawn frame of the largest model mid-build in a real 540 x 960 window (run it under a
/// display, e.g. xvfb-run): the model's placed parts, the loose parts, the translucent places and
/// their outlines. Each measurement is one frame; the frame-rate cap is lifted.
/// </summary>
[Config(typeof(WindowFrameConfig))]
public class BlockWindowBench
{
    private WindowScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = WindowScenes.Open("block model");

    [Benchmark(Description = "block model mid-build frame in the window")]
    public void Frame() => _scene.Frame();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
