using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Korvane.Bench;

/// <summary>
/// Start-up to the first drawn frame, beside a bare window's:
/// `dotnet run -c Release --project bench -- startup [runs] [published folder]`.
/// Each run starts a fresh process and times it from its start to the line it prints once its
/// first frame is on the screen (<see cref="Korvane.Platform.Desktop.DesktopHost.FirstFrameLine"/>):
/// the bare window (this program opening a 540 x 960 window, clearing it once, closing
/// it), then each game as the README's run command runs it (the app built by
/// `dotnet run --project app`, started with `--frames 1` on a fresh data folder), then, when a
/// folder is given, the published player's build the same way. The kinds take turns, so all see
/// the same load; it prints the medians and their ratios to the bare window.
/// </summary>
public static class StartUp
{
    public const string BareWindowCommand = "bare-window";
    private static readonly string[] Games = ["ball", "block", "chess"];

    /// <summary>The floor: a window opened, cleared once and shown, closed.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.UnfocusedWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(Korvane.Platform.Desktop.DesktopHost.FirstFrameLine);
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        string? published = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
        if (published is not null && !File.Exists(Path.Combine(published, "korvane")))
        {
            Console.Error.WriteLine($"startup: no player's build in {published} (make one with: dotnet publish app -c Release -r linux-x64 -o {args[2]})");
            return 2;
        }
        var root = Directory.GetParent(ContentRoot.Find("ball"))!.FullName;
        // The README's run command builds the app's default configuration, then runs it.
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "app"), "-v", "q", "-nologo"]) { RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) { Console.Error.WriteLine("startup: the app does not build"); return 1; }
        string app = Path.Combine(root, "app", "bin", "Debug", "net10.0", "korvane");
        var self = Environment.ProcessPath!;
        var kinds = new List<(string Name, string File, string[] Args)> { ("bare window", self, [BareWindowCommand]) };
        foreach (var g in Games) kinds.Add(($"{g} game", app, ["--game", g, "--frames", "1"]));
        if (published is not null)
            foreach (var g in Games) kinds.Add(($"{g} game, player's build", Path.Combine(published, "korvane"), ["--game", g, "--frames", "1"]));
        var times = kinds.Select(_ => new List<double>()).ToArray();
        Console.WriteLine($"load average {Uptime.LoadAverage()}; {runs} runs each, taking turns");
        // One unmeasured round: the files come into the page cache.
        for (int k = 0; k < kinds.Count; k++) Launch(kinds[k].File, kinds[k].Args);
        for (int r = 0; r < runs; r++)
            for (int k = 0; k < kinds.Count; k++) times[k].Add(Launch(kinds[k].File, kinds[k].Args));
        double bare = Median(times[0]);
        Console.WriteLine("| start to the first drawn frame | median | min | × bare window |");
        Console.WriteLine("|---|---|---|---|");
        for (int k = 0; k < kinds.Count; k++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {kinds[k].Name} | {Median(times[k]):F0} ms | {times[k].Min():F0} ms | {Median(times[k]) / bare:F2}× |"));
        Console.WriteLine($"load average {Uptime.LoadAverage()}");
        return 0;
    }

    private static double Launch(string file, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("korvane-start-").FullName;
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            if (file != Environment.ProcessPath) { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(data); }
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEndAsync();
            double ms = double.NaN;
            while (p.StandardOutput.ReadLine() is { } line)
                if (double.IsNaN(ms) && line.Contains(Korvane.Platform.Desktop.DesktopHost.FirstFrameLine, StringComparison.Ordinal))
                    ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            p.WaitForExit();
            if (p.ExitCode != 0 || double.IsNaN(ms)) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}) or drew no frame: {err.Result}");
            return ms;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
