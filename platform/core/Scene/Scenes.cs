namespace Korvane.Platform;

/// <summary>A loaded scene: the open one, or the scene of the objects kept across loads.</summary>
public sealed class SceneHandle
{
    internal SceneHandle(string name, string path, int buildIndex, bool persistent)
    {
        Name = name; Path = path; BuildIndex = buildIndex; IsPersistent = persistent;
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => IsPersistent ? "(kept across scenes)" : $"{Name} [{BuildIndex}]";
}

/// <summary>Supplies a game's scenes by build index and creates their objects.</summary>
public interface ISceneSource
{
    int Count { get; }
    /// <summary>The document path of a scene, relative to the content folder.</summary>
    string PathOf(int buildIndex);
    /// <summary>
    /// Reads and checks a scene before anything of the open scene is touched; throws
    /// <see cref="SceneLoadException"/> for a bad scene. The returned action creates the
    /// scene's objects in document order (creation steps are held until it returns).
    /// </summary>
    Action Prepare(int buildIndex);
}

/// <summary>A scene or template that cannot be loaded; the message names the file and the place.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Scenes written in code; tests and placeholders use it.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<(string Path, Action Build)> _scenes = new();

    public CodeSceneSource Add(string path, Action build)
    {
        _scenes.Add((path, build));
        return this;
    }

    public int Count => _scenes.Count;
    public string PathOf(int buildIndex) => _scenes[buildIndex].Path;
    public Action Prepare(int buildIndex) => _scenes[buildIndex].Build;
}

/// <summary>Static access to scene loading for game code.</summary>
public static class SceneManager
{
    /// <summary>Raised after a load has created the new scene's objects, before their first-active steps.</summary>
    public static event Action<SceneHandle>? SceneLoaded
    {
        add => Engine.Require().SceneLoaded += value;
        remove => Engine.Require().SceneLoaded -= value;
    }

    /// <summary>
    /// Raised with the build index when a requested load fails: a scene that cannot be read leaves
    /// the open scene as it was; one that fails while its objects are made leaves an empty scene.
    /// </summary>
    public static event Action<int>? SceneLoadFailed
    {
        add => Engine.Require().SceneLoadFailed += value;
        remove => Engine.Require().SceneLoadFailed -= value;
    }

    /// <summary>Loads a scene by build index at the end of this frame, replacing the open scene.</summary>
    public static void LoadScene(int buildIndex) => Engine.Require().RequestLoad(buildIndex);

    public static int SceneCount => Engine.Require().Scenes.Count;
    public static string GetScenePath(int buildIndex) => Engine.Require().Scenes.PathOf(buildIndex);
    public static SceneHandle? ActiveScene => Engine.Require().OpenScene;

    /// <summary>Moves an object's root to the scene that survives loads.</summary>
    public static void KeepAcrossScenes(GameObject go) => Engine.Require().KeepAcrossScenes(go);
}
