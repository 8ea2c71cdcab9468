using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// One headless frame of the ball game's largest level scene (most objects) with its physics:
/// the player's ball is kept bouncing near the floor by a kick every 20 frames, so contacts,
/// the speed cap, timers and the camera follow all run.
/// </summary>
[MemoryDiagnoser]
public class BallLevelBench
{
    private HeadlessHost _host = null!;
    private Ball _ball = null!;
    private string _dataDir = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        var source = BallContent.Source(content);
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(source, new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        GameRandom.InitState(3);
        // Tutorials seen, so the level plays rather than waiting paused behind one.
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        _host.Step();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = LargestLevel(source);
        GameAPI.Instance!.LoadLevel();
        // The fade to black comes before the load.
        if (!_host.StepUntil(() => GameAPI.Instance.Ball.Alive() && LevelAPI.Instance.Alive(), 180))
            throw new InvalidOperationException("the level did not begin within 3 s");
        _host.Step(5);
        _ball = GameAPI.Instance.Ball!;
        for (int i = 0; i < 120; i++) Frame();
    }

    internal static int LargestLevel(SceneDocumentSource source)
    {
        // Among the journey's levels (mode 0, the mode selected above): scenes 2 onward.
        int best = 0, most = -1;
        for (int i = 2; i < Math.Min(source.Count, 2 + ConfigAPI.Data.LevelsPerMode[0]); i++)
        {
            int n = File.ReadAllText(Path.Combine(source.GameDir, source.PathOf(i))).Split("\"template\"").Length;
            if (n > most) { most = n; best = i - 2; }
        }
        return best;
    }

    [Benchmark(Description = "ball level frame (physics included)")]
    public void Frame()
    {
        if (++_frame % 20 == 0)
        {
            // Kick toward the floor, alternating sides: the ball bounces about the lower part of the level.
            float x = (_frame / 20) % 2 == 0 ? 0.4f : -0.4f;
            _ball.AIKick(Vector3.Normalize(new Vector3(x, 1, 0)), false, false);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
