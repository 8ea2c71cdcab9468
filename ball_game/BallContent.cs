using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The ball game's scene documents: its content folder read with the engine's, the framework's, the game's component types (its screens included).</summary>
public static class BallContent
{
    public const string Folder = "ball";

    /// <summary>The component types the ball game's documents may name.</summary>
    public static ComponentRegistry Registry() =>
        new ComponentRegistry()
            .RegisterAssembly(typeof(VelocityLimit).Assembly)
            .RegisterAssembly(typeof(Ball).Assembly);

    /// <summary>The scene list and templates under contentRoot/ball.</summary>
    public static SceneDocumentSource Source(string contentRoot) =>
        new(Path.Combine(contentRoot, Folder), Registry());
}
