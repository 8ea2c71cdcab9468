using System.Collections.Concurrent;

namespace Korvane.Platform.Services;

/// <summary>
/// Delivers service callbacks on the main thread in a later frame: anything posted (from any
/// thread) runs during the UI-event step of a frame that began after the post, never inside
/// the call that posted it. A callback that throws is logged; the others still run.
/// </summary>
public sealed class ServiceDispatcher : EngineModule
{
    private readonly ConcurrentQueue<(long Frame, double Due, Action Action)> _incoming = new();
    private readonly List<(long Frame, double Due, Action Action)> _waiting = new();
    private readonly List<Action> _run = new();

    /// <summary>Number of callbacks not yet delivered.</summary>
    public int Pending => _incoming.Count + _waiting.Count;

    /// <summary>Runs the action in a later frame (at the earliest the next one).</summary>
    public void Post(Action action) => _incoming.Enqueue((Engine.Time.FrameCount, 0, action));

    /// <summary>Runs the action in the first later frame at least this many real seconds from now.</summary>
    public void PostAfter(double realSeconds, Action action) =>
        _incoming.Enqueue((Engine.Time.FrameCount, Engine.Time.HostRealtime + realSeconds, action));

    public override void OnUiEvents()
    {
        while (_incoming.TryDequeue(out var item)) _waiting.Add(item);
        if (_waiting.Count == 0) return;
        long frame = Engine.Time.FrameCount;
        double now = Engine.Time.HostRealtime;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var w = _waiting[i];
            if (w.Frame < frame && w.Due <= now + 1e-9)
            {
                _run.Add(w.Action);
                _waiting.RemoveAt(i--);
            }
        }
        foreach (var a in _run)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"service callback failed: {e}"); }
        }
        _run.Clear();
    }
}
