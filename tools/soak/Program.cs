using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Soak;

/// <summary>
/// Plays every level of a game headless with random taps for a number of game hours, and prints
/// how many levels were started, every exception (those that ended a frame and those the engine
/// caught and logged) and the memory in use. A long run of this is how crashes that ordinary play
/// reaches only rarely are found; it is not part of the tests.
///   korvane-soak ball|block [--hours H] [--seed N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("ball" or "block"))
        {
            Console.Error.WriteLine("usage: korvane-soak ball|block [--hours H] [--seed N]");
            return 2;
        }
        double hours = 1;
        int seed = 1;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--hours") hours = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        Log.ConsoleInfo = Environment.GetEnvironmentVariable("KORVANE_SOAK_LOG") == "1";
        var soak = new Soak(args[0], ContentRoot(), hours, seed);
        soak.Run();
        return soak.Exceptions == 0 ? 0 : 1;
    }

    private static string ContentRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "ball"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content/ folder above the working folder");
    }
}

/// <summary>One game's soak: a host per stretch of play, a new one after a frame that threw.</summary>
public sealed class Soak
{
    private const int FramesPerHour = 60 * 60 * 60;
    private readonly string _game, _content;
    private readonly long _frames;
    private readonly Random _random;
    private readonly Stopwatch _clock = new();
    private long _played, _inPlay;
    private int _levelStarts, _logged, _hosts, _won, _lost;
    private long _peakManaged;

    public int Exceptions { get; private set; }

    public Soak(string game, string content, double hours, int seed)
    {
        _game = game;
        _content = content;
        _frames = (long)(hours * FramesPerHour);
        _random = new Random(seed);
    }

    public void Run()
    {
        Log.LineWritten += (level, text) =>
        {
            if (level == LogLevel.Error && text.Contains("Exception", StringComparison.Ordinal))
            {
                _logged++;
                if (_logged <= 20) Console.WriteLine($"logged exception: {FirstLines(text)}");
            }
        };
        _clock.Start();
        long nextReport = FramesPerHour;
        while (_played < _frames)
        {
            string data = Directory.CreateTempSubdirectory("korvane-soak-").FullName;
            try { PlayHost(data, ref nextReport); }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }
        Report("done");
        Exceptions += _logged;
    }

    private void PlayHost(string data, ref long nextReport)
    {
        _hosts++;
        var settings = new EngineSettings { DataDir = data, ContentDir = _content, Seed = _random.Next(), SeedGiven = true };
        ISceneSource scenes = _game == "ball" ? Korvane.Balls.BallContent.Source(_content) : Korvane.Blocks.BlockContent.Source(_content);
        using var host = new HeadlessHost(scenes, settings);
        host.Start();
        IPlayer player = _game == "ball" ? new BallPlayer(host, _random) : new BlockPlayer(host, _random);
        // A host plays a few game hours, then the next starts afresh (a new profile, as a new player).
        long hostEnd = Math.Min(_frames, _played + 3L * FramesPerHour);
        var (won0, lost0) = (_won, _lost);
        while (_played < hostEnd)
        {
            (_won, _lost) = (won0 + player.Results.Won, lost0 + player.Results.Lost);
            try
            {
                if (player.Next()) _levelStarts++;
                host.Step();
            }
            catch (Exception e)
            {
                Exceptions++;
                Console.WriteLine($"frame exception after {_played / (double)FramesPerHour:F2} game hours in {SceneManager.ActiveScene?.Path}: {e}");
                return;
            }
            _played++;
            if (player.InPlay) _inPlay++;
            if (_played >= nextReport)
            {
                nextReport += FramesPerHour;
                Report("progress");
            }
        }
    }

    private void Report(string what)
    {
        long managed = GC.GetTotalMemory(false);
        _peakManaged = Math.Max(_peakManaged, managed);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{_game} {what}: {_played / (double)FramesPerHour:F2} game hours ({_inPlay / (double)FramesPerHour:F2} in play) in {_clock.Elapsed.TotalMinutes:F1} min, {_hosts} game starts, {_levelStarts} level starts ({_won} {(_game == "ball" ? "won" : "built")}, {_lost} lost), {Exceptions} frame exceptions, {_logged} logged exceptions, managed {managed / 1048576.0:F1} MB (peak {_peakManaged / 1048576.0:F1} MB), working set {self.WorkingSet64 / 1048576.0:F0} MB"));
    }

    private static string FirstLines(string text)
    {
        var lines = text.Split('\n');
        return string.Join(" | ", lines.Take(4)).Trim();
    }
}

/// <summary>Decides, frame by frame, what a random player does next.</summary>
public interface IPlayer
{
    /// <summary>Does this frame's input; true when it started a level.</summary>
    bool Next();
    /// <summary>Whether a level is being played this frame (not paused, not behind a screen).</summary>
    bool InPlay { get; }
    /// <summary>Levels that ended in a win and in a loss so far.</summary>
    (int Won, int Lost) Results { get; }
}

/// <summary>Random pointer presses: mostly short taps, some held, now and then a drag.</summary>
public abstract class RandomPointer
{
    protected readonly HeadlessHost Host;
    protected readonly Random Random;
    private int _wait, _held;
    private Vector2 _at, _to;
    private bool _down;

    protected RandomPointer(HeadlessHost host, Random random) { Host = host; Random = random; }

    /// <summary>Where the next press lands, in screen pixels from the bottom-left.</summary>
    protected abstract Vector2 NextPoint();

    protected void Press()
    {
        var screen = Host.Engine.Screen;
        if (_down)
        {
            if (--_held > 0) { Host.PointerMove(Vector2.Lerp(_to, _at, _held / 20f), 0); return; }
            Host.PointerUp(_to, 0);
            _down = false;
            _wait = Random.Next(2, 45);
            return;
        }
        if (--_wait > 0) return;
        _at = NextPoint();
        bool drag = Random.Next(10) == 0;
        _to = drag ? new Vector2(Random.Next(screen.Width), Random.Next(screen.Height)) : _at;
        _held = drag ? 20 : Random.Next(1, 4);
        Host.PointerDown(_at, 0);
        _down = true;
    }
}

/// <summary>Ball game: every level in turn through the flow controller; taps mostly on the kick pad.</summary>
public sealed class BallPlayer : RandomPointer, IPlayer
{
    private int _mode, _level = -1, _inLevel, _won, _lost;
    private bool _started, _wasOver;

    public (int Won, int Lost) Results => (_won, _lost);
    public bool InPlay => Korvane.Balls.UI.WorldDialog.Instance?.IsVisible == true && Time.TimeScale > 0
        && Korvane.Balls.UI.TutorialDialog.Instance?.IsVisible != true && Korvane.Balls.UI.PauseDialog.Instance?.IsVisible != true;

    public BallPlayer(HeadlessHost host, Random random) : base(host, random) { }

    protected override Vector2 NextPoint()
    {
        var s = Host.Engine.Screen;
        // Seven taps in ten on the lower part of the screen, where the kick pad is; the rest anywhere (pause, menus).
        return Random.Next(10) < 7
            ? new Vector2(Random.Next(s.Width), Random.Next(s.Height * 2 / 5))
            : new Vector2(Random.Next(s.Width), Random.Next(s.Height));
    }

    public bool Next()
    {
        var game = Korvane.Balls.GameAPI.Instance;
        if (game is null) return false;
        _inLevel++;
        bool won = Korvane.Balls.UI.VictoryDialog.Instance?.IsVisible == true, lost = Korvane.Balls.UI.LooseDialog.Instance?.IsVisible == true;
        bool over = won || lost;
        if (over && !_wasOver) { if (won) _won++; else _lost++; }
        _wasOver = over;
        // A level is left once it has ended (after a look at its end screen), or after three minutes.
        if (!_started || _inLevel > 180 * 60 || (over && Random.Next(240) == 0))
        {
            Advance();
            Korvane.Balls.GameAPI.SelectedMode = _mode;
            Korvane.Balls.GameAPI.SelectedLevel = _level;
            game.LoadLevel();
            _started = true;
            _inLevel = 0;
            return true;
        }
        if (_inLevel > 60) Press();
        return false;
    }

    private void Advance()
    {
        var counts = Korvane.Balls.ConfigAPI.Data.LevelsPerMode;
        _level++;
        while (_mode < counts.Length && _level >= counts[_mode]) { _mode++; _level = 0; }
        if (_mode >= counts.Length) { _mode = 0; _level = 0; }
    }
}

/// <summary>Block game: every level in turn through the world controller; taps and drags anywhere.</summary>
public sealed class BlockPlayer : RandomPointer, IPlayer
{
    private int _level = -1, _inLevel, _built;
    private bool _started, _wasBuilt;

    public (int Won, int Lost) Results => (_built, 0);
    public bool InPlay => Korvane.Blocks.BlockWorld.Instance?.Playing == true;

    public BlockPlayer(HeadlessHost host, Random random) : base(host, random) { }

    protected override Vector2 NextPoint()
    {
        var s = Host.Engine.Screen;
        return new Vector2(Random.Next(s.Width), Random.Next(s.Height));
    }

    public bool Next()
    {
        var world = Korvane.Blocks.BlockWorld.Instance;
        if (world is null) return false;
        _inLevel++;
        if (world.IsVictory && !_wasBuilt) _built++;
        _wasBuilt = world.IsVictory;
        // A level is left when it is built (after its victory preview) or after six minutes.
        if (!_started || _inLevel > 360 * 60 || (world.IsVictory && Random.Next(600) == 0))
        {
            int levels = SceneManager.SceneCount - 2;
            _level = (_level + 1) % levels;
            world.LoadLevel(_level);
            _started = true;
            _inLevel = 0;
            return true;
        }
        if (_inLevel > 60) Press();
        return false;
    }
}
