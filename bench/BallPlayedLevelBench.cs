using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// One frame of a ball-game level as a player plays it: the second survival level (a life timer
/// that runs from the first kick, three life pick-ups, a moving shuriken) played by its stored
/// winning taps, each pressed on the kick pad through the pointer routing for one frame. An
/// iteration is the level's first 7 s of taps, in which the ball takes two of the pick-ups.
/// The level is loaded once and played on: between iterations the ball goes back to its start
/// with its full life time, the taken pick-ups are put back and the moving shuriken starts its
/// path again (each a fresh copy, made outside the measured frames), so the measured frames are
/// frames of a level in play, not of its start (a load and the first frames after it make the
/// objects, and the physics library its contact records, that later frames use again).
/// A played frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class BallPlayedLevelBench
{
    public const int Mode = 3, Level = 1;
    public const string LevelName = "survival_02";
    private const int Frames = 420;

    private HeadlessHost _host = null!;
    private string _dataDir = "";
    private (int Frame, Vector2 Direction)[] _taps = [];
    private Vector2 _padCentre;
    private float _padReach;
    private Vector3 _ballStart;
    private float _lifetime;
    /// <summary>Each pick-up of the level as it is in play (none once taken) and a switched-off copy to put back.</summary>
    private (GameObject? Live, GameObject Spare)[] _pickUps = [];
    /// <summary>The objects that move by themselves, each with a switched-off copy that starts its path afresh.</summary>
    private (GameObject Live, GameObject Spare)[] _movers = [];
    private int _frame, _next, _iterations, _astray, _restarts;
    private bool _pressed;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        var content = ContentRoot.Find(BallContent.Folder);
        _taps = ReadTaps(Path.Combine(content, BallContent.Folder, "levels", LevelName + ".taps"));
        Log.ConsoleInfo = false;
        _host = new HeadlessHost(BallContent.Source(content), new EngineSettings { DataDir = _dataDir, ContentDir = content });
        _host.Start();
        GameRandom.InitState(7);
        // Tutorials seen, so the level plays rather than waiting paused behind one.
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        _host.Step();
        StartLevel();
        _host.Engine.Module<UiModule>().UpdateLayout();
        var pad = WorldDialog.Instance!.BallControl!.RT!;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!pad.GetScreenCorners(corners)) throw new InvalidOperationException("the kick pad is not on the screen");
        _padCentre = (corners[0] + corners[2]) / 2;
        _padReach = Vector2.Distance(corners[0], corners[2]) * 0.2f;
    }

    /// <summary>Loads the level (again) and keeps what a rewind puts back: the ball's start, its life time, copies of the pick-ups and movers.</summary>
    private void StartLevel()
    {
        var before = LevelAPI.Instance;
        GameAPI.SelectedMode = Mode;
        GameAPI.SelectedLevel = Level;
        GameAPI.Instance!.LoadLevel();
        // The fade to black comes before the load.
        if (!_host.StepUntil(() => LevelAPI.Instance.Alive() && LevelAPI.Instance != before && GameAPI.Instance.Ball.Alive(), 240))
            throw new InvalidOperationException($"{LevelName} did not begin within 4 s");
        _host.Step(3);
        var ball = GameAPI.Instance.Ball!;
        _ballStart = ball.Transform.Position;
        _lifetime = ball.Lifetime;
        _pickUps = Component.FindObjectsOfType<Lifetimer>().Select(p => ((GameObject?)p.GameObject, Spare(p.GameObject))).ToArray();
        _movers = Component.FindObjectsOfType<MoverA>().Select(m => (m.GameObject, Spare(m.GameObject))).ToArray();
    }

    private static GameObject Spare(GameObject original)
    {
        var spare = EngineObject.Instantiate(original);
        spare.SetActive(false);
        return spare;
    }

    /// <summary>The stored taps: one "frame x y" line each (x, y: the pad's direction from its centre to the touch).</summary>
    private static (int, Vector2)[] ReadTaps(string path) =>
        File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(w => (int.Parse(w[0], CultureInfo.InvariantCulture), new Vector2(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture))))
            .ToArray();

    [IterationSetup]
    public void Rewind()
    {
        if (_pressed) { _host.PointerUp(_padCentre); _pressed = false; }
        // A play that went another way (the physics is not replayed bit for bit after a rewind)
        // and ended the level starts the level afresh; the count is printed at the end.
        if (!Playing(out _)) { _restarts++; StartLevel(); }
        var ball = GameAPI.Instance!.Ball!;
        // Put back, then a few frames in the air at the start, so nothing the ball touched is
        // still in contact with it, then put back once more.
        for (int settle = 0; settle < 2; settle++)
        {
            ball.Transform.Position = _ballStart;
            ball.Rigidbody!.Velocity = Vector3.Zero;
            ball.Rigidbody.AngularVelocity = Vector3.Zero;
            if (settle == 0) _host.Step(3);
        }
        GameRandom.InitState(7);
        ball.GiveLifetime(_lifetime - ball.Lifetime);
        for (int i = 0; i < _pickUps.Length; i++)
            if (!_pickUps[i].Live.Alive())
            {
                var back = EngineObject.Instantiate(_pickUps[i].Spare);
                back.SetActive(true);
                _pickUps[i].Live = back;
            }
        for (int i = 0; i < _movers.Length; i++)
        {
            EngineObject.Destroy(_movers[i].Live);
            var fresh = EngineObject.Instantiate(_movers[i].Spare);
            fresh.SetActive(true);
            _movers[i].Live = fresh;
        }
        _host.Step();
        _frame = _next = 0;
    }
    [Benchmark(Description = "ball level played: pad taps, pick-ups, life timer")]
    [InvocationCount(Frames, 1)]
    public void Frame()
    {
        if (_pressed)
        {
            _host.PointerUp(_padCentre);
            _pressed = false;
        }
        else if (_next < _taps.Length && _taps[_next].Frame <= _frame)
        {
            _host.PointerDown(_padCentre + _taps[_next++].Direction * _padReach);
            _pressed = true;
        }
        _host.Step();
        _frame++;
    }

    private bool Playing(out Ball? ball)
    {
        ball = GameAPI.Instance?.Ball.OrNull();
        return LevelAPI.Instance.Alive() && ball is { Dead: false } && ball.Lifetime > 0;
    }

    [IterationCleanup]
    public void CountAstray()
    {
        // After full iterations (the tool's first runs call the frame only a few times): every
        // measured frame should have been one of play, with pick-ups taken on the way.
        if (_frame < Frames) return;
        _iterations++;
        if (!Playing(out _) || _pickUps.All(p => p.Live.Alive())) _astray++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {LevelName}: {_iterations} full iterations, {_astray} of them not all play or without a pick-up, {_restarts} level restarts");
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
