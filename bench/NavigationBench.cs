using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// The navigation of each duel arena: the bake from the level's colliders when it loads, and
/// the bot's queries (the nearest mesh point by its ball, a path across the arena into one
/// reused path object), which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private HeadlessHost _host = null!;
    private string _dataDir = "";
    private NavigationArea _area = null!;
    private NavMesh _mesh = null!;
    private readonly NavPath _path = new();
    private Vector3 _from, _to;

    [Params(0, 1, 2, 3)]
    public int Arena;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(BallContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        _host.Step();
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        GameAPI.SelectedMode = (int)GameModeType.Fight;
        GameAPI.SelectedLevel = Arena;
        GameAPI.Instance!.LoadLevel();
        _host.Step(60);
        _area = NavigationArea.Current ?? throw new InvalidOperationException("the arena has no navigation area");
        _mesh = _area.Mesh;
        // From the player's start to the score spot farthest from it.
        var level = LevelAPI.Instance!;
        _from = level.Spawners[0].Transform.Position;
        _to = level.ScoreConfig.ScoreSpawners.Select(s => s.Transform.Position).MaxBy(p => Vector3.Distance(p, _from));
        if (!_mesh.CalculatePath(_from, _to, _path)) throw new InvalidOperationException("no path across the arena");
    }

    [Benchmark(Description = "bake the arena's mesh from its colliders")]
    public int Bake() => _area.Bake().TriangleCount;

    [Benchmark(Description = "path across the arena (reused path)")]
    public int Path()
    {
        _mesh.CalculatePath(_from, _to, _path);
        return _path.CornerCount;
    }

    [Benchmark(Description = "nearest mesh point within 0.25")]
    public bool Sample() => _mesh.SamplePosition(_from + new Vector3(0.1f, -0.2f, 0), out _, AIBot.SamplePoisitionRadius);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
