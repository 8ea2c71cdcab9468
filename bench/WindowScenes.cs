using System.Numerics;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Blocks;
using Korvane.Chess;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using ProfileAPI = Korvane.Balls.ProfileAPI;

namespace Korvane.Bench;

/// <summary>
/// One scene as the window frame measurements draw it, brought to the state a player sees in
/// play, in a real 540 x 960 window on a fresh data folder; <see cref="Frame"/> runs one frame of
/// it with what keeps it moving (a kick, an orbit step, a turn).
/// </summary>
public sealed class WindowScene : IDisposable
{
    private readonly Action _beforeFrame;
    private readonly string _dataDir;

    internal WindowScene(string name, DesktopHost host, string dataDir, Action beforeFrame)
    {
        Name = name;
        Host = host;
        _dataDir = dataDir;
        _beforeFrame = beforeFrame;
    }

    public string Name { get; }
    public DesktopHost Host { get; }

    /// <summary>One frame; with a path, its screenshot is saved there.</summary>
    public void Frame(string? screenshot = null)
    {
        _beforeFrame();
        Application.TargetFrameRate = 100_000;
        Host.Step(screenshot);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>The scenes the window frame measurements draw, by name.</summary>
public static class WindowScenes
{
    /// <summary>
    /// "ball level": the ball game's largest journey level in play, its tutorial seen and the
    /// ball kicked about through its pick-ups; "block model": the block game's largest model
    /// mid-build with its places and outline; "block list": the block game's level list;
    /// "chess board": the chess board under its orbiting camera; "menu": the ball game's main
    /// menu of a played profile; "model build": a synthetic model-building scene of the block
    /// game's largest size, turning.
    /// </summary>
    public static readonly string[] Names = ["ball level", "block model", "block list", "chess board", "menu", "model build"];

    /// <summary>Short names the quick frame runs take.</summary>
    public static readonly (string Short, string Name)[] ShortNames =
        [("ball", "ball level"), ("block", "block model"), ("blocklist", "block list"), ("chess", "chess board"), ("menu", "menu"), ("model", "model build")];

    /// <summary>The scene a name or short name stands for; null when there is none.</summary>
    public static string? Resolve(string name)
    {
        foreach (var (s, n) in ShortNames)
            if (name == s || name == n) return n;
        return null;
    }

    /// <summary>
    /// Opens a scene. With fixed frames every frame advances the game by 1/60 s whatever the
    /// wall clock says, so two runs draw the same pictures (for comparing screenshots).
    /// </summary>
    public static WindowScene Open(string scene, bool fixedFrames = false)
    {
        if (Resolve(scene) is not { } name)
            throw new ArgumentException($"no window scene '{scene}'; the scenes are {string.Join(", ", ShortNames.Select(s => $"{s.Short} ({s.Name})"))}", nameof(scene));
        var dataDir = Directory.CreateTempSubdirectory("korvane-bench-").FullName;
        Log.ConsoleInfo = false;
        _fixedFrames = fixedFrames;
        try { return Open(name, dataDir); }
        catch
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            throw;
        }
    }

    private static bool _fixedFrames;

    private static DesktopHostOptions Options => new() { Width = 540, Height = 960, Resizable = false, Audio = false, FixedFrameTime = _fixedFrames ? 1f / 60 : null };

    private static DesktopHost Start(ISceneSource source, string dataDir, string content)
    {
        var host = new DesktopHost(source, new EngineSettings { DataDir = dataDir, ContentDir = content }, Options);
        host.Start();
        Application.TargetFrameRate = 100_000;
        return host;
    }

    private static WindowScene Open(string name, string dataDir)
    {
        switch (name)
        {
            case "ball level": return BallLevel(dataDir);
            case "menu": return Menu(dataDir);
            case "chess board":
            {
                var content = ContentRoot.Find(ChessContent.Folder);
                var host = Start(ChessContent.Source(content), dataDir, content);
                host.Step();
                return Ready(new WindowScene(name, host, dataDir, () => ChessCamera.Instance!.Rotate(0.002f, 0)));
            }
            case "block list":
            {
                var content = ContentRoot.Find(BlockContent.Folder);
                var host = Start(BlockContent.Source(content), dataDir, content);
                return Ready(new WindowScene(name, host, dataDir, () => { }));
            }
            case "block model":
            {
                var content = ContentRoot.Find(BlockContent.Folder);
                var host = Start(BlockContent.Source(content), dataDir, content);
                GameRandom.InitState(3);
                host.Step();
                BlockMidBuild.Run(() => { Application.TargetFrameRate = 100_000; return host.Step(); });
                return Ready(new WindowScene(name, host, dataDir, () => { }));
            }
            default:
            {
                Transform? root = null;
                var host = Start(new CodeSceneSource().Add("model", () => root = ModelBuildScene.Build()), dataDir, dataDir);
                // The model turns slowly, as under the orbit camera, so every frame draws a new picture.
                return Ready(new WindowScene(name, host, dataDir, () => root!.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.003f)));
            }
        }
    }

    /// <summary>60 frames in, past fades and first uploads.</summary>
    private static WindowScene Ready(WindowScene scene)
    {
        for (int i = 0; i < 60; i++) scene.Frame();
        return scene;
    }

    /// <summary>
    /// The largest journey level in play, as the headless level benchmark plays it: tutorials
    /// seen, the ball kicked toward the floor every 20 frames, alternating sides, so it bounces
    /// through the level's pick-ups; its life is topped up so the level never ends.
    /// </summary>
    private static WindowScene BallLevel(string dataDir)
    {
        var content = ContentRoot.Find(BallContent.Folder);
        var source = BallContent.Source(content);
        var host = Start(source, dataDir, content);
        GameRandom.InitState(3);
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        host.Step();
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = BallLevelBench.LargestLevel(source);
        GameAPI.Instance!.LoadLevel();
        for (int i = 0; i < 600 && !(GameAPI.Instance.Ball.Alive() && LevelAPI.Instance.Alive() && !BlackDialog.Instance!.IsVisible); i++)
        {
            Application.TargetFrameRate = 100_000;
            host.Step();
        }
        if (!GameAPI.Instance.Ball.Alive()) throw new InvalidOperationException("the ball level did not begin");
        int frame = 0;
        var scene = new WindowScene("ball level", host, dataDir, () =>
        {
            if (++frame % 20 != 0 || GameAPI.Instance!.Ball.OrNull() is not { } ball) return;
            float x = (frame / 20) % 2 == 0 ? 0.4f : -0.4f;
            ball.AIKick(Vector3.Normalize(new Vector3(x, 1, 0)), false, false);
            if (LevelAPI.Instance is { LevelType: LevelType.Lifetime } && ball.Lifetime < 10) ball.GiveLifetime(10);
        });
        for (int i = 0; i < 120; i++) scene.Frame();
        return scene;
    }

    /// <summary>The ball game's main menu of a played profile: every mode button, the gem counter, the name field, the shop button.</summary>
    private static WindowScene Menu(string dataDir)
    {
        var content = ContentRoot.Find(BallContent.Folder);
        var host = Start(BallContent.Source(content), dataDir, content);
        ProfileAPI.CompleteLevel(0, 0, 3, 5);
        ProfileAPI.GetModeData(2).ModeState = ModeState.Unlocked;
        ProfileAPI.Data.Gems = 180;
        MainMenuDialog.Instance!.Show();
        for (int i = 0; i < 600 && BlackDialog.Instance!.IsVisible; i++) { Application.TargetFrameRate = 100_000; host.Step(); }
        return Ready(new WindowScene("menu", host, dataDir, () => { }));
    }
}

/// <summary>
/// A screenshot of a scene in play after a number of fixed 1/60 s frames, the same picture on
/// every run: `dotnet run -c Release --project bench -- shot SCENE FILE.png [frames] [shadows 0/1]`.
/// </summary>
public static class SceneShot
{
    public static int Run(string[] args)
    {
        if (args.Length < 3 || WindowScenes.Resolve(args[1]) is not { } name)
        {
            Console.Error.WriteLine($"shot SCENE FILE.png [frames] [shadows 0/1]; the scenes are {string.Join(", ", WindowScenes.ShortNames.Select(s => s.Short))}");
            return 2;
        }
        int frames = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 120;
        using var scene = WindowScenes.Open(name, fixedFrames: true);
        if (args.Length > 4) QualitySettings.Shadows = args[4] == "0" ? ShadowQuality.Disable : ShadowQuality.All;
        for (int i = 1; i < frames; i++) scene.Frame();
        scene.Frame(args[2]);
        Console.WriteLine($"{name}: {scene.Host.LastScreenshot}, shadow passes {scene.Host.Renderer.ShadowPasses}");
        return scene.Host.LastScreenshot is null ? 1 : 0;
    }
}

/// <summary>
/// Compares two screenshots pixel by pixel: `dotnet run -c Release --project bench -- diff A.png B.png [OUT.png]`.
/// Prints how many pixels differ and by how much; the out image shows the differences, ten times as strong.
/// </summary>
public static class ShotDiff
{
    public static unsafe int Run(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine("diff A.png B.png [OUT.png]"); return 2; }
        var a = Raylib_cs.Raylib.LoadImage(args[1]);
        var b = Raylib_cs.Raylib.LoadImage(args[2]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0) { Console.Error.WriteLine("the images differ in size or cannot be read"); return 1; }
            Raylib_cs.Raylib.ImageFormat(ref a, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFormat(ref b, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            int n = a.Width * a.Height, differ = 0, over8 = 0, max = 0;
            var outImage = Raylib_cs.Raylib.GenImageColor(a.Width, a.Height, Raylib_cs.Color.Black);
            byte* po = (byte*)outImage.Data;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                for (int c = 0; c < 3; c++)
                {
                    int e = Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]);
                    d = Math.Max(d, e);
                    po[i * 4 + c] = (byte)Math.Min(255, e * 10);
                }
                if (d > 0) differ++;
                if (d > 8) over8++;
                max = Math.Max(max, d);
            }
            Console.WriteLine($"{differ} of {n} pixels differ ({over8} by more than 8 of 255), at most by {max}");
            if (args.Length > 3) Raylib_cs.Raylib.ExportImage(outImage, args[3]);
            Raylib_cs.Raylib.UnloadImage(outImage);
            return 0;
        }
        finally { Raylib_cs.Raylib.UnloadImage(a); Raylib_cs.Raylib.UnloadImage(b); }
    }
}
