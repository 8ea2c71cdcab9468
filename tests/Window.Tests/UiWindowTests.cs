/*
 * Builds small canvases in code, lets DesktopHost lay them out and render them to a PNG, then
 * compares pixels with the rectangles the layout reports. Each test does its window work in one
 * WindowThread.Run delegate: it starts a host, steps it, takes the screenshot on the last step and
 * returns the loaded image with the element rectangles. The rectangles must be read in there,
 * because the host is disposed when the delegate ends. Image and layout share one frame: screen
 * pixels, with y growing upwards from the bottom-left corner.
 */
using System.Numerics;
using Korvane.App;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The real UI model drawn by the real renderer: where the layout puts an element is where its pixels are.</summary>
public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test its own
    /// folder and fixed file names like "ui.png" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-uiwin-" + Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// An IOException, such as from a file still held open, leaves the temporary folder behind
    /// instead of failing a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A canvas whose units are screen pixels.</summary>
    internal static Canvas PixelCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // Constant pixel size with factor 1 keeps one canvas unit equal to one pixel, so a 300
        // unit wide panel can be checked as 300 pixels.
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1;
        return canvas;
    }

    /// <summary>
    /// Parents the new object first, then sets its offset and size. With the default anchors a zero
    /// position centres the child on its parent, which the expected rectangles below depend on.
    /// </summary>
    internal static RectTransform Child(Component parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Takes the smallest and largest x and y of the four corners, so the order in which
    /// GetScreenCorners fills them does not matter. A rotated element would give its bounding box.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rt.GetScreenCorners(c));
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    [SkippableFact]
    public void Canvas_image_and_label_are_drawn_over_the_3d_scene_where_the_layout_puts_them()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "ui.png");
        var green = new Color(0.1f, 0.8f, 0.2f);
        var (image, panel, label) = WindowThread.Run(() =>
        {
            var scenes = new CodeSceneSource().Add("ui", () =>
            {
                // The 3D scene is built first so that the canvas has something behind it; the last
                // assertion of the test needs that scene's many colours.
                PlaceholderScene.Build("ui");
                var img = Child(PixelCanvas(), "Panel", new Vector2(0, 300), new Vector2(300, 120)).GameObject.AddComponent<Image>();
                img.Color = green;
                var text = Child(img, "Label", Vector2.Zero, new Vector2(280, 100)).GameObject.AddComponent<TextLabel>();
                text.Text = "PLAY";
                text.FontSize = 64;
                text.Color = Color.White;
                text.Alignment = TextAnchor.MiddleCenter;
            });
            using var host = new DesktopHost(scenes, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            // One plain frame runs before the frame that is captured.
            host.Step();
            Assert.True(host.Step(path));
            return (Pixels.Load(path), ScreenRect(GameObject.Find("Panel")!.GetComponent<RectTransform>()!), ScreenRect(GameObject.Find("Label")!.GetComponent<RectTransform>()!));
        });
        // On the 540x960 screen the centre is (270, 480). The offset of 300 puts the panel's
        // centre at (270, 780), and half of 300x120 taken off gives the corner (120, 720).
        Assert.Equal(new Rect(120, 720, 300, 120), panel);
        // Five pixels in from the corner lies outside the label, which starts 10 pixels in, so the
        // bare panel colour is read: 0.1, 0.8 and 0.2 times 255 give about 26, 204 and 51.
        var g = image.AtScreen(panel.XMin + 5, panel.YMin + 5);
        Assert.True(Math.Abs(g.R - 26) <= 2 && Math.Abs(g.G - 204) <= 2 && Math.Abs(g.B - 51) <= 2, $"panel corner {g}");
        Assert.NotEqual(g, image.AtScreen(panel.XMin - 3, panel.YMin + 5));
        Assert.NotEqual(g, image.AtScreen(panel.XMin + 5, panel.YMax + 3));
        // The label's white ink lies inside its rectangle, roughly centred in it.
        int n = 0; float sx = 0, sy = 0;
        // Scans the whole panel, not just the label, so white ink that strayed outside the label
        // would pull the average away from its centre.
        for (int x = (int)panel.XMin; x < panel.XMax; x++)
            for (int y = (int)panel.YMin; y < panel.YMax; y++)
                if (image.AtScreen(x, y) is { R: > 230, G: > 230, B: > 230 }) { n++; sx += x; sy += y; }
        // Also guards the divisions by n below: with no white pixel the test stops here.
        Assert.True(n > 300, $"text pixels: {n}");
        Assert.True(label.Contains(new Vector2(sx / n, sy / n)));
        Assert.InRange(sx / n, label.Center.X - 20, label.Center.X + 20);
        Assert.InRange(sy / n, label.Center.Y - 15, label.Center.Y + 15);
        // The 3D scene is still under the UI.
        Assert.True(image.DistinctColours > 50);
    }

    [SkippableFact]
    public void Sample_canvas_panel_picture_text_with_sprite_and_button_land_where_the_layout_puts_them()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "sample.png");
        var (image, rects, colours) = WindowThread.Run(() =>
        {
            // Filled by the scene builder when the host loads the scene, so it may be read only
            // after the host has run.
            UiSample.Parts? parts = null;
            var scenes = new CodeSceneSource().Add("sample", () => { PlaceholderScene.Build("sample"); parts = UiSample.Build(); });
            using var host = new DesktopHost(scenes, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            host.Step();
            Assert.True(host.Step(path));
            var p = parts!;
            var r = new Dictionary<string, Rect>
            {
                ["panel"] = ScreenRect(p.Panel.RectTransform),
                ["picture"] = ScreenRect(p.Picture.RectTransform),
                ["label"] = ScreenRect(p.Label.RectTransform),
                ["button"] = ScreenRect(p.ButtonImage.RectTransform),
            };
            var c = new Dictionary<string, Color> { ["panel"] = p.Panel.Color, ["picture"] = p.Picture.Color, ["button"] = p.ButtonImage.Color };
            return (Pixels.Load(path), r, c);
        });
        static bool Near((byte R, byte G, byte B) px, Color c, int tol) =>
            Math.Abs(px.R - c.R * 255) <= tol && Math.Abs(px.G - c.G * 255) <= tol && Math.Abs(px.B - c.B * 255) <= tol;
        // A 400x300 panel centred on the 540x960 screen.
        Assert.Equal(new Rect(70, 330, 400, 300), rects["panel"]);
        foreach (var name in new[] { "panel", "picture", "button" })
        {
            // The panel is sampled 30 pixels inside its right edge, at (440, 480), and the other
            // parts at their centres.
            var at = name == "panel" ? new Vector2(rects["panel"].XMax - 30, rects["panel"].Center.Y) : rects[name].Center;
            var px = image.AtScreen(at.X, at.Y);
            Assert.True(Near(px, colours[name], 40), $"{name} at {at}: pixel {px}, colour {colours[name]}");
        }
        // Just outside the panel the 3D scene shows, not the panel.
        Assert.False(Near(image.AtScreen(rects["panel"].XMin - 4, rects["panel"].Center.Y), colours["panel"], 20));
        // The label's text and its inline gem sprite draw inside the label's rectangle: bright ink and the gem's own colours.
        var label = rects["label"];
        // Near-white pixels count as text. Of the rest, a pixel counts as sprite when its
        // strongest and weakest channels differ by more than 80 and it is not close to the panel's
        // colour, so greyish edge pixels of the text are left out.
        int ink = 0, tinted = 0;
        for (int x = (int)label.XMin; x < label.XMax; x++)
            for (int y = (int)label.YMin; y < label.YMax; y++)
            {
                var px = image.AtScreen(x, y);
                if (px is { R: > 230, G: > 230, B: > 230 }) ink++;
                else if (Math.Max(px.R, Math.Max(px.G, px.B)) - Math.Min(px.R, Math.Min(px.G, px.B)) > 80 && !Near(px, colours["panel"], 30)) tinted++;
            }
        Assert.True(ink > 200, $"text pixels in the label: {ink}");
        Assert.True(tinted > 50, $"sprite pixels in the label: {tinted}");
    }

    [SkippableFact]
    public void A_label_whose_font_path_names_a_folder_draws_in_the_default_font_and_the_window_goes_on()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "folder-font.png");
        // Makes a directory whose name looks like a font file. It also creates common/fonts, which
        // matters because File.Copy does not create missing folders.
        Directory.CreateDirectory(Path.Combine(_dir, "common", "fonts", "folder.ttf"));
        File.Copy(Path.Combine(Checkout.Content, UiContent.DefaultFont), Path.Combine(_dir, UiContent.DefaultFont));
        var (image, rect) = WindowThread.Run(() =>
        {
            var scenes = new CodeSceneSource().Add("ui", () =>
            {
                var go = new GameObject("Canvas");
                go.AddComponent<RectTransform>();
                go.AddComponent<Canvas>();
                var text = Child(go.GetComponent<Canvas>()!, "Label", Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent<TextLabel>();
                text.Font = "common/fonts/folder.ttf";
                text.Text = "FOLDER";
                text.FontSize = 64;
                text.Color = Color.White;
            });
            using var host = new DesktopHost(scenes, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            // Several frames must succeed after the bad font is met, which shows that the error
            // does not stop the window.
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            Assert.True(host.Step(path));
            return (Pixels.Load(path), ScreenRect(GameObject.Find("Label")!.GetComponent<RectTransform>()!));
        });
        // Ink is counted by brightness alone, as the font only has to leave readable text in the
        // label's rectangle.
        int ink = 0;
        for (int x = (int)rect.XMin; x < rect.XMax; x++)
            for (int y = (int)rect.YMin; y < rect.YMax; y++)
                if (Pixels.Brightness(image.AtScreen(x, y)) > 200) ink++;
        Assert.True(ink > 300, $"text pixels: {ink}");
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("names a folder"));
    }
}
