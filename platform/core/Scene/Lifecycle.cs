/*
 * New components go on the per-pass lists and, once their object is active, are awakened, enabled
 * and queued for Start; RunStarts drains that queue and sets the Started flag that RunPass
 * demands. While a hold from HoldCreation is open, new objects wait in _held, and the outermost
 * release registers and activates them as one batch. A component's step may create, destroy or
 * switch objects and so re-enter these methods, which is why flags are set early and checked again
 * after calls. Destruction only flags components; their entries stay on the pass lists until
 * Compact drops them.
 */
namespace Korvane.Platform;

/// <summary>
/// Runs the components' steps: creation on first activation, enable and disable, the
/// first-active step before the first per-frame step, the per-frame, physics-step and late
/// passes in creation order, and destruction. A failing step is logged and the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _fixed = new();
    /// <summary>
    /// Components enabled but not yet started. StartQueued on the component mirrors membership, so
    /// none is queued twice.
    /// </summary>
    private readonly List<Component> _starts = new();
    private readonly List<Component> _startScratch = new();
    private readonly List<GameObject> _held = new();
    /// <summary>
    /// Lists a destruction walks while it calls the components' steps, which may destroy more
    /// (each nested destruction takes lists of its own); kept for the next, so taking a pick-up
    /// or any other object away during play makes no garbage.
    /// </summary>
    private readonly Stack<List<GameObject>> _spareObjectLists = new();
    private readonly Stack<List<Component>> _spareComponentLists = new();
    private int _holdDepth;
    /// <summary>
    /// Components destroyed since the last Compact, which does nothing while this is 0.
    /// </summary>
    private int _dead;

    public Lifecycle(Engine engine) => _engine = engine;

    // ---------- creation ----------

    public IDisposable HoldCreation()
    {
        _holdDepth++;
        return new Release(this);
    }

    private sealed class Release(Lifecycle owner) : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless; without it the depth would drop twice and end an outer
        /// hold early.
        /// </summary>
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndHold();
        }
    }

    private void EndHold()
    {
        // Holds nest: with two open, the first release takes the depth from 2 to 1 and returns,
        // and the second reaches 0 and flushes.
        if (--_holdDepth > 0) return;
        if (_held.Count == 0) return;
        // Copied and cleared first, because steps run below may open a new hold and add to _held
        // again.
        var list = _held.ToArray();
        _held.Clear();
        foreach (var go in list)
        {
            if (go.IsDestroyed) continue;
            go.Registered = true;
            // The whole batch is registered before any step runs, so an Awake that activates a
            // later object of the batch finds it registered; RefreshActive ignores unregistered
            // ones.
            foreach (var c in go.ComponentList) RegisterComponent(c);
        }
        foreach (var go in list)
            if (!go.IsDestroyed) RefreshActive(go);
    }

    public void ObjectCreated(GameObject go)
    {
        if (_holdDepth > 0) { _held.Add(go); return; }
        go.Registered = true;
        foreach (var c in go.ComponentList) RegisterComponent(c);
        RefreshActive(go);
    }

    public void ComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c.GameObject.ActiveInHierarchyRaw) Awaken(c);
    }

    private void RegisterComponent(Component c)
    {
        // TypeInfo doubles as the registered mark, so a component reached both through
        // ComponentAdded and through its object's registration is listed once.
        if (c.TypeInfo is not null) return;
        c.TypeInfo = ComponentTypeInfo.For(c.GetType());
        c.CreationIndex = _engine.NextComponentIndex();
        if (c.TypeInfo.HasUpdate) _update.Add(c);
        if (c.TypeInfo.HasLateUpdate) _late.Add(c);
        if (c.TypeInfo.HasFixedUpdate) _fixed.Add(c);
    }

    // ---------- activation ----------

    /// <summary>Brings an object's subtree in line with its active flags, running creation, enable and disable steps.</summary>
    public void RefreshActive(GameObject go)
    {
        if (!go.Registered || go.IsDestroyed) return;
        bool now = go.ComputeActiveInHierarchy();
        if (now == go.ActiveInHierarchyRaw) return;
        // Stored before the steps run, so a nested call compares against the new state and returns
        // when nothing has changed.
        go.ActiveInHierarchyRaw = now;
        var comps = go.ComponentList;
        if (now)
        {
            // Walks by index and rereads Count, because a step may add or remove components, which
            // would make a foreach throw.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                // An earlier step switched the object off, and that nested refresh has already
                // dealt with the components.
                if (!go.ActiveInHierarchyRaw) break;
                // Awake runs even on a disabled component; only its enable step waits until
                // Enabled is set.
                if (!c.Awakened) Awaken(c);
                else if (c.Enabled) EnableStep(c);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // Routines end for disabled components too, not just for those that get OnDisable.
                RoutineRunner.StopAll(c);
                if (c.Awakened && c.Enabled && !c.IsDestroyed) Call(c, static x => x.OnDisable());
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A step above may have changed this object's state again; follow the latest.
            if (go.ActiveInHierarchyRaw != now) break;
            RefreshActive(child);
        }
    }

    private void Awaken(Component c)
    {
        // Set before the call, so an object switched off and on again inside Awake does not run
        // Awake a second time.
        c.Awakened = true;
        Call(c, static x => x.Awake());
        // Awake may have disabled or destroyed the component or deactivated its object, so
        // everything is checked again.
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchyRaw) EnableStep(c);
    }

    private void EnableStep(Component c)
    {
        Call(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued && !c.IsDestroyed)
        {
            c.StartQueued = true;
            _starts.Add(c);
        }
    }

    public void ComponentEnabledChanged(Component c)
    {
        // Before Awake, or on an inactive object, the changed flag has no immediate effect;
        // activation reads it later.
        if (!c.Awakened || !c.GameObject.ActiveInHierarchyRaw) return;
        if (c.Enabled) EnableStep(c);
        else Call(c, static x => x.OnDisable());
    }

    // ---------- passes ----------

    public void RunStarts()
    {
        // Repeats until the queue stays empty, so a component enabled by another's Start is
        // started in this same call. The scratch copy lets _starts grow meanwhile.
        while (_starts.Count > 0)
        {
            _startScratch.AddRange(_starts);
            _starts.Clear();
            foreach (var c in _startScratch)
            {
                // Cleared even when the component is skipped below, so one disabled before its
                // turn is queued again when next enabled.
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                // Set even without a Start method, since RunPass skips unstarted components, and
                // set before the call, so a Start that throws is not retried.
                c.Started = true;
                if (c.TypeInfo.HasStart) Call(c, static x => x.Start());
            }
            _startScratch.Clear();
        }
    }

    public void RunUpdate() => RunPass(_update, PassKind.Update);
    public void RunLateUpdate() => RunPass(_late, PassKind.Late);
    public void RunFixedUpdate() => RunPass(_fixed, PassKind.Fixed);

    private enum PassKind { Update, Late, Fixed }

    private void RunPass(List<Component> list, PassKind kind)
    {
        int n = list.Count; // components added during the pass wait for the next one
        // Destroyed entries are flagged and not removed, which keeps indexes below n valid;
        // Compact shortens the lists and so must not run during a pass.
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchyRaw) continue;
            // Several physics steps can run in one frame; one whose destruction is already asked for sits them out.
            if (kind == PassKind.Fixed && c.GoingAway) continue;
            try
            {
                switch (kind)
                {
                    case PassKind.Update: c.Update(); break;
                    case PassKind.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Report(c, kind.ToString(), e); }
        }
    }

    public void Broadcast(Func<Component, bool> filter, Action<Component> step)
    {
        // Objects and components are copied because a step may create or destroy some. Started is
        // not required here, so a step can reach a component before its Start.
        var objects = _engine.AllObjects.ToArray();
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchyRaw) continue;
            foreach (var c in go.ComponentList.ToArray())
                if (c.Awakened && c.Enabled && !c.IsDestroyed && filter(c)) Call(c, step);
        }
    }

    // ---------- destruction ----------

    public void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        var list = _spareObjectLists.TryPop(out var spare) ? spare : new List<GameObject>();
        // Gathers the whole subtree before any step runs, so steps that change child lists cannot
        // disturb the walk.
        Collect(root, list);
        try
        {
            foreach (var go in list)
            {
                // A step of an earlier object may already have destroyed this one through a nested
                // call.
                if (go.IsDestroyed) continue;
                bool active = go.ActiveInHierarchyRaw;
                var comps = _spareComponentLists.TryPop(out var spareComps) ? spareComps : new List<Component>();
                comps.AddRange(go.ComponentList);
                try
                {
                    foreach (var c in comps)
                    {
                        if (c.IsDestroyed) continue;
                        RoutineRunner.StopAll(c);
                        if (active && c.Awakened && c.Enabled) Call(c, static x => x.OnDisable());
                    }
                    // A second loop, so that OnDisable has run on all the object's components
                    // before the first OnDestroy.
                    foreach (var c in comps)
                    {
                        if (c.IsDestroyed) continue;
                        if (c.Awakened) Call(c, static x => x.OnDestroy());
                        // Stops routines again, since OnDisable or OnDestroy may have started new
                        // ones.
                        RoutineRunner.StopAll(c);
                        c.IsDestroyed = true;
                        _dead++;
                    }
                }
                finally
                {
                    comps.Clear();
                    _spareComponentLists.Push(comps);
                }
                go.ActiveInHierarchyRaw = false;
                go.IsDestroyed = true;
                if (go != root) _engine.ObjectDestroyed();
            }
        }
        finally
        {
            list.Clear();
            _spareObjectLists.Push(list);
        }
        // Only the root is unlinked from its parent; links inside the destroyed subtree stay.
        root.Transform.Parent?.ChildList.Remove(root.Transform);
    }

    /// <summary>
    /// Lists parents before children: a root with children A and B, where A has child C, gives
    /// root, A, C, B.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        RoutineRunner.StopAll(c);
        if (c.Awakened && c.Enabled && go.ActiveInHierarchyRaw) Call(c, static x => x.OnDisable());
        if (c.Awakened) Call(c, static x => x.OnDestroy());
        RoutineRunner.StopAll(c);
        c.IsDestroyed = true;
        // Leaves the object's list at once, while the pass lists keep the entry until Compact.
        go.ComponentList.Remove(c);
        _dead++;
    }

    public void Compact()
    {
        if (_dead == 0) return;
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _dead = 0;
    }

    /// <summary>
    /// Exceptions stop here, so the caller's bookkeeping still happens: a component whose OnDestroy
    /// throws is marked destroyed all the same.
    /// </summary>
    private static void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { Report(c, step.Method.Name, e); }
    }

    private static void Report(Component c, string step, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {step}: {e}");
}
