using System.Runtime.InteropServices;
using Korvane.Platform;

namespace Korvane.App;

/// <summary>
/// Turns Ctrl+C (SIGINT) and a terminate signal (SIGTERM) into a quit request that the frame
/// loop takes up between frames, so the game leaves through its quit path as when the window
/// is closed. A second signal, while the quit path runs, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;
    private bool _logged;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The signal that asked to quit ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received is not null) return;   // the second one keeps its default: the process ends
        context.Cancel = true;
        _received = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
    }

    /// <summary>Whether a quit signal came; called by the frame loop, which logs the first one it sees.</summary>
    public bool Check()
    {
        if (_received is not { } name) return false;
        if (!_logged) { _logged = true; Log.Info($"{name} received: quitting"); }
        return true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
