using System.Diagnostics;
using System.Text;

namespace Korvane.Window.Tests;

/// <summary>The korvane app of this build started as its own process, its output drained so it never blocks on a full pipe.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly StringBuilder _errors = new();

    public Process Process { get; }

    public AppProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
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
