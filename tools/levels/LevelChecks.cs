using System.Diagnostics;
using System.Globalization;

namespace Korvane.Balls.Levels;

/// <summary>The outcome of one play check of one level: a fault, or none, and the figures seen.</summary>
public sealed record CheckResult(string Level, string Check, string? Fault, string Note);

/// <summary>
/// Every play check of a level, run on one host: the stored taps at each proof seed, the blind
/// players and the steady rhythms (past a mode's second level), nothing moving through walls and
/// nothing the player needs under the in-level screen at the start. The engine is one per
/// process, so a level set is checked by several processes of the tool at once.
/// </summary>
public static class LevelChecks
{
    public const int ReplayFrames = 60 * 150;
    public static readonly string[] Names = ["proof", "screen", "walls", "blind", "steady"];

    public static IEnumerable<CheckResult> Run(string contentRoot, LevelEntry e)
    {
        var path = Solution.PathOf(Path.Combine(contentRoot, BallContent.Folder, "levels"), e.Name);
        var lost = new List<string>();
        SortedDictionary<int, List<Tap>> stored = [];
        try { if (File.Exists(path)) stored = Solution.Read(path); }
        catch (FormatException x) { lost.Add(x.Message); }
        var won = new List<string>();
        foreach (int seed in Solution.ProofSeeds)
        {
            if (!stored.TryGetValue(seed, out var taps)) { lost.Add($"seed {seed}: no stored taps"); continue; }
            // From a fresh start, as the taps were found: the physics world's history shapes a game too.
            using var proof = new LevelRun(contentRoot, (int)e.Mode, e.Index, seed);
            var result = proof.Play(taps, ReplayFrames);
            if (result == true) won.Add($"seed {seed} {proof.Frame / 60f:F1} s");
            else lost.Add($"seed {seed}: {(result is null ? "unfinished" : "lost")} after {proof.Frame} frames");
        }
        yield return new(e.Name, "proof", lost.Count == 0 ? null : string.Join("; ", lost), string.Join(", ", won));

        // One host for the rest: the screen and the walls at the start, then every blind player and steady rhythm.
        using var run = new LevelRun(contentRoot, (int)e.Mode, e.Index, Solution.ProofSeeds[0]);
        var walls = Checks.ThroughWalls();
        var under = OpeningScreen(run);
        yield return new(e.Name, "screen", under.Count == 0 ? null : string.Join("; ", under), "");
        yield return new(e.Name, "walls", walls.Count == 0 ? null : string.Join("; ", walls), "");

        if (e.Index < 2) yield break;
        var blind = Checks.BlindWins(run);
        yield return new(e.Name, "blind", blind.Count <= Checks.BlindWinsAllowed ? null : $"{blind.Count} of {Checks.BlindPlayers} blind players win (seeds {string.Join(" ", blind)})",
            $"{blind.Count} of {Checks.BlindPlayers}");
        var steady = Checks.SteadyWin(run);
        yield return new(e.Name, "steady", steady is { } w ? $"tapping ({w.Spot.X}, {w.Spot.Y}) every {w.Period} frames wins in {w.Frames / 60f:F1} s" : null, "");
    }

    /// <summary>
    /// What lies under the in-level screen in the opening two seconds (the duel banner shows for
    /// 1.8 s), as an idle player sees it before the first tap, at every proof seed, since a duel's
    /// items spawn at spots the seed picks; the run is left at the last seed's third second.
    /// </summary>
    public static List<string> OpeningScreen(LevelRun run)
    {
        var under = new List<string>();
        foreach (int seed in Solution.ProofSeeds)
        {
            if (seed != run.GameSeed || run.Frame != 0) run.Restart(seed);
            for (int f = 0; f <= 120; f++)
            {
                // The name tags only as the level opens: later they follow the balls over whatever they chase.
                if (f % 10 == 0) under.AddRange(Checks.UnderTheScreen(tags: f == 0).Select(u => $"seed {seed}: {u}").Where(u => !under.Any(seen => Checks.SameThing(seen, u))));
                run.Step();
            }
        }
        return under;
    }

    public static string Line(CheckResult r) =>
        string.Join('\t', "check", r.Level, r.Check, r.Fault is null ? "ok" : "fail", Clean(r.Fault ?? r.Note));

    /// <summary>A text made fit for one tab-separated field of a worker's output line.</summary>
    internal static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ');

    public static CheckResult? Parse(string line)
    {
        var w = line.Split('\t');
        if (w.Length != 5 || w[0] != "check") return null;
        return new CheckResult(w[1], w[2], w[3] == "ok" ? null : w[4], w[3] == "ok" ? w[4] : "");
    }

    /// <summary>
    /// Checks the levels in worker processes of the tool (its assembly beside this one), the
    /// levels dealt out in turn so that long and short levels mix. A worker that dies leaves its
    /// levels' checks missing, which the caller reports.
    /// </summary>
    public static List<CheckResult> RunInProcesses(IReadOnlyList<string> levels, int workers, Action<string>? log = null) =>
        InProcesses(levels, workers, ["check"], [], log).Select(Parse).OfType<CheckResult>().ToList();

    /// <summary>
    /// Runs a command of the tool over the levels in worker processes (the engine is one per
    /// process), the levels dealt out in turn; returns every line the workers printed.
    /// </summary>
    public static List<string> InProcesses(IReadOnlyList<string> levels, int workers, string[] command, string[] options, Action<string>? log = null)
    {
        string tool = typeof(LevelChecks).Assembly.Location;
        workers = Math.Clamp(workers, 1, Math.Max(1, levels.Count));
        var lines = new List<string>();
        var procs = new List<(Process P, Task<string> Out, Task<string> Err)>();
        for (int i = 0; i < workers; i++)
        {
            var mine = levels.Where((_, k) => k % workers == i).ToList();
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(tool);
            foreach (var a in command) info.ArgumentList.Add(a);
            foreach (var n in mine) info.ArgumentList.Add(n);
            foreach (var a in options) info.ArgumentList.Add(a);
            var p = Process.Start(info) ?? throw new InvalidOperationException("the level tool did not start");
            procs.Add((p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()));
        }
        foreach (var (p, output, error) in procs)
        {
            p.WaitForExit();
            foreach (var line in output.Result.Split('\n')) lines.Add(line.TrimEnd('\r'));
            if (error.Result.Length > 0) log?.Invoke(error.Result);
            p.Dispose();
        }
        return lines;
    }
}
