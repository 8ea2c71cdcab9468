using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>
/// The ball game headless from its real content: the persistent scene, then a level loaded
/// through the flow controller, a temporary data folder, and the kick pad's tap rule. Every
/// mode's tutorial counts as seen unless the test asks for them; the level results are read
/// from the analytics events the game sends.
/// </summary>
public sealed class BallGameFixture : IDisposable
{
    public readonly string DataDir;
    private readonly bool _ownsData;
    public HeadlessHost Host { get; }
    public SceneDocumentSource Source { get; }

    /// <summary>The finished levels in order: true for a win (from the "level_finish" events).</summary>
    public List<bool> Results => Analytics.Events.Where(e => e.Name == "level_finish").Select(e => e["result"] == "win").ToList();

    public LocalEventAnalytics Analytics => (LocalEventAnalytics)ServiceHub.Analytics;
    public LocalVideoAds Ads => (LocalVideoAds)ServiceHub.VideoAds;

    public static string ContentRoot { get; } = FindContentRoot();

    /// <param name="dataDir">An app data folder to open (kept when the game closes), for a test that starts the game again; a fresh temporary one by default.</param>
    public BallGameFixture(int seed = 7, bool tutorials = false, LocalAdMode? ads = null, int width = 540, int height = 960, float? dpi = null, string? dataDir = null, string? contentRoot = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("korvane-ballgame-").FullName;
        Log.Reset();
        Haptics.ResetCounts();
        SoundAPI.ResetCounts();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = 0;
        MobileDevice.UICoefficient = 1f;
        contentRoot ??= ContentRoot;
        Source = BallContent.Source(contentRoot);
        Host = new HeadlessHost(Source, new EngineSettings { DataDir = DataDir, ContentDir = contentRoot }, width, height, dpi);
        if (ads is { } mode) Host.Engine.Module<ServiceSet>().AdMode = mode;
        Host.Start();
        // The flow controller seeds from the clock; tests want the same run every time.
        GameRandom.InitState(seed);
        if (!tutorials) for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        Host.Step();
    }

    public GameAPI Game => GameAPI.Instance ?? throw new InvalidOperationException("no flow controller");
    public LevelAPI Level => LevelAPI.Instance ?? throw new InvalidOperationException("no level open");
    public Ball Ball => Game.Ball.OrNull() ?? throw new InvalidOperationException("no player ball");

    /// <summary>Loads a level through the flow controller (its fade to black, the load) and lets the ball wake up.</summary>
    public BallGameFixture LoadLevel(int level, int mode = 0)
    {
        GameAPI.SelectedMode = mode;
        GameAPI.SelectedLevel = level;
        Game.LoadLevel();
        WaitForLevel();
        return this;
    }

    /// <summary>Steps until a new level scene has begun play (at most 3 s), then three frames more.</summary>
    public void WaitForLevel()
    {
        var old = LevelAPI.Instance;
        var oldBall = Game.Ball;
        if (!Host.StepUntil(() => LevelAPI.Instance.Alive() && LevelAPI.Instance != old && Game.Ball.Alive() && Game.Ball != oldBall, 180))
            throw new InvalidOperationException("no level began within 3 s");
        Host.Step(3);
    }

    /// <summary>
    /// A tap on the kick pad at a point of its local plane (relative to its centre): the pad
    /// kicks with the normalised point, the centre counting as the bottom edge.
    /// </summary>
    public static Vector2 PadDirection(Vector2 localPoint) =>
        localPoint.LengthSquared() < 0.00001f * 0.00001f ? new Vector2(0, -1) : Vector2.Normalize(localPoint);

    public void TapPad(Vector2 localPoint) => Game.Ball.OrNull()?.UIKick(PadDirection(localPoint));

    /// <summary>Taps the pad on the side opposite to where the ball should fly.</summary>
    public void KickToward(Vector2 flyDirection) => TapPad(-flyDirection * 100f);

    /// <summary>The centre of a UI element on the screen, in pixels, after this frame's layout.</summary>
    public Vector2 ScreenCentre(GameObject element)
    {
        Host.Engine.Module<UiModule>().UpdateLayout();
        Span<Vector2> c = stackalloc Vector2[4];
        var rt = element.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{element.Name} is not a UI element");
        if (!rt.GetScreenCorners(c)) throw new InvalidOperationException($"{element.Name} is on no canvas");
        return (c[0] + c[2]) / 2;
    }

    /// <summary>A real tap (pressed one frame, released the next) on the centre of a UI element.</summary>
    public void Press(GameObject element) => Host.Tap(ScreenCentre(element));

    /// <summary>A tap on the named child (a path of names) of a screen.</summary>
    public void Press(Component screen, string path) => Press(Child(screen, path));

    /// <summary>The child of a screen at a path of names ("Panel/Resume").</summary>
    public static GameObject Child(Component screen, string path)
    {
        var t = screen.Transform;
        foreach (var name in path.Split('/'))
            t = t.Find(name) ?? throw new InvalidOperationException($"{screen.Name} has no '{path}' ('{name}' is missing)");
        return t.GameObject;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsData) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>A copy of the whole content in a new temporary folder, for a test to change; the caller deletes it.</summary>
    public static string CopyContent()
    {
        var root = Directory.CreateTempSubdirectory("korvane-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(ContentRoot, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return root;
    }

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BallContent.Folder, SceneDocumentSource.SceneListFile))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ball/scenes.json not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Levels built in code inside the empty scene, with the real ball, effect and level-object templates.</summary>
public static class CodeLevels
{
    /// <summary>Opens the empty scene, adds a level controller set up by configure and a player spawner, and begins play.</summary>
    public static LevelAPI Play(this BallGameFixture f, Action<LevelAPI> configure, Vector3? spawn = null, BallType type = BallType.Soccer)
    {
        SceneManager.LoadScene(1);
        f.Host.Step();
        var spawner = new GameObject("Spawn").AddComponent<BallSpawner>();
        spawner.BallType = type;
        spawner.Transform.Position = spawn ?? new Vector3(0, 1, 0);
        var level = new GameObject("Level").AddComponent<LevelAPI>();
        level.Spawners = [spawner];
        configure(level);
        level.BeginPlay();
        f.Host.Step(2);
        return level;
    }

    /// <summary>A copy of a level-object template at pos (e.g. "level/coin").</summary>
    public static GameObject Put(this BallGameFixture f, string template, Vector3 pos)
    {
        var go = Templates.Instantiate(template);
        go.Transform.Position = pos;
        return go;
    }

    /// <summary>A static floor slab whose top is at y.</summary>
    public static GameObject Floor(this BallGameFixture f, float y)
    {
        var go = new GameObject("Floor");
        go.Transform.Position = new Vector3(0, y - 0.25f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(20, 0.5f, 2);
        return go;
    }

    /// <summary>Holds the ball where it is: no gravity and no motion (for tests of the rules alone).</summary>
    public static Ball Hold(this Ball ball)
    {
        ball.Rigidbody!.UseGravity = false;
        ball.Rigidbody.Velocity = Vector3.Zero;
        return ball;
    }
}
