namespace Korvane.Platform;

/// <summary>What a host tells the engine about the run.</summary>
public sealed class EngineSettings
{
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "korvane");
    public string ContentDir { get; set; } = "content";
    public string AppVersion { get; set; } = "1.0";
    public int Seed { get; set; } = 1;
    /// <summary>
    /// True when the run was given its seed (the app's --seed): a game that otherwise seeds its
    /// generator by a rule of its own (the clock) takes <see cref="Seed"/> instead.
    /// </summary>
    public bool SeedGiven { get; set; }
    public bool Headless { get; set; } = true;
    public Action<string>? UrlOpener { get; set; }
}

/// <summary>
/// One run of the engine: the scene graph, the lifecycle, the frame loop, routines,
/// time and scenes. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;

    public static Engine? Current => _current;
    public static Engine Require() => _current ?? throw new InvalidOperationException("no engine is running");

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines;
    private readonly List<GameObject> _objects = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineModule> _modules = new();
    // The frame steps walk this copy, so a module created inside a step (the first effect spawned by a click) joins from the next step on.
    private EngineModule[] _moduleSteps = [];
    private readonly Dictionary<Type, EngineModule> _moduleByType = new();
    private long _nextCreation;
    private int _deadObjects;
    private double _physicsAccumulator;
    private int? _pendingLoad;
    private bool _quitRequested;
    private double _heldSeconds;

    public EngineSettings Settings { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public ISceneSource Scenes { get; private set; }
    public SceneHandle PersistentScene { get; } = new("DontDestroy", "", -1, true);
    public SceneHandle? OpenScene { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool IsPaused { get; private set; }
    /// <summary>
    /// Set while something covers the whole app and it must stand still, as an app does on a
    /// phone under a full-screen ad. A held frame reads input and runs the modules' input, UI
    /// and late steps (the cover's own buttons and countdown) and nothing of the game: no
    /// physics, no component steps, no routines, no scene load, and its clocks stand still,
    /// real time included. Only <see cref="TimeState.HostRealtime"/> runs on.
    /// </summary>
    public bool IsHeld { get; set; }
    public bool IsHeadless => Settings.Headless;
    public bool QuitRequested => _quitRequested;
    /// <summary>Interpolation factor between the last two physics steps, for drawing.</summary>
    public float PhysicsAlpha { get; private set; }

    internal event Action<SceneHandle>? SceneLoaded;
    internal event Action<int>? SceneLoadFailed;
    internal readonly List<Camera> CameraList = new();
    internal readonly List<OutlineRenderer> OutlineList = new();

    public Engine(ISceneSource scenes, EngineSettings? settings = null)
    {
        if (_current is not null) throw new InvalidOperationException("an engine is already running; shut it down first");
        Settings = settings ?? new EngineSettings();
        Scenes = scenes;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        _current = this;
        GameRandom.InitState(Settings.Seed);
    }

    public IReadOnlyList<GameObject> AllObjects => _objects;
    public int RoutineCount => Routines.Count;
    public IReadOnlyList<EngineModule> Modules => _modules;

    /// <summary>The module of a type, created and joined to the frame on first use.</summary>
    public T Module<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T { Engine = this };
        _moduleByType[typeof(T)] = created;
        _modules.Add(created);
        _modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        _moduleSteps = _modules.ToArray();
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    // ---------------- frame ----------------

    /// <summary>Loads scene 0 (or the given one) before the first frame.</summary>
    public void Start(int firstScene = 0)
    {
        if (Scenes.Count == 0) throw new InvalidOperationException("the scene list is empty");
        LoadNow(Scenes.Prepare(firstScene), firstScene);
    }

    /// <summary>Runs one frame of the given real length (steps 1 to 7; drawing is the host's).</summary>
    public void Frame(float unscaledDt, float realtimeSinceStartup)
    {
        var t = Time;
        t.FrameCount++;
        if (IsHeld)
        {
            HeldFrame(realtimeSinceStartup);
            return;
        }
        t.HostRealtime = realtimeSinceStartup;
        t.RealtimeSinceStartup = (float)(realtimeSinceStartup - _heldSeconds);
        t.UnscaledDeltaTime = unscaledDt;
        t.UnscaledTime += unscaledDt;
        t.DeltaTime = unscaledDt * t.TimeScale;
        t.Time += t.DeltaTime;

        // 1. input
        Input.BeginFrame(t.FrameCount);
        foreach (var m in _moduleSteps) m.OnInput();

        // 2. physics steps
        _physicsAccumulator += Math.Min(t.DeltaTime, TimeState.MaxCatchUp);
        float step = t.FixedDeltaTime;
        int steps = 0, maxSteps = Math.Max(1, (int)Math.Ceiling(TimeState.MaxCatchUp / step));
        while (_physicsAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            _physicsAccumulator -= step;
            steps++;
            PhysicsStep(step);
        }
        if (_physicsAccumulator > step) _physicsAccumulator = step;
        PhysicsAlpha = step > 0 ? (float)Math.Clamp(_physicsAccumulator / step, 0, 1) : 0;
        foreach (var m in _moduleSteps) m.OnPhysicsDone(PhysicsAlpha);

        // 3. UI and pointer events
        foreach (var m in _moduleSteps) m.OnUiEvents();

        // 4. first-active steps, then per-frame steps
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();

        // 5. routines
        Routines.RunFrame();

        // 6. late pass
        Lifecycle.RunLateUpdate();
        foreach (var m in _moduleSteps) m.OnLateFrame();

        // 7. deferred destruction, then a requested scene load
        FlushDestroyQueue();
        if (_pendingLoad is int load)
        {
            _pendingLoad = null;
            Action? build = null;
            try { build = Scenes.Prepare(load); }
            catch (SceneLoadException e) { Log.Error($"scene {load} not loaded, the open scene stays: {e.Message}"); }
            // A scene source of another kind may fail in its own way; the open scene stays all the same.
            catch (Exception e) { Log.Error($"scene {load} ({Scenes.PathOf(load)}) not loaded, the open scene stays: {e.Message}"); }
            if (build is null || !LoadNow(build, load, throwOnFailure: false)) RaiseSceneLoadFailed(load);
        }
        Routines.RunEndOfFrame();
        FlushDestroyQueue();
        CompactObjects();
    }

    /// <summary>A frame under a cover: the time since the last frame is left out of the game's real time.</summary>
    private void HeldFrame(float realtimeSinceStartup)
    {
        var t = Time;
        _heldSeconds += Math.Max(0, realtimeSinceStartup - t.HostRealtime);
        t.HostRealtime = realtimeSinceStartup;
        t.UnscaledDeltaTime = 0;
        t.DeltaTime = 0;
        Input.BeginFrame(t.FrameCount);
        foreach (var m in _moduleSteps) m.OnInput();
        foreach (var m in _moduleSteps) m.OnUiEvents();
        foreach (var m in _moduleSteps) m.OnLateFrame();
        FlushDestroyQueue();
        CompactObjects();
    }

    private void PhysicsStep(float step)
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            Lifecycle.RunFixedUpdate();
            foreach (var m in _moduleSteps) m.OnPhysicsStep(step);
            t.FixedTime += step;
            Routines.RunPhysics();
        }
        finally { t.InPhysicsStep = false; }
    }

    /// <summary>Each handler runs on its own: one that fails is logged and the others still hear of the load.</summary>
    private void RaiseSceneLoaded(SceneHandle scene) => Raise(SceneLoaded, scene, "scene-loaded");

    private static void Raise<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception e) { Log.Error($"{what} handler {h.Method.DeclaringType?.Name}.{h.Method.Name} failed: {e}"); }
        }
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Lifecycle.Broadcast(c => c.TypeInfo.HasPause, c => c.OnApplicationPause(paused));
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Sends the quit step to every component, then releases the engine.</summary>
    public void Shutdown()
    {
        if (_current != this) return;
        try
        {
            Lifecycle.Broadcast(c => c.TypeInfo.HasQuit, c => c.OnApplicationQuit());
            foreach (var m in _moduleSteps) m.OnShutdown();
        }
        finally
        {
            Routines.Clear();
            _current = null;
        }
    }

    // ---------------- objects ----------------

    internal void RegisterObject(GameObject go)
    {
        go.CreationIndex = _nextCreation++;
        go.SceneHandle = OpenScene ?? PersistentScene;
        _objects.Add(go);
        Lifecycle.ObjectCreated(go);
    }

    internal long NextComponentIndex() => _nextCreation++;

    /// <summary>An object taken out of a tree stays in the scene of the tree it was part of.</summary>
    internal void Detached(GameObject go, SceneHandle? treeScene) =>
        go.SceneHandle = treeScene is { IsLoaded: true } ? treeScene : OpenScene ?? PersistentScene;

    internal void KeepAcrossScenes(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SceneHandle = PersistentScene;
    }

    internal void QueueDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); _deadObjects++; break;
            case Transform tr: Lifecycle.DestroyObject(tr.GameObject); _deadObjects++; break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    internal void ObjectDestroyed() => _deadObjects++;

    private void FlushDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    private void CompactObjects()
    {
        Lifecycle.Compact();
        if (_deadObjects == 0) return;
        _objects.RemoveAll(o => o.IsDestroyed);
        _deadObjects = 0;
        Lifecycle.Compact();
    }

    public GameObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.Registered || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.Registered || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>Root objects of a scene (the open one when none is given), in creation order.</summary>
    public List<GameObject> RootObjects(SceneHandle? scene = null)
    {
        scene ??= OpenScene;
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Transform.Parent is null && o.SceneHandle == scene) list.Add(o);
        return list;
    }

    // ---------------- scenes ----------------

    internal void RequestLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {Scenes.Count} scenes");
        _pendingLoad = buildIndex;
    }

    /// <summary>
    /// Replaces the open scene: old objects destroyed (destruction steps run), new ones created in
    /// document order, the loaded event raised, then first-active steps. A build that fails part-way (the old scene already gone) takes its
    /// half-made objects away again and leaves an empty scene open: false, with the error logged,
    /// or the exception itself when asked to throw (the first scene, before any frame).
    /// </summary>
    private bool LoadNow(Action build, int buildIndex, bool throwOnFailure = true)
    {
        // The fixed-step clock restarts with the frame that loads a scene, that frame's time
        // pending, so the new scene's physics steps fall on the same frames of its play however
        // long the game ran before: a level replayed in a session steps as after a fresh start
        // (the 0.02 s steps against 1/60 s frames would otherwise keep the phase of what ran before).
        float fixedStep = Time.FixedDeltaTime;
        _physicsAccumulator = fixedStep > 0 ? Math.Min(Time.UnscaledDeltaTime, TimeState.MaxCatchUp) % fixedStep : 0;
        var old = OpenScene;
        if (old is not null)
        {
            foreach (var root in RootObjects(old))
                if (!root.IsDestroyed) DestroyNow(root);
            old.IsLoaded = false;
            FlushDestroyQueue();
        }
        var path = Scenes.PathOf(buildIndex);
        var scene = new SceneHandle(System.IO.Path.GetFileNameWithoutExtension(path), path, buildIndex, false);
        OpenScene = scene;
        bool built = true;
        using (Lifecycle.HoldCreation())
        {
            try { build(); }
            catch (Exception e) when (!throwOnFailure && e is not OutOfMemoryException)
            {
                // Destroyed while creation is held, the half-made objects never get their creation steps.
                foreach (var root in RootObjects(scene))
                    if (!root.IsDestroyed) DestroyNow(root);
                Log.Error($"scene {buildIndex} ({path}) failed to build; its objects are taken away and an empty scene stays open: {e}");
                built = false;
            }
        }
        foreach (var m in _moduleSteps) m.OnSceneLoaded(scene);
        if (built) RaiseSceneLoaded(scene);
        Lifecycle.RunStarts();
        CompactObjects();
        return built;
    }

    /// <summary>Tells the game a requested scene did not open, so it can bring its screens back.</summary>
    private void RaiseSceneLoadFailed(int buildIndex) => Raise(SceneLoadFailed, buildIndex, "scene-load-failed");
}
