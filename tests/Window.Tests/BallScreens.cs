using System.Numerics;
using Korvane.Balls;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>Where the ball game's content is, and where its window screenshots are kept for a person to look at.</summary>
public static class BallScreens
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", BallContent.Folder, SceneDocumentSource.SceneListFile))) return d.FullName;
        throw new DirectoryNotFoundException("content/ball not found");
    }

    /// <summary>TestResults/screens at the top of the checkout.</summary>
    public static string Folder(string root) => Directory.CreateDirectory(Path.Combine(root, "TestResults", "screens")).FullName;

    /// <summary>A screenshot and the points where it must show given colours.</summary>
    public sealed record Shot(string Name, string Path, (string What, Vector2 Screen, Color Colour)[] Marks);

    /// <summary>A point of a button inside its left edge, clear of its centred caption, and the colour of its image.</summary>
    public static (string, Vector2, Color) Mark(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(go.GetComponent<RectTransform>()!.GetScreenCorners(c), go.Name);
        var at = new Vector2(c[0].X + (c[2].X - c[0].X) * 0.08f, (c[0].Y + c[2].Y) / 2);
        return (go.Name, at, go.GetComponent<Image>()!.Color);
    }

    /// <summary>The child of a screen at a path of names.</summary>
    public static GameObject Child(Component screen, string path)
    {
        var t = screen.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no '{path}' under {screen.Name}");
        return t.GameObject;
    }

    /// <summary>Each screenshot has the window's size, is far from blank, and shows its marks' colours where they stand.</summary>
    public static void Check(IEnumerable<Shot> shots, int width, int height)
    {
        foreach (var shot in shots)
        {
            var image = Pixels.Load(shot.Path);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.True(image.DistinctColours > 30, $"{shot.Name}: the screenshot is nearly blank");
            foreach (var (what, at, colour) in shot.Marks)
            {
                Assert.InRange(at.X, 0, width);
                Assert.InRange(at.Y, 0, height);
                var px = image.AtScreen(at.X, at.Y);
                var want = (R: colour.R * 255, G: colour.G * 255, B: colour.B * 255);
                float diff = Math.Abs(px.R - want.R) + Math.Abs(px.G - want.G) + Math.Abs(px.B - want.B);
                Assert.True(diff < 120, $"{shot.Name}: {what} at {at} shows {px}, not near {want}");
            }
        }
    }
}

/// <summary>
/// The ball game in a real window of a device's size, on a fixed frame time so it plays the same
/// on a loaded machine, and the screenshots taken of it (into <see cref="BallScreens.Folder"/>).
/// Made and used on the window's thread.
/// </summary>
public sealed class BallWindow : IDisposable
{
    private readonly string _device;
    private readonly string _dir;

    public DesktopHost Host { get; }
    public List<BallScreens.Shot> Shots { get; } = new();

    public BallWindow(string root, string dataDir, string device, int width, int height)
    {
        _device = device;
        _dir = BallScreens.Folder(root);
        var settings = new EngineSettings { DataDir = dataDir, ContentDir = Path.Combine(root, "content") };
        var options = new DesktopHostOptions { Width = width, Height = height, Device = device == "tablet" ? DeviceKind.Tablet : DeviceKind.Phone, Resizable = false, Audio = false, FixedFrameTime = 1f / 60 };
        MobileDevice.UICoefficient = 1f;
        Host = new DesktopHost(BallContent.Source(settings.ContentDir), settings, options);
        Host.Start();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Assert.True(Host.Step()); }

    /// <summary>
    /// Steps until the state is reached (at most 1200 frames), then two frames more: waits count
    /// real time, which a busy machine stretches over more frames.
    /// </summary>
    public void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 1200 && !done(); i++) Assert.True(Host.Step());
        Assert.True(done(), what);
        Frames(2);
    }

    /// <summary>Draws a frame into ball-{device}-{name}.png and keeps it with the marks it must show.</summary>
    public void Take(string name, params (string, Vector2, Color)[] marks)
    {
        var path = Path.Combine(_dir, $"ball-{_device}-{name}.png");
        Assert.True(Host.Step(path));
        Shots.Add(new BallScreens.Shot(name, path, marks));
    }

    public void Dispose() => Host.Dispose();
}
