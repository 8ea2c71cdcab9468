using System.Reflection;

namespace Korvane.Platform;

/// <summary>
/// The component types a document may name. Holds the engine's own components and those of
/// the game assemblies registered on it; a name resolves only to a type in here, by its short
/// name (when that is unique) or its full name. Nothing else resolves, so a document can never
/// pick an arbitrary type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    /// <summary>A registry holding the engine's own component types.</summary>
    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public IEnumerable<Type> Types => _byFullName.Values;

    /// <summary>Registers every public, non-abstract component type of an assembly (a game's, the shared framework's).</summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return this;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (IsAddable(t)) Add(t);
        return this;
    }

    /// <summary>Registers one component type.</summary>
    public ComponentRegistry Register(Type type)
    {
        if (!IsAddable(type))
            throw new ArgumentException($"{type.FullName} is not a public, non-abstract component type with a parameterless constructor", nameof(type));
        Add(type);
        return this;
    }

    public ComponentRegistry Register<T>() where T : Component, new() => Register(typeof(T));

    public bool Contains(Type type) => type.FullName is { } n && _byFullName.TryGetValue(n, out var t) && t == type;

    /// <summary>The registered type of a short or full name; null when unknown or when a short name is shared.</summary>
    public Type? Find(string name)
    {
        if (TryResolve(name, out var type, out _)) return type;
        return null;
    }

    /// <summary>Resolves a short or full name; on failure, error says why (unknown, or a shared short name).</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(name)) { error = "no component type given"; return false; }
        if (_byFullName.TryGetValue(name, out var full)) { type = full; return true; }
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }

    private void Add(Type t)
    {
        var full = t.FullName!;
        if (_byFullName.ContainsKey(full)) return;
        _byFullName[full] = t;
        if (!_byShortName.TryGetValue(t.Name, out var list)) _byShortName[t.Name] = list = new List<Type>();
        list.Add(t);
    }

    private static bool IsAddable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) && !typeof(Transform).IsAssignableFrom(t)
        && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
        && (t.IsPublic || t.IsNestedPublic) && t.GetConstructor(Type.EmptyTypes) is not null && t.FullName is not null;
}
