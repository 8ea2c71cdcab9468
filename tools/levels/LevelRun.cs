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
/// the figures, then one "frame x y" line per tap.
/// </summary>
public static class Solution
{
    public static string PathOf(string levelsDir, string name) => Path.Combine(levelsDir, name + ".taps");

    public static List<Tap> Read(string path)
    {
        var taps = new List<Tap>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length != 3) throw new FormatException($"{path}: '{line}' is not 'frame x y'");
            taps.Add(new Tap(int.Parse(w[0], CultureInfo.InvariantCulture),
                new Vector2(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture))));
        }
        return taps;
    }

    public static void Write(string path, IReadOnlyList<Tap> taps, string note)
    {
        var sb = new StringBuilder().Append("# ").Append(note).Append('\n');
        foreach (var t in taps)
            sb.Append(CultureInfo.InvariantCulture, $"{t.Frame} {t.Direction.X:R} {t.Direction.Y:R}\n");
        File.WriteAllText(path, sb.ToString());
    }
}

/// <summary>
/// One level of the ball game played headless from the real content: the persistent scene
/// started with a seed, the level loaded through the flow controller, every tutorial counted
/// as seen. Frames are fixed 1/60 s and the physics is deterministic, so the same taps on the
/// same frames give the same game.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public const int Seed = 7;
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-levelrun-").FullName;
    public HeadlessHost Host { get; }
    /// <summary>Frames since the level began play.</summary>
    public int Frame { get; private set; }

    public LevelRun(string contentRoot, int mode, int level, int seed = Seed, int width = 540, int height = 960, float? dpi = null)
    {
        Log.Reset();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = 0;
        MobileDevice.UICoefficient = 1f;
        Host = new HeadlessHost(BallContent.Source(contentRoot), new EngineSettings { DataDir = _data, ContentDir = contentRoot }, width, height, dpi);
        Host.Start();
        GameRandom.InitState(seed);
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        Host.Step();
        GameAPI.SelectedMode = mode;
        GameAPI.SelectedLevel = level;
        GameAPI.Instance!.LoadLevel();
        if (!Host.StepUntil(() => LevelAPI.Instance.Alive() && GameAPI.Instance.Ball.Alive(), 180))
            throw new InvalidOperationException($"mode {mode} level {level} did not begin within 3 s: {string.Join(" | ", Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text))}");
        Host.Step(3);
    }

    public LevelAPI Level => LevelAPI.Instance ?? throw new InvalidOperationException("no level open");
    public Ball Ball => GameAPI.Instance?.Ball.OrNull() ?? throw new InvalidOperationException("no player ball");

    /// <summary>The level's result for the player: true won, false lost, none while it goes on.</summary>
    public bool? Result
    {
        get
        {
            foreach (var e in ((LocalEventAnalytics)ServiceHub.Analytics).Events)
                if (e.Name == "level_finish") return e["result"] == "win";
            return null;
        }
    }

    /// <summary>A tap on the pad in the given direction, then one frame.</summary>
    public void Step(Vector2? tap = null)
    {
        if (tap is { } d && GameAPI.Instance?.Ball.OrNull() is { } ball) ball.UIKick(d);
        Host.Step();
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
        Host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
