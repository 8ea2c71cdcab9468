using Korvane.Platform;

namespace Korvane.App;

/// <summary>
/// One game the app can run: its scene list (given the content folder), and what it registers
/// with the engine (modules, services) after the engine exists and before the first scene loads.
/// </summary>
public sealed record GameEntry(string Name, string Title, Func<string, ISceneSource> Scenes, Action<Engine>? Register = null);

/// <summary>
/// The one place that maps a game name to its scenes. A game plugs in by replacing its entry's
/// scene source with its documents, e.g.
/// <c>new("ball", "ball game", dir => GameCatalog.Documents(dir, "ball", r => r.RegisterAssembly(typeof(SomeBallComponent).Assembly)))</c>,
/// and, when it needs one, a registration step.
/// </summary>
public static class GameCatalog
{
    public static readonly IReadOnlyList<GameEntry> Games =
    [
        new("ball", "ball game", dir => Korvane.Balls.BallContent.Source(dir)),
        new("block", "block game", dir => Korvane.Blocks.BlockContent.Source(dir)),
        new("chess", "chess camera", dir => Korvane.Chess.ChessContent.Source(dir)),
    ];

    public static IEnumerable<string> Names => Games.Select(g => g.Name);

    public static GameEntry? Find(string name) => Games.FirstOrDefault(g => g.Name == name);

    /// <summary>A game's scene documents under content/&lt;game&gt;/, with the engine's and the given component types registered.</summary>
    public static ISceneSource Documents(string contentDir, string game, Action<ComponentRegistry> registerTypes)
    {
        var registry = new ComponentRegistry();
        registerTypes(registry);
        return new SceneDocumentSource(Path.Combine(contentDir, game), registry);
    }
}
