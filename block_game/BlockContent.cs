using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>The block game's scene documents: its content folder read with the engine's, the framework's and the game's component types, and the brick meshes.</summary>
public static class BlockContent
{
    public const string Folder = "block";

    public static ComponentRegistry Registry() =>
        new ComponentRegistry()
            .RegisterAssembly(typeof(VelocityLimit).Assembly)
            .RegisterAssembly(typeof(BlockWorld).Assembly);

    /// <summary>The scene list, scenes and templates under contentRoot/block.</summary>
    public static SceneDocumentSource Source(string contentRoot) =>
        new(Path.Combine(contentRoot, Folder), Registry(), Bricks.Register(new AssetCatalog()));
}
