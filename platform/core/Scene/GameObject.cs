/*
 * Holds one scene object's components and active flags, and leaves running the component steps to
 * Lifecycle. The constructor lists the transform first and, when asked, registers the object with
 * the engine; until Registered is set, added components are only listed. The object's own active
 * flag is what callers set, while the hierarchy flag is a cached result that Lifecycle brings up
 * to date from parent to child. Lookups walk the live component list and transform tree and pass
 * over destroyed components.
 */
namespace Korvane.Platform;

/// <summary>A scene object: a name, an active flag, a layer, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Starts false although _activeSelf starts true, so the first RefreshActive sees a change and
    /// runs the creation steps.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Order of creation; scene-wide lookups and documents keep this order.</summary>
    internal long CreationIndex;
    /// <summary>True once the object has been handed to the lifecycle (its creation steps may have run).</summary>
    internal bool Registered;
    /// <summary>
    /// Scene reads this from the root only, so a value on a child does not affect it.
    /// </summary>
    internal SceneHandle? SceneHandle;

    public Transform Transform { get; }

    public GameObject(string name = "Object") : this(name, true) { }

    /// <summary>
    /// With register false nothing reaches the engine, so an object can be filled with components
    /// before any Awake runs.
    /// </summary>
    internal GameObject(string name, bool register)
    {
        Name = name;
        Transform = new Transform(this);
        ComponentList.Add(Transform);
        if (register) Engine.Require().RegisterObject(this);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public SceneHandle? Scene => Transform.Root.GameObject.SceneHandle;

    /// <summary>Marked to survive scene loads (applies to its root).</summary>
    public bool KeptAcrossScenes => Scene?.IsPersistent == true;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// The own flag changes first because RefreshActive recomputes from it. Under an inactive
    /// parent the result stays false and no step runs; the flag takes effect when the parent is
    /// activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.Require().Lifecycle.RefreshActive(this);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
    internal bool ActiveInHierarchyRaw { get => _activeInHierarchy; set => _activeInHierarchy = value; }

    /// <summary>
    /// Reads the parent's cached flag instead of climbing to the root, so a parent must be
    /// refreshed before its children.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf) return false;
        var p = Transform.Parent;
        return p is null || p.GameObject._activeInHierarchy;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        return AddComponentCore(c);
    }

    /// <summary>
    /// Attach must precede ComponentAdded, which reads c.GameObject and may run Awake and OnEnable
    /// before this method returns.
    /// </summary>
    internal Component AddComponentCore(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        ComponentList.Add(c);
        if (Registered) Engine.Require().Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// T may be an interface. The destroyed check is needed because DestroyObject marks components
    /// but leaves them in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to a given list without clearing it, which lets CollectInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>First match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(includeInactive, into);
        return into;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(includeInactive, into);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Moves on rather than stopping, because an inactive child can still have an active
            // parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first object (in creation order) of the open scenes with this name.</summary>
    public static GameObject? Find(string name) => Engine.Require().FindObject(name);
}
