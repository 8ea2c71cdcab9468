using Korvane.Platform;

namespace Korvane.Balls.Levels;

/// <summary>
/// korvane-levels build [--check] | solve NAME... [--attempts N] | replay NAME... | steady NAME...
///   build:  writes content/ball/levels/NAME.json from tools/levels/layouts/NAME.txt, the scene
///           list and the persistent scene's LevelsPerMode; --check only reports stale files.
///   solve:  searches winning taps for the named levels (all with a layout when none is named)
///           and stores them beside each level as NAME.taps.
///   replay: plays the stored taps of the named levels and prints the result.
/// Exit code 1 on any problem.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: korvane-levels build [--check] | solve NAME... [--attempts N] | replay NAME..."); return 1; }
        string root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory) ?? ".";
        var paths = new Paths(root);
        Log.ConsoleInfo = false;
        try
        {
            return args[0] switch
            {
                "build" => Build(paths, args.Contains("--check")),
                "solve" => Solve(paths, Names(paths, args), Option(args, "--attempts", 60)),
                "replay" => Replay(paths, Names(paths, args)),
                "steady" => Steady(paths, Names(paths, args)),
                _ => throw new ArgumentException($"unknown command '{args[0]}'"),
            };
        }
        catch (Exception e) when (e is LayoutException or ArgumentException or FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    public sealed record Paths(string Root)
    {
        public string Content => Path.Combine(Root, "content");
        public string Game => Path.Combine(Content, BallContent.Folder);
        public string Levels => Path.Combine(Game, "levels");
        public string Layouts => Path.Combine(Root, "tools", "levels", "layouts");
        public string LayoutOf(string name) => Path.Combine(Layouts, name + ".txt");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    private static List<string> Names(Paths p, string[] args)
    {
        var names = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            names.Add(args[i]);
        }
        if (names.Count == 0) names.AddRange(LevelSet.All().Select(e => e.Name).Where(n => File.Exists(p.LayoutOf(n))));
        return names;
    }

    private static int Build(Paths p, bool checkOnly)
    {
        var stale = new List<string>();
        void Put(string path, string text)
        {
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
                if (l.Mode != e.Mode) throw new LayoutException($"{layout}: mode {l.Mode}, but the name says {e.Mode}");
                Put(Path.Combine(p.Levels, e.Name + ".json"), SceneWriter.Write(l));
                written++;
            }
        }
        var counts = LevelSet.Existing(p.Levels);
        Put(Path.Combine(p.Game, SceneDocumentSource.SceneListFile), LevelSet.SceneList(counts));
        var persistent = Path.Combine(p.Game, "scenes", "persistent.json");
        Put(persistent, LevelSet.WithCounts(File.ReadAllText(persistent), counts));
        foreach (var s in stale) Console.Error.WriteLine((checkOnly ? "stale: " : "") + s);
        Console.WriteLine($"{written} levels from layouts; levels per mode {string.Join(", ", counts)} of {string.Join(", ", LevelSet.Planned)}");
        return stale.Count == 0 ? 0 : 1;
    }

    private static int Solve(Paths p, List<string> names, int attempts)
    {
        int failed = 0;
        foreach (var name in names)
        {
            var entry = LevelSet.Find(name);
            var route = File.Exists(p.LayoutOf(name)) ? Layout.Read(p.LayoutOf(name)).Route() : [];
            var attempt = new Solver(p.Content, entry, route).Solve(attempts, Console.WriteLine);
            if (attempt is null) { Console.Error.WriteLine($"{name}: no win in {attempts} attempts"); failed++; continue; }
            using (var check = new LevelRun(p.Content, (int)entry.Mode, entry.Index))
                if (check.Play(attempt.Taps, attempt.Frames + 60) != true)
                {
                    Console.Error.WriteLine($"{name}: the winning taps did not replay to a win");
                    failed++;
                    continue;
                }
            Solution.Write(Solution.PathOf(p.Levels, name), attempt.Taps,
                $"{name}: won with {attempt.Kicks} kicks in {attempt.Frames / 60f:F1} s (seed {LevelRun.Seed}); written by korvane-levels solve");
            Console.WriteLine($"{name}: solved, {attempt.Kicks} kicks, {attempt.Frames} frames");
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Replay(Paths p, List<string> names)
    {
        int failed = 0;
        foreach (var name in names)
        {
            var entry = LevelSet.Find(name);
            var taps = Solution.Read(Solution.PathOf(p.Levels, name));
            using var run = new LevelRun(p.Content, (int)entry.Mode, entry.Index);
            var result = run.Play(taps, 60 * 120);
            Console.WriteLine($"{name}: {(result == true ? "won" : result == false ? "lost" : "unfinished")} after {run.Frame} frames, {run.Ball.UIKickCount} kicks");
            if (result != true) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Steady(Paths p, List<string> names)
    {
        int failed = 0;
        foreach (var name in names)
        {
            var e = LevelSet.Find(name);
            if (e.Index < 2) continue;
            if (Checks.SteadyWin(p.Content, e) is { } w)
            {
                Console.WriteLine($"{name}: STEADY tapping ({w.Spot.X}, {w.Spot.Y}) every {w.Period} frames wins in {w.Frames} frames");
                failed++;
            }
            else Console.WriteLine($"{name}: no steady win");
        }
        return failed == 0 ? 0 : 1;
    }

    private static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.slnx"))) return dir.FullName;
        return null;
    }
}
