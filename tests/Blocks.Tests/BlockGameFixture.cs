using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

/// <summary>
/// The block game headless from its real content: the persistent scene started with a temporary
/// data folder; levels are loaded through the world controller, or built in code in the empty scene.
/// </summary>
public sealed class BlockGameFixture : IDisposable
{
    public readonly string DataDir;
    private readonly bool _ownsDataDir;
    public HeadlessHost Host { get; }
    public SceneDocumentSource Source { get; }

    public static string ContentRoot { get; } = FindContentRoot();

    public BlockGameFixture(int seed = 7, string? dataDir = null, Action? beforeStart = null, string? contentRoot = null)
    {
        Log.Reset();
        BlockWorld.EditorRequestLoad = -1;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("korvane-blockgame-").FullName;
        contentRoot ??= ContentRoot;
        Source = BlockContent.Source(contentRoot);
        Host = new HeadlessHost(Source, new EngineSettings { DataDir = DataDir, ContentDir = contentRoot });
        beforeStart?.Invoke();
        Host.Start();
        GameRandom.InitState(seed);
        Host.Step();
    }

    public BlockWorld World => BlockWorld.Instance ?? throw new InvalidOperationException("no world controller");
    public BlockScene Model => World.OriginalScene ?? throw new InvalidOperationException("no level open");
    public BlockScene Hologram => World.CloneScene ?? throw new InvalidOperationException("no level open");
    public Camera Camera => Camera.Main ?? throw new InvalidOperationException("no main camera");

    /// <summary>Loads a level through the world controller (fade, scene load, scatter) and runs until the first places are shown.</summary>
    public BlockGameFixture LoadLevel(int level)
    {
        World.LoadLevel(level);
        Assert.True(Host.StepUntil(() => World.Playing, 1200), $"level {level} did not start");
        return this;
    }

    /// <summary>Opens the empty scene, lets build make a model there and begins play on it; runs the scatter when asked.</summary>
    public BlockScene PlayCodeModel(Action<ModelBuilder> build, bool runScatter = true)
    {
        SceneManager.LoadScene(1);
        // As on the way into a level: the list would otherwise catch the taps on the model.
        SelectLevelDialog.Instance?.Hide();
        Host.Step();
        var builder = new ModelBuilder();
        build(builder);
        World.BeginPlay();
        if (runScatter) Assert.True(Host.StepUntil(() => World.Playing, 1200), "the scatter did not end");
        return Model;
    }

    /// <summary>The screen point of a world point through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public bool Visible(BlockPart part, out Vector2 screen) => AutoPlayer.Visible(part, out screen);

    /// <summary>A real tap through the screen: pressed one frame, released the next.</summary>
    public void Tap(Vector2 screen) => Host.Tap(screen);

    public List<BlockPart> OpenPlaces() => AutoPlayer.OpenPlaces(World);

    public List<BlockPart> LooseParts() => AutoPlayer.LooseParts(World);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BlockContent.Folder, SceneDocumentSource.SceneListFile))) return candidate;
        }
        throw new DirectoryNotFoundException("content/block/scenes.json not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Builds a model in code: a root with a centre, groups, and parts of the real brick meshes.</summary>
public sealed class ModelBuilder
{
    public readonly GameObject Root;
    public readonly BlockScene Scene;
    private readonly Dictionary<string, Material> _materials = new();

    public ModelBuilder()
    {
        Root = new GameObject("Model");
        Scene = Root.AddComponent<BlockScene>();
        var center = new GameObject("Center");
        center.Transform.SetParent(Root.Transform, false);
        Scene.Center = center.Transform;
    }

    public BlockGroup Group(string name, params BlockGroup[] requires)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Root.Transform, false);
        var g = go.AddComponent<BlockGroup>();
        g.RequiredGroups = requires;
        return g;
    }

    public Material Mat(string name) => _materials.TryGetValue(name, out var m) ? m : _materials[name] = new Material { Name = name };

    public BlockPart Part(BlockGroup group, Vector3 pos, int order, string mesh = Bricks.Brick, string[]? materials = null, float scaleX = 1, Transform? parent = null)
    {
        var go = new GameObject($"{mesh} {group.Transform.ChildCount}");
        go.Transform.SetParent(parent ?? group.Transform, false);
        go.Transform.Position = pos;
        go.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var m = Bricks.Get(mesh);
        var box = go.AddComponent<BoxCollider>();
        box.Size = Bricks.BodySize(mesh);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = m;
        r.Materials = (materials ?? Enumerable.Repeat("red", m.SubMeshCount).ToArray()).Select(Mat).ToArray();
        var p = go.AddComponent<BlockPart>();
        p.Order = order;
        return p;
    }
}
