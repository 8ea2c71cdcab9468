namespace Korvane.Platform;

/// <summary>
/// Assets that documents may name besides what they define themselves: meshes registered in
/// code (the primitives are always there, by name) and sprites registered in code. Materials
/// come from the document's own "materials" section or from the game's materials file; sprites
/// not registered here are image files under the game's content folder, named by path.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public AssetCatalog RegisterMesh(string name, Mesh mesh)
    {
        _meshes[name] = mesh;
        return this;
    }

    public AssetCatalog RegisterSprite(string name, Sprite sprite)
    {
        _sprites[name] = sprite;
        return this;
    }

    /// <summary>A registered mesh, or a primitive by its name (Sphere, Box, Cylinder, Plane, Capsule, Quad).</summary>
    public Mesh? FindMesh(string name)
    {
        if (_meshes.TryGetValue(name, out var m)) return m;
        if (Enum.TryParse<PrimitiveShape>(name, false, out var shape) && shape != PrimitiveShape.None && Enum.IsDefined(shape))
            return Mesh.Of(shape);
        return null;
    }

    public Sprite? FindSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
}
