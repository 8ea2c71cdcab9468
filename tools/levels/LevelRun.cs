using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Levels;

/// <summary>One tap of the kick pad: the frame of the level it falls on and the pad's direction (from its centre to the touch).</summary>
public readonly record struct Tap(int Frame, Vector2 Direction);

/// <summary>
/// A level's winning taps as stored beside it (levels/&lt;name&gt;.taps): a comment line with
/// the figures, then per proven seed a "seed N" line and one "frame x y" line per tap.
/// </summary>
public static class Solution
{
    /// <summary>The game seeds at which every level is proven winnable by its stored taps.</summary>
    public static readonly int[] ProofSeeds = [1, 2, 3];

    public static string PathOf(string levelsDir, string name) => Path.Combine(levelsDir, name + ".taps");

    /// <summary>The stored taps by seed, in the file's order.</summary>
    public static SortedDictionary<int, List<Tap>> Read(string path)
    {
        var bySeed = new SortedDictionary<int, List<Tap>>();
        List<Tap>? taps = null;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 2 && w[0] == "seed")
            {
                int seed = int.Parse(w[1], CultureInfo.InvariantCulture);
                if (bySeed.ContainsKey(seed)) throw new FormatException($"{path}: seed {seed} appears twice");
                bySeed[seed] = taps = [];
                continue;
            }
            if (w.Length != 3) throw new FormatException($"{path}: '{line}' is not 'frame x y'");
            if (taps is null) throw new FormatException($"{path}: taps before the first 'seed N' line");
            taps.Add(new Tap(int.Parse(w[0], CultureInfo.InvariantCulture),
                new Vector2(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture))));
        }
        return bySeed;
    }

    public static void Write(string path, IReadOnlyDictionary<int, List<Tap>> bySeed, string note)
    {
        var sb = new StringBuilder().Append("# ").Append(note).Append('\n');
        foreach (var (seed, taps) in bySeed.OrderBy(x => x.Key))
        {
            sb.Append(CultureInfo.InvariantCulture, $"seed {seed}\n");
            foreach (var t in taps)
                sb.Append(CultureInfo.InvariantCulture, $"{t.Frame} {t.Direction.X:R} {t.Direction.Y:R}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}

/// <summary>
/// One level of the ball game played headless from the real content: the persistent scene
/// started with a seed, the level loaded through the flow controller, every tutorial counted
/// as seen. Taps reach the game as a player's do: a press on the kick pad through the input
/// system, released a frame later. Frames are fixed 1/60 s and the physics is deterministic,
/// so the same taps on the same frames at the same seed give the same game from a fresh start.
/// One run can play its level again and again (<see cref="Restart"/>) on the same host, for
/// checks that count wins. Such a play steps on the same frames as a fresh start (the fixed-step
/// clock restarts with each scene load), but it is not always the fresh start's game: the
/// physics world keeps the history of the scenes before, which can change the last bits of a
/// contact and then the game.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public const int Seed = 7;
    private readonly string? _data;
    private readonly HeadlessHost? _headless;
    private readonly Engine _engine;
    private readonly Action _frame;
    private readonly int _mode, _level;
    private int _eventsAtStart, _finger;
    private (int Id, Vector2 At)? _held;
    private Vector2 _padCentre;
    private float _padReach;

    /// <summary>Frames since the level began play.</summary>
    public int Frame { get; private set; }
    /// <summary>The game seed of the current play.</summary>
    public int GameSeed { get; private set; }

    /// <summary>A run on a headless host of its own, started from the content; prepare, when given, changes the fresh profile before the level opens.</summary>
    public LevelRun(string contentRoot, int mode, int level, int seed = Seed, int width = 540, int height = 960, float? dpi = null, Action<ProfileData>? prepare = null)
    {
        Log.Reset();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = 0;
        MobileDevice.UICoefficient = 1f;
        _data = Directory.CreateTempSubdirectory("korvane-levelrun-").FullName;
        _headless = new HeadlessHost(BallContent.Source(contentRoot), new EngineSettings { DataDir = _data, ContentDir = contentRoot }, width, height, dpi);
        _headless.Start();
        _engine = _headless.Engine;
        _frame = () => _headless.Step();
        (_mode, _level) = (mode, level);
        Begin(seed, prepare);
    }

    /// <summary>
    /// A run on a host the caller started with the ball game and owns (a window, say): frame
    /// runs one fixed 1/60 s frame of it. The same steps as on a headless host give the same game.
    /// </summary>
    public LevelRun(Engine engine, Action frame, int mode, int level, int seed = Seed)
    {
        _engine = engine;
        _frame = frame;
        (_mode, _level) = (mode, level);
        Begin(seed);
    }

    private void Begin(int seed, Action<ProfileData>? prepare = null)
    {
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        prepare?.Invoke(ProfileAPI.Data);
        _frame();
        Restart(seed);
    }

    /// <summary>Opens the level afresh with the game's random generator seeded: frame 0 of a new play.</summary>
    public void Restart(int seed)
    {
        if (_held is { } h) { _engine.Input.Up(h.Id, h.At); _held = null; _frame(); }
        var old = LevelAPI.Instance;
        GameSeed = seed;
        GameRandom.InitState(seed);
        GameAPI.SelectedMode = _mode;
        GameAPI.SelectedLevel = _level;
        GameAPI.Instance!.LoadLevel();
        bool Begun() => LevelAPI.Instance.Alive() && LevelAPI.Instance != old && GameAPI.Instance!.Ball.Alive();
        for (int i = 0; i < 180 && !Begun(); i++) _frame();
        if (!Begun())
            throw new InvalidOperationException($"mode {_mode} level {_level} did not begin within 3 s: {string.Join(" | ", Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text))}");
        for (int i = 0; i < 3; i++) _frame();
        // Counted from here: the scene being left goes on for the frames of the fade, and a
        // result it reports then is its own, not this play's.
        _eventsAtStart = Analytics.Events.Count;
        Frame = 0;
        _engine.Module<UiModule>().UpdateLayout();
        Span<Vector2> c = stackalloc Vector2[4];
        if (Korvane.Balls.UI.WorldDialog.Instance?.BallControl?.RT is not { } pad || !pad.GetScreenCorners(c))
            throw new InvalidOperationException("the in-level screen has no kick pad on the screen");
        _padCentre = (c[0] + c[2]) / 2;
        _padReach = 0.35f * MathF.Min(c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static LocalEventAnalytics Analytics => (LocalEventAnalytics)ServiceHub.Analytics;

    public LevelAPI Level => LevelAPI.Instance ?? throw new InvalidOperationException("no level open");
    public Ball Ball => GameAPI.Instance?.Ball.OrNull() ?? throw new InvalidOperationException("no player ball");

    /// <summary>The level's result for the player: true won, false lost, none while it goes on.</summary>
    public bool? Result
    {
        get
        {
            var events = Analytics.Events;
            for (int i = _eventsAtStart; i < events.Count; i++)
                if (events[i].Name == "level_finish") return events[i]["result"] == "win";
            return null;
        }
    }

    /// <summary>The screen point (pixels from the bottom-left) a finger presses to tap the pad in the given direction from its centre.</summary>
    public Vector2 PadPoint(Vector2 direction) =>
        direction.LengthSquared() < 1e-12f ? _padCentre : _padCentre + Vector2.Normalize(direction) * _padReach;

    /// <summary>
    /// One frame; with a tap, a finger presses the pad in the given direction from its centre
    /// and lifts a frame later. Taps on following frames alternate two fingers, as two thumbs would.
    /// </summary>
    public void Step(Vector2? tap = null)
    {
        if (_held is { } h) { _engine.Input.Up(h.Id, h.At); _held = null; }
        if (tap is { } d)
        {
            var at = PadPoint(d);
            _engine.Input.Down(_finger, at);
            _held = (_finger, at);
            _finger ^= 1;
        }
        _frame();
        Frame++;
    }

    /// <summary>Plays the taps on their frames until the level ends or maxFrames pass; returns the result.</summary>
    public bool? Play(IReadOnlyList<Tap> taps, int maxFrames)
    {
        int next = 0;
        while (Frame < maxFrames && Result is null)
        {
            Vector2? tap = null;
            if (next < taps.Count && taps[next].Frame == Frame) tap = taps[next++].Direction;
            Step(tap);
        }
        return Result;
    }

    public void Dispose()
    {
        if (_headless is null) return;
        _headless.Dispose();
        try { Directory.Delete(_data!, true); } catch (IOException) { }
    }
}
