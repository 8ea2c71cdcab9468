namespace Korvane.Platform;

/// <summary>
/// Numeric ids of material colour properties, so a component that changes a colour every frame
/// looks the name up once. Ids are stable for the life of the process.
/// </summary>
public static class MaterialProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    /// <summary>The id of a property name (the same name always gives the same id).</summary>
    public static int ToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }
            return id;
        }
    }

    /// <summary>The property name of an id given by <see cref="ToID"/>.</summary>
    public static string NameOf(int id)
    {
        lock (Ids)
        {
            if (id < 0 || id >= Names.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "no material property has this id");
            return Names[id];
        }
    }

    public static Color GetColor(this Material material, int id) => material.GetColor(NameOf(id));
    public static void SetColor(this Material material, int id, Color value) => material.SetColor(NameOf(id), value);
}
