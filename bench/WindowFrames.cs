using System.Diagnostics;
using System.Globalization;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// Frame times of the scenes in play beside their floor, outside BenchmarkDotNet:
/// `dotnet run -c Release --project bench -- frames SCENE|all [frames] [samples] [scale]`.
/// In one window the scene's frames with shadows on, with shadows off and the floor's frames
/// (<see cref="Floor"/>: the same items drawn by a bare raylib program) take turns in blocks, so
/// the three see the same load; it prints the median and 95th percentile of single frames, the
/// ratios, the shadow passes and the bytes the game allocates per frame. `all` measures every
/// scene in play and the empty window.
/// </summary>
public static class WindowFrames
{
    private const int Block = 50;
    public static readonly string[] InPlay = ["ball level", "block model", "chess board", "menu"];

    public static int Run(string[] args)
    {
        string which = args.Length > 1 ? args[1] : "all";
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        int? samples = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : null;
        float scale = args.Length > 4 ? float.Parse(args[4], CultureInfo.InvariantCulture) : 1f;
        string[] scenes;
        if (which == "all") scenes = InPlay;
        else if (WindowScenes.Resolve(which) is { } name) scenes = [name];
        else
        {
            Console.Error.WriteLine($"frames: no scene '{which}'; the scenes are all, {string.Join(", ", WindowScenes.ShortNames.Select(s => s.Short))}");
            return 2;
        }
        Console.WriteLine($"load average {Uptime.LoadAverage()}; {frames} frames each, in blocks of {Block}");
        Console.WriteLine("| scene | items | shadows on p50 / p95 | shadows off p50 / p95 | floor p50 / p95 | on / floor | off / floor | on / off | shadow passes a frame (whole maps) | bytes a frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var scene in scenes) Measure(scene, frames, samples, scale);
        Console.WriteLine($"load average {Uptime.LoadAverage()}");
        return 0;
    }

    private static void Measure(string name, int frames, int? samples, float scale)
    {
        using var scene = WindowScenes.Open(name);
        var host = scene.Host;
        QualitySettings.AntiAliasing = samples ?? QualitySettings.AutomaticAntiAliasing;
        QualitySettings.RenderScale = scale;
        var gameShadows = QualitySettings.Shadows;
        var on = new double[frames];
        var off = new double[frames];
        var floor = new double[frames];
        var empty = new double[frames];
        for (int i = 0; i < 30; i++) scene.Frame();
        var floorOf = Floor.Of(host);
        var emptyFloor = Floor.Empty(host);
        long bytes = 0, passes = 0, whole = 0;
        Action game = () => scene.Frame(), floorFrame = floorOf.Frame, emptyFrame = emptyFloor.Frame;
        for (int done = 0; done < frames; done += Block)
        {
            int n = Math.Min(Block, frames - done);
            QualitySettings.Shadows = ShadowQuality.All;
            scene.Frame();
            long b0 = GC.GetAllocatedBytesForCurrentThread(), p0 = host.Renderer.ShadowPasses, w0 = host.Renderer.WholeShadowPasses;
            Time(on, done, n, game);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            passes += host.Renderer.ShadowPasses - p0;
            whole += host.Renderer.WholeShadowPasses - w0;
            QualitySettings.Shadows = ShadowQuality.Disable;
            scene.Frame();
            Time(off, done, n, game);
            Time(floor, done, n, floorFrame);
            Time(empty, done, n, emptyFrame);
        }
        QualitySettings.Shadows = gameShadows;
        var r = host.Renderer;
        double pOn = P(on, 0.5), pOff = P(off, 0.5), pFloor = P(floor, 0.5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {floorOf.Items} 3D, {floorOf.UiCommands} UI | {pOn:F2} / {P(on, 0.95):F2} ms | {pOff:F2} / {P(off, 0.95):F2} ms | {pFloor:F2} / {P(floor, 0.95):F2} ms | {pOn / pFloor:F2}× | {pOff / pFloor:F2}× | {pOn / pOff:F2}× | {passes / (double)frames:F2} ({whole / (double)frames:F2} whole) | {bytes / (double)frames:F1} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"|   (empty window beside it) | clear only | | | {P(empty, 0.5):F2} / {P(empty, 0.95):F2} ms | | | | {r.DrawnRenderers} renderers, {r.DrawCalls} draw calls | |"));
    }

    private static void Time(double[] into, int from, int n, Action frame)
    {
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into[from + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    private static double P(double[] times, double q)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
    }
}

/// <summary>The machine's load, as the measurements print it beside their figures.</summary>
public static class Uptime
{
    /// <summary>The 1, 5 and 15 minute load averages, or "unknown".</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]} ({Environment.ProcessorCount} cores)";
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
