using System.Diagnostics;
using System.Text;

namespace Korvane.Window.Tests;

/// <summary>The korvane app of this build started as its own process, its output drained so it never blocks on a full pipe.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly StringBuilder _errors = new();

    public Process Process { get; }

    /// <summary>
    /// A program that starts another with SIGINT back at its default, or null where there is none.
    /// A runner started in the background (`cmd &amp;` from a script, nohup) has SIGINT ignored, a
    /// child inherits that, and an ignored signal cannot be caught again: neither the runtime nor a
    /// shell's `trap - INT` brings it back. The system's env (`--default-signal`) resets it before
    /// it runs the app, so the app sees Ctrl+C as it would from a terminal.
    /// </summary>
    public static string? SigintResetter { get; } = FindSigintResetter();

    private static string? FindSigintResetter()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env")) return null;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("/usr/bin/env", ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            probe.StandardError.ReadToEnd();
            return probe.WaitForExit(10_000) && probe.ExitCode == 0 ? "/usr/bin/env" : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Whether the running app has SIGINT ignored (read from the system's process table; false where there is none).</summary>
    public bool IgnoresSigint
    {
        get
        {
            var status = $"/proc/{Process.Id}/status";
            if (!File.Exists(status)) return false;
            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (2 - 1))) != 0;
        }
    }

    public AppProcess(params string[] args)
    {
        var start = new ProcessStartInfo(SigintResetter ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (SigintResetter is not null) { start.ArgumentList.Add("--default-signal=INT"); start.ArgumentList.Add("dotnet"); }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "korvane.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, _) => { };
        Process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.Dispose();
    }
}
