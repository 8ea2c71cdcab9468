namespace Korvane.Platform;

/// <summary>
/// Base of everything the engine owns (objects and their components). A destroyed
/// engine object keeps existing as a C# reference but reads as none through
/// <see cref="EngineObjectExtensions.Alive"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once destruction has taken effect (end of the frame, or at once for immediate destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until destruction takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys an object (with its children and components) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        Engine.Require().QueueDestroy(obj);
    }

    /// <summary>Destroys at once, running destruction steps inside the call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Require().DestroyNow(obj);
    }

    /// <summary>Clones a live object tree or a template root (see <see cref="Cloner"/>).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Cloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, position, rotation);

    /// <summary>Clones the object holding a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, null, null);
        return (T)Cloner.MatchComponent(original, copy);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, position, rotation);
        return (T)Cloner.MatchComponent(original, copy);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The alive test: false for null, for destroyed objects and components, and for components on destroyed objects.</summary>
    public static bool Alive(this EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return false;
        if (obj is Component c) return !c.GameObject.IsDestroyed;
        return true;
    }

    /// <summary>Returns the object when alive, else null; for use with ?. and ??.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj.Alive() ? obj : null;
}
