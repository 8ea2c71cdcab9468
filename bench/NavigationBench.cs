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
        (_host, _dataDir) = OpenArena(Arena);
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

    /// <summary>The game headless with a duel arena open and under way.</summary>
    internal static (HeadlessHost Host, string DataDir) OpenArena(int arena)
    {
        var dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        Log.ConsoleInfo = false;
        var host = new HeadlessHost(BallContent.Source(content), new EngineSettings { DataDir = dataDir, ContentDir = content });
        host.Start();
        host.Step();
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        GameAPI.SelectedMode = (int)GameModeType.Fight;
        GameAPI.SelectedLevel = arena;
        GameAPI.Instance!.LoadLevel();
        host.Step(60);
        return (host, dataDir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One frame of a duel in its steady part: the bot chases the arena's first item, which no ball
/// can take (its trigger is off), planning a path and kicking on its kick timer; the player is idle.
/// </summary>
[MemoryDiagnoser]
public class DuelFrameBench
{
    private HeadlessHost _host = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        (_host, _dataDir) = NavigationBench.OpenArena(0);
        var level = LevelAPI.Instance!;
        level.ScoreConfig.Delays = [level.ScoreConfig.Delays[0]];
        while (level.ScoreEntities.Count == 0) _host.Step();
        level.ScoreEntities[0].GetComponent<SphereCollider>()!.Enabled = false;
        for (int i = 0; i < 300; i++) _host.Step();
    }

    [Benchmark(Description = "duel frame, the bot chasing an item")]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
