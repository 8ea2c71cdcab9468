using Korvane.Platform;

namespace Korvane.App;

/// <summary>
/// One game the app can run: its scene list, and what it registers with the engine (component
/// types, modules) after the engine exists and before the first scene loads.
/// </summary>
public sealed record GameEntry(string Name, string Title, Func<ISceneSource> Scenes, Action<Engine>? Register = null);

/// <summary>
/// The one place that maps a game name to its scenes. A game plugs in by replacing its entry:
/// its scene list (documents under content/&lt;game&gt;/) and its registration.
/// </summary>
public static class GameCatalog
{
    public static readonly IReadOnlyList<GameEntry> Games =
    [
        new("ball", "ball game", () => PlaceholderScene.Source("ball")),
        new("block", "block game", () => PlaceholderScene.Source("block")),
        new("chess", "chess camera", () => PlaceholderScene.Source("chess")),
    ];

    public static IEnumerable<string> Names => Games.Select(g => g.Name);

    public static GameEntry? Find(string name) => Games.FirstOrDefault(g => g.Name == name);
}
