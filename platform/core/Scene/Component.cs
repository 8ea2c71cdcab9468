using System.Collections;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>
/// Base of every component. The engine calls the virtual steps below; a type that
/// does not override a step is never put on that step's list, so an empty step costs nothing.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    internal long CreationIndex;
    internal ComponentTypeInfo TypeInfo = null!;
    internal List<Routine>? Routines;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; }
    }

    /// <summary>An enabled component on an active object receives its per-frame and physics steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is { Registered: true } && !IsDestroyed) Engine.Require().Lifecycle.ComponentEnabledChanged(this);
            OnEnabledFlagChanged();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>
    /// True when this component, its object or an object above it waits for destruction at the end
    /// of the frame: such a component gets no further physics-step callbacks or contacts.
    /// </summary>
    internal bool GoingAway
    {
        get
        {
            if (IsDestroyPending) return true;
            for (var t = _gameObject?.Transform; t is not null; t = t.Parent)
                if (t.IsDestroyPending || t.GameObject.IsDestroyPending) return true;
            return false;
        }
    }

    internal void Attach(GameObject go) => _gameObject = go;
    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Runs for subsystems (colliders, hit testers) that track the raw flag whatever the lifecycle state.</summary>
    protected virtual void OnEnabledFlagChanged() { }

    // ---- lifecycle steps ----
    /// <summary>Creation step: runs once, when the object is first active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>First-active step: after every creation step of its scene, before the first per-frame step.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Physics-step callback, before each world step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- contacts (dispatched after each world step) ----
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Copies this component's authored state from another of the same type when an object
    /// tree is cloned. The default copies public instance fields, remapping references that
    /// point inside the cloned tree; engine components with private state override it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => map.CopyPublicFields(source, this);

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>First component of a type among the open scenes' objects, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectsOfType<T>(includeInactive);

    // ---- routines ----
    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"routine started on inactive or destroyed '{Name}' ({GetType().Name})");
        return Engine.Require().Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }
}

/// <summary>Which steps a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart, HasPause, HasQuit;

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasStart = Overrides(t, nameof(Component.Start));
        HasPause = Overrides(t, nameof(Component.OnApplicationPause));
        HasQuit = Overrides(t, nameof(Component.OnApplicationQuit));
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
