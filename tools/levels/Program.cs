/*
 * Runs the level set's command line: Main finds the repository root, wraps it in Paths, and hands
 * the remaining arguments to one method per command. Build turns layout texts into scene files.
 * Solve reads the layouts' routes and stores winning taps, which Replay plays again, while Check
 * and Duel print the result lines of LevelChecks and Duels. Scenes therefore have to be built
 * before the commands that play them. The command methods share no state in memory: what one
 * leaves for another lies in the levels folder.
 */
using Korvane.Platform;

namespace Korvane.Balls.Levels;

/// <summary>
/// korvane-levels build [--check] | solve NAME... [--attempts N] | replay NAME... | check NAME... | duel NAME... [--levels A-B] [--seeds A-B]
///   build:  writes content/ball/levels/NAME.json from tools/levels/layouts/NAME.txt, the scene
///           list and the persistent scene's LevelsPerMode; --check only reports stale files.
///   solve:  searches winning taps at each proof seed for the named levels (all with a layout
///           when none is named) and stores them beside each level as NAME.taps.
///   replay: plays the stored taps of the named levels at their seeds and prints the results.
///   check:  runs every play check of the named levels (the stored taps at each proof seed,
///           blind players, steady rhythms, things passing through walls, things under the
///           in-level screen) and prints one "check" line per level and check.
///   duel:   plays the named duel arenas (every one when none is named) against a player who
///           never taps, at each bot level (0-10) and seed (1-12), and prints one "duel" line a game.
/// Exit code 1 on any problem.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: korvane-levels build [--check] | solve NAME... [--attempts N] | replay NAME... | check NAME... | duel NAME... [--levels A-B] [--seeds A-B]"); return 1; }
        // The folder of the executable is tried first, so the tool works from any current
        // directory; the current directory is the second choice, and "." the last.
        string root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory) ?? ".";
        var paths = new Paths(root);
        Log.ConsoleInfo = false;
        try
        {
            // A command's return value becomes the exit code. Exceptions of the four kinds caught
            // below become one line on the error stream and exit code 1, for example the
            // ArgumentException of LevelSet.Find for an unknown name or the FormatException of
            // "--attempts x"; other kinds pass through.
            return args[0] switch
            {
                "build" => Build(paths, args.Contains("--check")),
                "solve" => Solve(paths, Names(paths, args), Option(args, "--attempts", 60)),
                "replay" => Replay(paths, Names(paths, args)),
                "check" => Check(paths, Names(paths, args)),
                "duel" => Duel(paths, Names(paths, args, LevelSet.All(LevelSet.Existing(paths.Levels)).Where(e => e.Mode == GameModeType.Fight).Select(e => e.Name)), Text(args, "--levels", "0-10"), Text(args, "--seeds", "1-12")),
                _ => throw new ArgumentException($"unknown command '{args[0]}'"),
            };
        }
        catch (Exception e) when (e is LayoutException or ArgumentException or FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Layouts lie under tools, while scenes and stored taps share the levels folder under content.
    /// A level's name is the only link between them, so renaming a level means renaming all of its
    /// files.
    /// </summary>
    public sealed record Paths(string Root)
    {
        public string Content => Path.Combine(Root, "content");
        public string Game => Path.Combine(Content, BallContent.Folder);
        public string Levels => Path.Combine(Game, "levels");
        public string Layouts => Path.Combine(Root, "tools", "levels", "layouts");
        public string LayoutOf(string name) => Path.Combine(Layouts, name + ".txt");
    }

    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name, null) is { } text ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    private static string? Text(string[] args, string name, string? fallback)
    {
        // An option that is missing, or that stands last with no value after it, gives the
        // fallback: "solve --attempts" runs with 60.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Collects the arguments after the command that are not options. With none left it takes the
    /// caller's default list, or else every planned level that has a layout.
    /// </summary>
    private static List<string> Names(Paths p, string[] args, IEnumerable<string>? all = null)
    {
        var names = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            // Each option here is taken to have a value, so two arguments are skipped: "solve
            // journey_01 --attempts 80" gives just journey_01. A new option without a value would
            // swallow the name after it.
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            names.Add(args[i]);
        }
        if (names.Count == 0) names.AddRange(all ?? LevelSet.All().Select(e => e.Name).Where(n => File.Exists(p.LayoutOf(n))));
        return names;
    }

    /// <summary>
    /// Generates every scene that has a layout, then the two files that depend on which scenes
    /// exist. With checkOnly nothing is written, and any difference gives exit code 1.
    /// </summary>
    private static int Build(Paths p, bool checkOnly)
    {
        var stale = new List<string>();
        void Put(string path, string text)
        {
            // Files whose text already matches are left untouched, so the comparison is exact and
            // SceneWriter must give the same text for the same layout on each run.
            if (File.Exists(path) && File.ReadAllText(path) == text) return;
            if (checkOnly) stale.Add(Path.GetRelativePath(p.Root, path));
            else File.WriteAllText(path, text);
        }
        int written = 0;
        foreach (var e in LevelSet.All())
        {
            var layout = p.LayoutOf(e.Name);
            if (File.Exists(layout))
            {
                var l = Layout.Read(layout);
                // The mode is stated twice, in the layout and through the stem of its name; a
                // mismatch stops the build before this level is written.
                if (l.Mode != e.Mode) throw new LayoutException($"{layout}: mode {l.Mode}, but the name says {e.Mode}");
                Put(Path.Combine(p.Levels, e.Name + ".json"), SceneWriter.Write(l));
                written++;
            }
        }
        // Counting has to follow the loop above, so that scenes just written are included. It
        // reads the folder, so a level without a layout counts too, and a gap ends the count: with
        // 01, 02 and 04 present the mode has 2.
        var counts = LevelSet.Existing(p.Levels);
        Put(Path.Combine(p.Game, SceneDocumentSource.SceneListFile), LevelSet.SceneList(counts));
        var persistent = Path.Combine(p.Game, "scenes", "persistent.json");
        Put(persistent, LevelSet.WithCounts(File.ReadAllText(persistent), counts));
        foreach (var s in stale) Console.Error.WriteLine((checkOnly ? "stale: " : "") + s);
        Console.WriteLine($"{written} levels from layouts; levels per mode {string.Join(", ", counts)} of {string.Join(", ", LevelSet.Planned)}");
        return stale.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Searches one win per proof seed and stores them only when every seed has one. The first seed
    /// that fails ends the work on that level, and its existing taps file stays as it was.
    /// </summary>
    private static int Solve(Paths p, List<string> names, int attempts)
    {
        int failed = 0;
        foreach (var name in names)
        {
            var entry = LevelSet.Find(name);
            // A level without a layout is still searched, with an empty route.
            var route = File.Exists(p.LayoutOf(name)) ? Layout.Read(p.LayoutOf(name)).Route() : [];
            var solver = new Solver(p.Content, entry, route);
            var found = new SortedDictionary<int, List<Tap>>();
            var figures = new List<string>();
            foreach (int seed in Solution.ProofSeeds)
            {
                var attempt = solver.Solve(seed, attempts, m => Console.WriteLine($"{name} {m}"));
                if (attempt is null) { Console.Error.WriteLine($"{name}: no win at seed {seed} in {attempts} attempts"); break; }
                using var run = new LevelRun(p.Content, (int)entry.Mode, entry.Index, seed);
                // The win is played again in a fresh run before it counts. The 60 extra frames are
                // one second at the 60 frames per second used for the printed times; a loss and an
                // unfinished run both reject the taps.
                if (run.Play(attempt.Taps, attempt.Frames + 60) != true) { Console.Error.WriteLine($"{name}: the winning taps at seed {seed} did not replay to a win"); break; }
                found[seed] = attempt.Taps;
                figures.Add($"seed {seed} {attempt.Kicks} kicks in {attempt.Frames / 60f:F1} s");
            }
            if (found.Count < Solution.ProofSeeds.Length) { failed++; continue; }
            Solution.Write(Solution.PathOf(p.Levels, name), found, $"{name}: won at {string.Join(", ", figures)}; written by korvane-levels solve");
            Console.WriteLine($"{name}: solved, {string.Join(", ", figures)}");
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Replay(Paths p, List<string> names)
    {
        int failed = 0;
        foreach (var name in names)
        {
            var entry = LevelSet.Find(name);
            foreach (var (seed, taps) in Solution.Read(Solution.PathOf(p.Levels, name)))
            {
                using var run = new LevelRun(p.Content, (int)entry.Mode, entry.Index, seed);
                // Play has three outcomes: true for a win, false for a loss and null when the
                // frames run out first. Anything but a win makes the exit code 1.
                var result = run.Play(taps, LevelChecks.ReplayFrames);
                Console.WriteLine($"{name} seed {seed}: {(result == true ? "won" : result == false ? "lost" : "unfinished")} after {run.Frame} frames, {run.Ball.UIKickCount} kicks");
                if (result != true) failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Check(Paths p, List<string> names)
    {
        int failed = 0;
        foreach (var name in names)
            foreach (var r in LevelChecks.Run(p.Content, LevelSet.Find(name)))
            {
                Console.WriteLine(LevelChecks.Line(r));
                if (r.Fault is not null) failed++;
            }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays each named level at every pairing of bot level and seed: "0-10" with "1-12" is 11 × 12
    /// = 132 games per arena if both ends count.
    /// </summary>
    private static int Duel(Paths p, List<string> names, string levels, string seeds)
    {
        var botLevels = Duels.Range(levels);
        var seedList = Duels.Range(seeds);
        int failed = 0;
        foreach (var name in names)
            foreach (var r in Duels.Run(p.Content, LevelSet.Find(name), botLevels, seedList))
            {
                Console.WriteLine(Duels.Line(r));
                if (r.Fault is not null) failed++;
            }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Walks up from the start folder to the nearest one holding Korvane.slnx; null means that the
    /// file system's top was reached without it.
    /// </summary>
    private static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.slnx"))) return dir.FullName;
        return null;
    }
}
