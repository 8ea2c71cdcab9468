using System.Collections;

namespace Korvane.Platform;

/// <summary>A running resumable step sequence owned by a component.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal float WaitUntil;      // scaled or real time
    internal int WaitFrames;
    internal long ResumeFrame;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
    }
}

/// <summary>The things a routine step can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    public static WaitFrames Frames(int count) => new(count);
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static readonly WaitPhysicsStep PhysicsStep = new();
    public static readonly WaitEndOfFrame EndOfFrame = new();
}

public sealed class WaitFrames(int count) { public int Count { get; } = count; }
/// <summary>Waits scaled game time: frozen while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Waits real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Resumes right after the next physics step (world step and its contacts).</summary>
public sealed class WaitPhysicsStep { }
/// <summary>Resumes at the end of the frame, after destruction and scene loading.</summary>
public sealed class WaitEndOfFrame { }
/// <summary>Resumes once the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _frame = new();       // frame, frames, seconds, condition waits
    private readonly List<Routine> _physics = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _scratch = new();

    public RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _frame.Count + _physics.Count + _endOfFrame.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        (owner.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops every routine of a component (destroyed, or its object deactivated).</summary>
    public static void StopAll(Component c)
    {
        if (c.Routines is null || c.Routines.Count == 0) return;
        foreach (var r in c.Routines) r.IsRunning = false;
        c.Routines.Clear();
    }

    /// <summary>Runs the routine until it yields a wait, then files it on the list that wait belongs to.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.Stop(); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed: {e}");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return;
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine:
                    File(r, y, _frame);
                    return;
                case WaitFrames f:
                    r.WaitFrames = Math.Max(1, f.Count);
                    File(r, y, _frame);
                    return;
                case WaitSeconds s:
                    r.WaitUntil = _engine.Time.Time + s.Seconds;
                    File(r, y, _frame);
                    return;
                case WaitRealSeconds s:
                    r.WaitUntil = _engine.Time.RealtimeSinceStartup + s.Seconds;
                    File(r, y, _frame);
                    return;
                case WaitPhysicsStep:
                    File(r, y, _physics);
                    return;
                case WaitEndOfFrame:
                    File(r, y, _endOfFrame);
                    return;
                case WaitUntil:
                    File(r, y, _frame);
                    return;
                default: // null or anything else: one frame
                    r.WaitFrames = 1;
                    File(r, null, _frame);
                    return;
            }
        }
    }

    private void File(Routine r, object? wait, List<Routine> list)
    {
        r.Wait = wait;
        r.ResumeFrame = _engine.Time.FrameCount;
        list.Add(r);
    }

    private bool Due(Routine r)
    {
        switch (r.Wait)
        {
            case null:
            case WaitFrames:
                return --r.WaitFrames <= 0;
            case WaitSeconds:
                return _engine.Time.Time >= r.WaitUntil;
            case WaitRealSeconds:
                return _engine.Time.RealtimeSinceStartup >= r.WaitUntil;
            case Routine other:
                return !other.IsRunning;
            case WaitUntil u:
                return u.Condition();
            default:
                return true;
        }
    }

    /// <summary>Frame step of the routine pass: each waiting routine is checked once and resumes when due.</summary>
    public void RunFrame() => RunList(_frame, checkDue: true, skipThisFrame: true);

    public void RunPhysics() => RunList(_physics, checkDue: false, skipThisFrame: false, holdGoingAway: true);

    public void RunEndOfFrame() => RunList(_endOfFrame, checkDue: false, skipThisFrame: false);

    private void RunList(List<Routine> list, bool checkDue, bool skipThisFrame, bool holdGoingAway = false)
    {
        if (list.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(list);
        list.Clear();
        long frame = _engine.Time.FrameCount;
        foreach (var r in _scratch)
        {
            if (!r.IsRunning) continue;
            if (!r.Owner.Alive() || !r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); continue; }
            // A routine that began waiting during this frame's pass waits at least until the next frame.
            if (skipThisFrame && r.ResumeFrame == frame) { list.Add(r); continue; }
            // An owner waiting for destruction gets no further physics steps; its routine ends with it.
            if (holdGoingAway && r.Owner.GoingAway) { list.Add(r); continue; }
            if (checkDue && !Due(r)) { list.Add(r); continue; }
            r.Wait = null;
            Advance(r);
        }
        _scratch.Clear();
    }

    public void Clear()
    {
        _frame.Clear(); _physics.Clear(); _endOfFrame.Clear();
    }
}
