using System.Numerics;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// A game's scenes and templates read from JSON documents under its content folder:
/// <c>scenes.json</c> (the scene list, build index to document path), one document per scene,
/// <c>templates/*.json</c> (object trees, referenced by id: the path under templates/ without
/// ".json") and an optional <c>materials.json</c>. <see cref="Prepare"/> reads and checks the
/// whole document first; any fault throws <see cref="SceneLoadException"/> naming the file and
/// the place, before anything of the open scene is touched.
/// Its parts: .Files (safe reading), .Plans (the document compiler), .Values (materials and
/// plain values), .Bindings (references, method and event bindings, clip checks), .Building.
/// </summary>
public sealed partial class SceneDocumentSource : ISceneSource
{
    public const string SceneListFile = "scenes.json";
    public const string MaterialsFile = "materials.json";
    public const string TemplatesFolder = "templates";

    /// <summary>
    /// The position in the list is the build index. Filled once by the constructor; a path listed
    /// twice keeps both positions.
    /// </summary>
    private readonly List<string> _scenes = new();
    /// <summary>
    /// A plan is added once its whole document has compiled, so a template that failed is read
    /// again on the next request. A cached plan is kept, so later edits to its file are not seen by
    /// this instance.
    /// </summary>
    private readonly Dictionary<string, TemplatePlan> _templatePlans = new(StringComparer.Ordinal);
    /// <summary>
    /// One built tree per id, handed out as is by Template. Whatever changes such a root changes
    /// what later clones of that id start from.
    /// </summary>
    private readonly Dictionary<string, GameObject> _templateRoots = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose documents are being compiled right now, from the outermost template inwards. An id
    /// asked for again while it is in here means a cycle.
    /// </summary>
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds sprites that use the whole image with default settings, keyed by the path as written.
    /// Cut or bordered sprites must stay out, because the key says nothing about them.
    /// </summary>
    private readonly Dictionary<string, Sprite> _spriteFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a material id is first not found in its own document; see SharedMaterials.
    /// </summary>
    private Dictionary<string, Material>? _sharedMaterials;

    /// <summary>
    /// Absolute and without a trailing separator. IsSafeRelative adds one separator to it for its
    /// prefix test.
    /// </summary>
    public string GameDir { get; }
    /// <summary>The content folder every game shares (fonts, UI art); sprite paths under it are allowed.</summary>
    public const string SharedFolder = "common";
    /// <summary>The game's name: its content folder's name.</summary>
    public string Game { get; }
    public ComponentRegistry Registry { get; }
    public AssetCatalog Assets { get; }

    /// <summary>Reads the scene list of a game's content folder (e.g. content/ball).</summary>
    public SceneDocumentSource(string gameDir, ComponentRegistry registry, AssetCatalog? assets = null)
    {
        // The trailing separator has to go before the next line: for "content/ball/" GetFileName
        // would give an empty name instead of "ball", and texture names are built from that name.
        GameDir = Path.GetFullPath(gameDir).TrimEnd(Path.DirectorySeparatorChar);
        Game = Path.GetFileName(GameDir);
        Registry = registry;
        Assets = assets ?? new AssetCatalog();
        // Needs GameDir, so it stays last. A missing or malformed list makes the constructor
        // throw, and no half-filled source is handed out.
        ReadSceneList();
    }

    public int Count => _scenes.Count;

    /// <summary>The scene's document path relative to the game's content folder, e.g. "levels/level_01.json".</summary>
    public string PathOf(int buildIndex) => _scenes[buildIndex];

    /// <summary>
    /// The reading and checking happen in this call; the returned action does the building. The
    /// index is tested first so that a bad one is reported as a load error with the list's length,
    /// not as a list index exception.
    /// </summary>
    public Action Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new SceneLoadException($"{SceneListFile}: no scene at build index {buildIndex} (the list has {_scenes.Count})");
        return PrepareFile(_scenes[buildIndex]);
    }

    private (string Path, DocPlan Plan)? _readAhead;

    /// <summary>
    /// Reads and checks a scene ahead of its load, on any thread (a host does it while its
    /// window opens, before the engine asks for the scene): the next <see cref="Prepare"/> of
    /// that scene uses what was read instead of reading it again. One scene is kept, the last
    /// read ahead; a build index outside the list reads nothing. A document that does not
    /// load is left for <see cref="Prepare"/>, which reports it as always. Nothing else may
    /// use the source meanwhile.
    /// </summary>
    public void ReadAhead(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count) return;
        try { _readAhead = (_scenes[buildIndex], Compile(_scenes[buildIndex], isTemplate: false)); }
        catch (SceneLoadException) { _readAhead = null; }
    }

    /// <summary>Reads and checks any scene document of this game; the action creates its objects.</summary>
    public Action PrepareFile(string relativePath)
    {
        DocPlan doc;
        if (_readAhead is { } ahead && ahead.Path == relativePath) doc = ahead.Plan;
        else doc = Compile(relativePath, isTemplate: false);
        _readAhead = null;
        return () =>
        {
            using var hold = Engine.Require().Lifecycle.HoldCreation();
            var state = new BuildState(register: true);
            foreach (var root in doc.Roots) Build(root, null, state);
            state.Finish();
        };
    }

    /// <summary>The inert (never registered) object tree of a template, loaded once; clone it with Instantiate.</summary>
    public GameObject Template(string id)
    {
        if (_templateRoots.TryGetValue(id, out var root)) return root;
        // No document asked for this template, so null makes a fault name the template's own file.
        var plan = TemplatePlanOf(id, null, "");
        root = BuildInert(plan);
        // Stored after the build has succeeded; a build that throws leaves nothing half made in
        // the cache.
        _templateRoots[id] = root;
        return root;
    }
}

/// <summary>Templates of the running game, by id (the path under templates/ without ".json").</summary>
public static class Templates
{
    /// <summary>The inert template tree; clone it with <see cref="EngineObject.Instantiate(GameObject, Transform?)"/>.</summary>
    public static GameObject Get(string id) =>
        Engine.Require().Scenes is SceneDocumentSource docs
            ? docs.Template(id)
            : throw new InvalidOperationException("the running game has no scene documents");

    /// <summary>
    /// The document is read at the first use of an id and later calls clone the cached tree. That
    /// first use can throw SceneLoadException in the middle of a game if the template is missing or
    /// faulty.
    /// </summary>
    public static GameObject Instantiate(string id, Transform? parent = null) => EngineObject.Instantiate(Get(id), parent);
}
