/*
 * Times a window scene frame by frame with a stopwatch and prints one summary line. Run opens the
 * scene through WindowScenes, lets it settle for 60 frames, applies the quality settings from the
 * command line, lets those settle too, and only then measures.
 */
using System.Diagnostics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// A quick frame-time run outside BenchmarkDotNet, for comparing renderer settings:
/// `dotnet run -c Release --project bench -- frames [model|ball|block|blocklist] [frames] [samples] [shadows 0/1] [scale]`.
/// Prints the percentiles of single frames and the bytes allocated per frame.
/// </summary>
public static class WindowFrames
{
    public static void Run(string[] args)
    {
        // Index 0 holds the word that selected this mode, so the options start at 1; they are
        // positional, and giving a later one means giving those before it.
        string scene = args.Length > 1 ? args[1] : "model";
        int frames = args.Length > 2 ? int.Parse(args[2]) : 600;
        var dataDir = Directory.CreateTempSubdirectory("korvane-frames-").FullName;
        // Any other word opens the model scene, the only one that returns a spinner to turn.
        var host = WindowScenes.Open(scene == "ball" ? "ball level" : scene == "block" ? "block model" : scene == "blocklist" ? "block list" : "model build", dataDir, out var spinner);
        using (host)
        {
            Application.TargetFrameRate = 100_000;
            for (int i = 0; i < 60; i++) host.Step();
            // After the game's own start-up, which applies its stored quality options.
            QualitySettings.AntiAliasing = args.Length > 3 ? int.Parse(args[3]) : QualitySettings.AutomaticAntiAliasing;
            QualitySettings.Shadows = args.Length > 4 && args[4] == "0" ? ShadowQuality.Disable : ShadowQuality.All;
            QualitySettings.RenderScale = args.Length > 5 ? float.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            for (int i = 0; i < 60; i++) host.Step();
            // Allocated before the byte counter is read, so the array is not charged to the
            // frames.
            var times = new double[frames];
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // Turning comes before the clock starts, so it is left out of the frame time.
                WindowScenes.Turn(spinner);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Array.Sort(times);
            // Takes the nearest rank from the sorted times: with 600 frames, 0.95 gives index 569,
            // the 570th fastest frame.
            double P(double q) => times[Math.Min(frames - 1, (int)Math.Ceiling(q * frames) - 1)];
            var r = host.Renderer;
            Console.WriteLine($"{scene}: samples {r.SceneSamples}, shadows {(r.DrewShadows ? "on" : "off")}, scene {r.SceneSize.Width}x{r.SceneSize.Height}, " +
                $"{r.DrawnRenderers} renderers in {r.DrawCalls} calls | p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms | {bytes / (double)frames:F1} bytes/frame");
        }
        // Deleted only after the host is disposed; an IOException here leaves the folder behind
        // without failing the run.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
