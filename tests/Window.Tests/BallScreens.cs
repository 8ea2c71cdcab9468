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

    /// <summary>A screenshot, the points where it must show given colours, and the elements whose contrast it must show.</summary>
    public sealed record Shot(string Name, string Path, (string What, Vector2 Screen, Color Colour)[] Marks)
    {
        public List<(string What, Contrast.Kind Kind, Vector2 Min, Vector2 Max)> Measures { get; } = new();
        /// <summary>Panels that must show one flat colour near their edges, whatever lies behind them.</summary>
        public List<(string What, Vector2 Min, Vector2 Max)> Plains { get; } = new();
    }

    /// <summary>
    /// The largest difference (sum over red, green, blue) from the median colour along the panel's
    /// top and bottom edges, 3 to 6 pixels inside them and clear of the rounded corners: where no
    /// caption (each stands centred in its panel) reaches, so only what shows through could vary.
    /// </summary>
    public static int EdgeBandSpread(Pixels image, Vector2 min, Vector2 max)
    {
        var band = new List<(byte R, byte G, byte B)>();
        float w = max.X - min.X;
        for (int d = 3; d <= 6; d++)
        {
            for (float x = min.X + 0.2f * w; x < max.X - 0.2f * w; x++) { band.Add(image.AtScreen(x, min.Y + d)); band.Add(image.AtScreen(x, max.Y - d)); }
        }
        var m = band.OrderBy(c => c.R + c.G + c.B).ElementAt(band.Count / 2);
        return band.Max(c => Math.Abs(c.R - m.R) + Math.Abs(c.G - m.G) + Math.Abs(c.B - m.B));
    }

    /// <summary>Every text and control stands out from what is behind it by at least this ratio.</summary>
    public const double MinContrast = 3;

    /// <summary>An element's screen rectangle (bottom-left origin) after the last layout.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(go.GetComponent<RectTransform>()!.GetScreenCorners(c), go.Name);
        return (Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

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

    /// <summary>
    /// Each screenshot has the window's size, is far from blank, shows its marks' colours where
    /// they stand, and its measured elements stand out by <see cref="MinContrast"/>; the figures
    /// are written beside the screenshots (contrast-*.txt), for the record.
    /// </summary>
    public static void Check(IEnumerable<Shot> shots, int width, int height, string report = "ball")
    {
        var figures = new List<string>();
        var low = new List<string>();
        foreach (var shot in shots)
        {
            if (shot.Measures.Count == 0 && shot.Plains.Count == 0) continue;
            var image = Pixels.Load(shot.Path);
            foreach (var (what, min, max) in shot.Plains)
            {
                int spread = EdgeBandSpread(image, min, max);
                figures.Add($"{System.IO.Path.GetFileNameWithoutExtension(shot.Path)}: {what} varies by {spread} near its edges");
                if (spread > 12) low.Add($"{what} shows what is behind it (its colour varies by {spread})");
            }
            foreach (var (what, kind, min, max) in shot.Measures)
            {
                double ratio = Contrast.Of(image, kind, min, max);
                var line = $"{System.IO.Path.GetFileNameWithoutExtension(shot.Path)}: {what} {ratio:0.0}:1";
                figures.Add(line);
                if (ratio < MinContrast) low.Add(line);
            }
        }
        if (figures.Count > 0)
            File.WriteAllLines(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(shots.First().Path)!, $"contrast-{report}-{width}x{height}.txt"), figures);
        Assert.True(low.Count == 0, "below 3:1: " + string.Join("; ", low));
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

    /// <summary>Measures an element's contrast in the last screenshot taken.</summary>
    public void Measure(string what, GameObject element, Contrast.Kind kind = Contrast.Kind.Ink)
    {
        var (min, max) = BallScreens.ScreenRect(element);
        Shots[^1].Measures.Add((what, kind, min, max));
    }

    /// <summary>Checks in the last screenshot that a panel shows one flat colour near its edges.</summary>
    public void Plain(string what, GameObject panel)
    {
        var (min, max) = BallScreens.ScreenRect(panel);
        Shots[^1].Plains.Add((what, min, max));
    }

    public void Dispose() => Host.Dispose();
}
