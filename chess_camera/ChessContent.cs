using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>The chess scene's documents under content/chess, with its component types and meshes.</summary>
public static class ChessContent
{
    public const string Folder = "chess";

    /// <summary>The component types the chess documents may name.</summary>
    public static ComponentRegistry Registry() =>
        new ComponentRegistry().RegisterAssembly(typeof(ChessCamera).Assembly);

    /// <summary>The scene list under contentRoot/chess.</summary>
    public static SceneDocumentSource Source(string contentRoot) =>
        new(Path.Combine(contentRoot, Folder), Registry(), ChessMeshes.Register(new AssetCatalog()));
}
