/*
 * Copies a tree of objects in two passes, so that references between its members lead to the
 * copies. Cloner.Clone first has CopyTree build the objects and their unfilled components,
 * entering each source and its copy in one CloneMap; Pair then lists the components in matching
 * order, and CopyFrom fills each copy through that map. The map's value copying shares assets,
 * remaps engine references and rebuilds arrays, lists and plain records. Reflection results stay
 * in static tables behind locks, while a map serves a single clone.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>Marker base of shared content (meshes, materials, sprites, sounds): cloning shares it, never copies it.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The source-to-copy table of one clone, used to remap references inside the copied tree.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so an Equals defined on an engine type cannot merge two entries.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject copy) => _map[source] = copy;

    /// <summary>The copy of an object or component of the cloned tree; anything outside it maps to itself.</summary>
    public object? Remap(object? value)
    {
        if (value is null) return null;
        if (value is EngineObject eo) return _map.TryGetValue(eo, out var copy) ? copy : eo;
        return value;
    }

    public void CopyPublicFields(object source, object target)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType));
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Finds the writable public instance fields, inherited ones included, once per type. Read-only
    /// and delegate fields are left out, so copying leaves them as the target already has them.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(t, out var fields))
            {
                fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                    .Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    .OrderBy(f => f.MetadataToken)
                    .ToArray();
                FieldCache[t] = fields;
            }
            return fields;
        }
    }

    /// <summary>Copies a field value: engine references remapped, lists rebuilt, plain records deep-copied, assets shared.</summary>
    public object? CopyValue(object? value, Type declared)
    {
        switch (value)
        {
            case null: return null;
            // FieldsOf drops fields of delegate type, but a delegate can still arrive here as an
            // array or list element.
            case string or Asset or Delegate: return value;
            case EngineObject: return Remap(value);
        }
        var t = value.GetType();
        if (t.IsValueType)
        {
            // A struct of our own that holds references (an object, a list) has them copied and
            // remapped like a record's; plain value structs are copied as they are.
            if (!HoldsReferences(t)) return value;
            // The struct is boxed here, so SetValue changes the box itself, and the caller must
            // store the returned box for the remapped fields to take effect.
            foreach (var f in FieldsOf(t)) f.SetValue(value, CopyValue(f.GetValue(value), f.FieldType));
            return value;
        }
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // With a child of the cloned tree, null and an outside object as elements, the new
            // array holds the child's copy, null and the same outside object.
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var item in list) copy.Add(CopyValue(item, et));
            return copy;
        }
        if (IsPlainRecord(t))
        {
            // Records are not entered in the map, so one record held by two fields becomes two
            // separate copies.
            var copy = Activator.CreateInstance(t)!;
            CopyPublicFields(value, copy);
            return copy;
        }
        // What is left stays shared with the source, such as a Dictionary or a class without a
        // public parameterless constructor.
        return value;
    }

    private static readonly Dictionary<Type, bool> StructRefs = new();

    /// <summary>
    /// Looks through nested structs for a field of reference type. A struct of a Vector3 and an int
    /// gives false; adding a string or a GameObject gives true. The recursion re-enters the lock,
    /// which the same thread may do.
    /// </summary>
    private static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        lock (StructRefs)
        {
            if (!StructRefs.TryGetValue(t, out var holds))
                StructRefs[t] = holds = FieldsOf(t).Any(f => !f.FieldType.IsValueType || HoldsReferences(f.FieldType));
            return holds;
        }
    }

    /// <summary>A class with a parameterless constructor holding public fields: copied by value.</summary>
    public static bool IsPlainRecord(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)
        && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}

/// <summary>Clones object trees: live objects and inert templates alike.</summary>
public static class Cloner
{
    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (!original.Alive()) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        var engine = Engine.Require();
        var map = new CloneMap();
        GameObject root;
        using (engine.Lifecycle.HoldCreation())
        {
            root = CopyTree(original, map);
            // Filling starts only when the whole tree is in the map; otherwise a field pointing to
            // a later sibling would keep the source object.
            var sources = new List<(Component src, Component dst)>();
            Pair(original, root, sources);
            foreach (var (src, dst) in sources) dst.CopyFrom(src, map);
            if (parent is not null) root.Transform.SetParent(parent, false);
            var srcT = original.Transform;
            // Pair leaves transforms out, so the root's placement is copied here by hand.
            root.Transform.LocalPosition = srcT.LocalPosition;
            root.Transform.LocalRotation = srcT.LocalRotation;
            root.Transform.LocalScale = srcT.LocalScale;
            // Position and rotation come after parenting and the local values, so a given one
            // replaces what was just copied.
            if (position is Vector3 p) root.Transform.Position = p;
            if (rotation is Quaternion q) root.Transform.Rotation = q;
        }
        return root;
    }

    private static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var copy = new GameObject(src.Name) { Layer = src.Layer };
        copy.SetActiveSelfRaw(src.ActiveSelf);
        map.Add(src, copy);
        // The component loop skips the Transform, so it needs its own entry for references to it
        // to be remapped.
        map.Add(src.Transform, copy.Transform);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var dst = (Component)Activator.CreateInstance(c.GetType())!;
            dst.SetEnabledRaw(c.Enabled);
            copy.AddComponentCore(dst);
            map.Add(c, dst);
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map);
            cc.Transform.SetParent(copy.Transform, false);
            // The child's local values are written once it has its parent, because CopyFrom is not
            // run for transforms.
            cc.Transform.LocalPosition = child.LocalPosition;
            cc.Transform.LocalRotation = child.LocalRotation;
            cc.Transform.LocalScale = child.LocalScale;
        }
        return copy;
    }

    private static void Pair(GameObject src, GameObject dst, List<(Component, Component)> into)
    {
        // Slot 0 of the copy is its Transform, and the skips must match CopyTree's. For Transform,
        // A, a destroyed B and C, the copy holds Transform, A and C, so C pairs with slot 2.
        int j = 1;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            into.Add((c, dst.ComponentList[j++]));
        }
        // Counts live children only, since destroyed ones have no counterpart in the copy.
        int k = 0;
        foreach (var child in src.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            Pair(child.GameObject, dst.Transform.ChildList[k++].GameObject, into);
        }
    }

    /// <summary>The copy's component that stands where the original stood on the cloned root.</summary>
    internal static Component MatchComponent(Component original, GameObject copyRoot)
    {
        if (original is Transform) return copyRoot.Transform;
        // Starts at 0, unlike Pair, because this loop counts the Transform too.
        int j = 0;
        foreach (var c in original.GameObject.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c == original) return copyRoot.ComponentList[j];
            j++;
        }
        // A destroyed original also ends here, as the loop passes over it.
        throw new InvalidOperationException("component not found on its object");
    }
}
