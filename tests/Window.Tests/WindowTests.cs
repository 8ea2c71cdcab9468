/*
 * Drives a real desktop window and judges it by reading back saved screenshots. A windowed test
 * first calls WindowThread.RequireDisplay, then does its window work inside WindowThread.Run and
 * brings back plain values such as pixels, sizes and counters, so its assertions need no live
 * host. The UI tests fill a FixedUi module with draw commands before the host starts, and the
 * frame that writes the screenshot replays them. Screen coordinates are pixels with the origin at
 * the bottom left and y pointing up, which is also how Pixels.AtScreen is addressed. The last test
 * needs no display and checks the refusal to open a window.
 */
using System.Numerics;
using Korvane.App;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The real desktop host on the placeholder scene, checked through its screenshots.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and fixed names such as shot.png cannot collide between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// An IOException, for example from a file still held open, is swallowed so that leftover temp
    /// files do not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Both paths lie under the test's own folder, so a run does not touch a user's data. The
    /// folders are only named here, not created.
    /// </summary>
    private EngineSettings Settings() => new() { DataDir = Path.Combine(_dir, "data"), ContentDir = Path.Combine(_dir, "content") };

    /// <summary>
    /// Values taken from the host while it is alive, for use after it is disposed. LightDirection
    /// is the way the light travels, so the direction towards the light is its negation.
    /// </summary>
    private sealed record Shot(Pixels Image, Dictionary<string, Vector2> Screen, int Width, int Height, float Dpi, Vector3 LightDirection);

    /// <summary>Runs the placeholder scene a few frames and keeps where the engine's camera puts each point.</summary>
    private Shot DrawPlaceholder(DesktopHostOptions? options = null, params (string Name, Vector3 World)[] points)
    {
        string path = Path.Combine(_dir, "shot.png");
        return WindowThread.Run(() =>
        {
            // The host is disposed when the callback ends, after the returned Shot has been built,
            // so everything that needs the engine must be read inside this block.
            using var host = new DesktopHost(PlaceholderScene.Source("ball"), Settings(), options);
            host.Start();
            // Four frames run without capture and the fifth writes the file. A false result from
            // any Step fails the test.
            for (int i = 0; i < 4; i++) Assert.True(host.Step());
            Assert.True(host.Step(path));
            Assert.Equal(Path.GetFullPath(path), host.LastScreenshot);
            var cam = Camera.Main!;
            // Only x and y are kept, the depth is dropped. Names must be unique, because
            // ToDictionary throws on a repeated key.
            var screen = points.ToDictionary(p => p.Name, p => { var s = cam.WorldToScreenPoint(p.World); return new Vector2(s.X, s.Y); });
            var light = GameObject.Find("Directional Light")!.Transform.Forward;
            return new Shot(Pixels.Load(path), screen, host.Engine.Screen.Width, host.Engine.Screen.Height, host.Engine.Screen.Dpi, light);
        });
    }

    private static void AssertNear((byte R, byte G, byte B) actual, Color expected, int tolerance, string what)
    {
        // Colour channels go from 0..1 to 0..255 before comparing, so 0.5 becomes 127.5 and rounds
        // to 128. The tolerance applies to each channel separately, not to their sum.
        int r = (int)MathF.Round(expected.R * 255), g = (int)MathF.Round(expected.G * 255), b = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"{what}: pixel {actual} is not near {(r, g, b)}");
    }

    /// <summary>
    /// The expected positions come from the engine's camera and the colours from the rendered
    /// image, so a disagreement between projection and drawing makes a probe miss its shape.
    /// </summary>
    [SkippableFact]
    public void Placeholder_scene_shows_each_lit_shape_where_it_stands_over_the_background()
    {
        WindowThread.RequireDisplay();
        // Must match the rotation the scene gives its box: the face points and the front normal
        // below are derived from it.
        var boxRot = EulerMath.FromEuler(0, 30, 0);
        float half = PlaceholderScene.BoxSize / 2;
        float r = PlaceholderScene.SphereDiameter / 2;
        // The two sphere offsets are about 0.81 of the radius long, so they lie inside the ball
        // and project onto its disc. The front and top box points are face centres, and the side
        // point is moved towards the front edge.
        var shot = DrawPlaceholder(null,
            ("sphere", PlaceholderScene.SpherePosition),
            ("sphereLit", PlaceholderScene.SpherePosition + new Vector3(-0.45f, 0.5f, -0.45f) * r),
            ("sphereShade", PlaceholderScene.SpherePosition + new Vector3(0.45f, -0.5f, -0.45f) * r),
            ("box", PlaceholderScene.BoxPosition),
            ("boxFront", PlaceholderScene.BoxPosition + Vector3.Transform(new Vector3(0, 0, -half), boxRot)),
            ("boxSide", PlaceholderScene.BoxPosition + Vector3.Transform(new Vector3(half, 0, -0.3f * half), boxRot)),
            ("boxTop", PlaceholderScene.BoxPosition + Vector3.Transform(new Vector3(0, half, 0), boxRot)),
            ("cylinder", PlaceholderScene.CylinderPosition + new Vector3(0, 0, -0.6f)),
            ("sky", PlaceholderScene.CameraPosition + new Vector3(0, 6, 30)),
            ("ground", new Vector3(0, 0, -2.5f)));

        // The image must have the same size as the engine's screen, otherwise a projected screen
        // point would not name the same pixel in the screenshot.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Equal((540, 960), (shot.Image.Width, shot.Image.Height));
        Assert.True(shot.Image.DistinctColours > 50, "the screenshot is nearly blank");

        // Unlit background above the horizon, exactly the camera's colour.
        AssertNear(shot.Image.AtScreen(shot.Screen["sky"].X, shot.Screen["sky"].Y), PlaceholderScene.Background, 2, "sky");

        var px = shot.Screen.ToDictionary(p => p.Key, p => shot.Image.AtScreen(p.Value.X, p.Value.Y));
        // Each shape shows its own hue at the point the engine's camera projects its centre to.
        Assert.True(px["sphere"].R > 120 && px["sphere"].R > 2 * px["sphere"].G && px["sphere"].R > 2 * px["sphere"].B, $"sphere is red, got {px["sphere"]}");
        // Comparing channels with each other tolerates shading, while the absolute floor rejects a
        // nearly black pixel that could still pass the ratios.
        Assert.True(px["box"].B > 120 && px["box"].B > 1.5 * px["box"].R && px["box"].B > px["box"].G, $"box is blue, got {px["box"]}");
        Assert.True(px["cylinder"].R > 110 && px["cylinder"].G > 90 && px["cylinder"].B < px["cylinder"].G / 2, $"cylinder is yellow, got {px["cylinder"]}");
        Assert.True(px["ground"].G > px["ground"].R && px["ground"].G > px["ground"].B, $"ground is grey-green, got {px["ground"]}");
        // The world frame reaches the screen unmirrored: -x left, +x right.
        Assert.True(shot.Screen["sphere"].X < shot.Width / 2f && shot.Screen["box"].X > shot.Width / 2f);

        // Lighting: the side facing the light is brighter than the side turned away.
        Assert.True(Pixels.Brightness(px["sphereLit"]) > Pixels.Brightness(px["sphereShade"]) + 40,
            $"sphere lit side {px["sphereLit"]} vs shaded side {px["sphereShade"]}");
        // Only the spread between the three faces is checked, so the test does not depend on which
        // face is brightest.
        var faces = new[] { px["boxFront"], px["boxSide"], px["boxTop"] }.Select(Pixels.Brightness).ToArray();
        Assert.True(faces.Max() - faces.Min() > 25, $"box faces should differ in light: {string.Join(", ", faces)}");
        // The lit box faces match the shader's rule: colour * (ambient + light * cos).
        var boxColor = PlaceholderScene.BoxColor;
        var frontNormal = Vector3.Transform(-Vector3.UnitZ, boxRot);
        // The cosine is clamped at zero, so a face turned away from the light gets ambient only.
        // At 60 degrees from the light the factor is ambient plus 0.5. Ambient.X serves all three
        // channels, which assumes a grey ambient.
        float k = Renderer.Ambient.X + MathF.Max(0, Vector3.Dot(frontNormal, -shot.LightDirection));
        // The factor can exceed one, but a pixel channel saturates: 0.9 times 1.2 is 1.08 and is
        // held at 1.
        var expected = new Color(MathF.Min(1, boxColor.R * k), MathF.Min(1, boxColor.G * k), MathF.Min(1, boxColor.B * k));
        AssertNear(px["boxFront"], expected, 14, "box front face");
    }

    [SkippableTheory]
    [InlineData(DeviceKind.Phone, 5.5f)]
    [InlineData(DeviceKind.Tablet, 10f)]
    public void Window_is_a_device_of_the_chosen_diagonal(DeviceKind kind, float inches)
    {
        WindowThread.RequireDisplay();
        // No points are passed, so Screen is an empty dictionary and only the sizes and the dpi
        // are used.
        var shot = DrawPlaceholder(new DesktopHostOptions { Device = kind });
        // Pixels along the diagonal divided by dpi give inches. A 540 by 960 screen has a diagonal
        // of about 1101 pixels, so 5.5 inches means about 200 dpi and 10 inches about 110.
        float diagonal = MathF.Sqrt(shot.Width * shot.Width + shot.Height * shot.Height);
        Assert.Equal(inches, diagonal / shot.Dpi, 3);
    }

    [SkippableFact]
    public void Resized_window_resizes_the_screen_and_keeps_the_device_diagonal()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "resized.png");
        var (w, h, dpi, image) = WindowThread.Run(() =>
        {
            using var host = new DesktopHost(PlaceholderScene.Source("ball"), Settings());
            host.Start();
            host.Step();
            // Narrower than 9:16, so the game's screen is the whole window (a wider one gets a portrait area).
            Raylib_cs.Raylib.SetWindowSize(400, 720);
            // The new size may take some frames to reach the engine, so this steps until the width
            // changes, ten times at most. If it never does, the size assertion after the callback
            // fails instead of the loop hanging.
            for (int i = 0; i < 10 && host.Engine.Screen.Width != 400; i++) host.Step();
            Assert.True(host.Step(path));
            return (host.Engine.Screen.Width, host.Engine.Screen.Height, host.Engine.Screen.Dpi, Pixels.Load(path));
        });
        Assert.Equal((400, 720), (w, h));
        Assert.Equal((400, 720), (image.Width, image.Height));
        // The dpi has to follow the size: the diagonal is now about 824 pixels, so 5.5 inches
        // needs about 150 dpi.
        Assert.Equal(5.5f, MathF.Sqrt(w * w + h * h) / dpi, 3);
        Assert.True(image.DistinctColours > 50);
    }

    /// <summary>Emits a fixed UI list: the renderer must draw it exactly where the commands say.</summary>
    private sealed class FixedUi : EngineModule, IDrawSource
    {
        /// <summary>
        /// Replayed in list order at each collection and not cleared, so one filling serves every
        /// frame. Order matters, because clip commands affect the quads after them.
        /// </summary>
        public readonly List<UiDrawCommand> Commands = new();
        public int Collected;
        public void CollectBillboards(List<WorldBillboard> into) { }
        public void CollectUi(UiDrawList into)
        {
            Collected++;
            foreach (var c in Commands) into.Add(c);
        }
    }

    /// <summary>
    /// Corners run from bottom left to bottom right, top right and top left. Uv0 belongs to the
    /// bottom-left corner and Uv1 to the top-right one; v is 1 at the bottom because image rows
    /// count downwards.
    /// </summary>
    private static UiDrawCommand Quad(float x, float y, float w, float h, Color c) => new()
    {
        Kind = UiDrawKind.Quad, Color = c,
        P0 = new(x, y), P1 = new(x + w, y), P2 = new(x + w, y + h), P3 = new(x, y + h),
        Uv0 = new(0, 1), Uv1 = new(1, 0),
    };

    [SkippableFact]
    public void Ui_commands_are_drawn_in_screen_pixels_from_the_bottom_left_with_clips()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "ui.png");
        var magenta = new Color(1, 0, 1);
        var green = new Color(0, 1, 0);
        var (image, collected) = WindowThread.Run(() =>
        {
            using var host = new DesktopHost(PlaceholderScene.Source("ball"), Settings());
            // Fetched before Start so that the commands are in place for the first frame.
            var ui = host.Engine.Module<FixedUi>();
            ui.Commands.Add(Quad(20, 30, 100, 50, magenta));                      // bottom-left corner of the screen
            // The clip covers x 300..350 and y 800..900. The next quad spans x 250..450 and y
            // 850..890, so it is cut on the left and right but keeps its full height.
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = new Rect(300, 800, 50, 100) });
            ui.Commands.Add(Quad(250, 850, 200, 40, green));                      // only x 300..350 survives
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });      // unmatched: ignored
            // Coming after the unmatched pop and lying outside the old clip, this text also shows
            // that later commands still draw unclipped.
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Text = "HHHH", FontSize = 40, Color = Color.White, P0 = new(200, 300), Font = "fonts/missing.ttf" });
            host.Start();
            host.Step();
            Assert.True(host.Step(path));
            return (Pixels.Load(path), ui.Collected);
        });
        // One collection for each of the two Step calls, and none from Start.
        Assert.Equal(2, collected);
        // The quad covers x 20..120 and y 30..80. Measured from the top of a 960-pixel screen it
        // would land at y 880..930, and these probes would miss it.
        AssertNear(image.AtScreen(70, 55), magenta, 2, "quad inside");
        AssertNear(image.AtScreen(22, 32), magenta, 2, "quad's bottom-left corner");
        Assert.NotEqual((255, 0, 255), ToTuple(image.AtScreen(70, 90)));        // just above the quad
        Assert.NotEqual((255, 0, 255), ToTuple(image.AtScreen(130, 55)));       // just right of it
        AssertNear(image.AtScreen(325, 870), green, 2, "clipped quad inside the clip");
        Assert.NotEqual((0, 255, 0), ToTuple(image.AtScreen(280, 870)));        // cut by the clip
        Assert.NotEqual((0, 255, 0), ToTuple(image.AtScreen(400, 870)));
        // Text hangs below its top-left point (here in the built-in font, the file being missing).
        int white = 0;
        // With a top-left point at y 300 and size 40, the text fills roughly y 260..300. The
        // threshold of 240 leaves out blended glyph edges.
        for (int x = 200; x < 320; x++)
            for (int y = 262; y < 300; y++)
                if (image.AtScreen(x, y) is { R: > 240, G: > 240, B: > 240 }) white++;
        Assert.True(white > 100, $"text pixels below its top-left corner: {white}");
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("missing.ttf"));
    }

    /// <summary>
    /// Capitals with flat tops and feet and no descenders, so the lowest inked row is the baseline
    /// and the ink height is the capital height.
    /// </summary>
    private const string TextSample = "HHIH";
    private const float TextSize = 48;
    private static readonly Vector2 TextTopLeft = new(100, 600);
    private static UiFont Font => UiFont.Load(UiContent.DefaultFont);

    /// <summary>Bounding box (screen frame) of the pixels matching a test inside a region.</summary>
    private static (int XMin, int YMin, int XMax, int YMax) Ink(Pixels image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        // The extremes start reversed, so a region with no match returns XMin and YMin as
        // int.MaxValue, and the caller's first range check fails.
        int xmin = int.MaxValue, ymin = int.MaxValue, xmax = int.MinValue, ymax = int.MinValue;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (test(image.AtScreen(x, y))) { xmin = Math.Min(xmin, x); xmax = Math.Max(xmax, x); ymin = Math.Min(ymin, y); ymax = Math.Max(ymax, y); }
        return (xmin, ymin, xmax, ymax);
    }

    [SkippableFact]
    public void Text_in_a_font_file_sits_on_the_layouts_baseline_and_ends_where_it_was_measured()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "text.png");
        var image = WindowThread.Run(() =>
        {
            using var host = new DesktopHost(PlaceholderScene.Source("ball"), Settings());
            var ui = host.Engine.Module<FixedUi>();
            // The black backdrop comes before the text so that it lies under it. It extends ten
            // pixels beyond the scanned area on each side, which keeps scene colours out of the
            // ink test.
            ui.Commands.Add(Quad(50, 450, 440, 250, Color.Black));
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Text = TextSample, FontSize = TextSize, Color = new Color(1, 1, 0), P0 = TextTopLeft, Font = UiContent.DefaultFont });
            host.Start();
            Assert.True(host.Step(path));
            return Pixels.Load(path);
        });
        var font = Font;
        // P0 is the top of the line and y points up, so the baseline lies one ascent below it.
        float baseline = TextTopLeft.Y - font.AscentAt(TextSize);
        float width = font.Measure(TextSample, TextSize);
        // On black, yellow at half coverage is about 128, so this counts pixels the glyph covers
        // by more than half.
        var ink = Ink(image, 60, 460, 480, 690, c => c.R > 128 && c.G > 128 && c.B < 100);
        // Capital letters stand on the baseline and rise to about three quarters of the em size.
        Assert.InRange(ink.YMin, baseline - 2, baseline + 2);
        Assert.InRange(ink.YMax - ink.YMin, TextSize * 0.66f, TextSize * 0.8f);
        // Side bearings are small: the ink starts just right of the left edge and ends just short of the measured width.
        Assert.InRange(ink.XMin, TextTopLeft.X, TextTopLeft.X + TextSize * 0.15f);
        // At size 48 the ink must start within 7.2 pixels of the left edge and end within 9.6
        // pixels of the measured width, never beyond it.
        Assert.InRange(ink.XMax, TextTopLeft.X + width - TextSize * 0.2f, TextTopLeft.X + width);
    }

    [SkippableFact]
    public void Textured_quads_map_the_texture_the_right_way_up()
    {
        WindowThread.RequireDisplay();
        // A content folder of its own (the UI model takes a folder with common/ as the content root).
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "common"));
        string path = Path.Combine(_dir, "tex.png");
        var image = WindowThread.Run(() =>
        {
            // Quadrants: red top-left, green top-right, blue bottom-left, white bottom-right (image rows from the top).
            var img = Raylib_cs.Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
            // These calls work on an image in main memory, so no window has to be open yet. The
            // bottom-right quadrant is not painted and keeps the white base.
            Raylib_cs.Raylib.ImageDrawRectangle(ref img, 0, 0, 32, 32, new Raylib_cs.Color(255, 0, 0, 255));
            Raylib_cs.Raylib.ImageDrawRectangle(ref img, 32, 0, 32, 32, new Raylib_cs.Color(0, 255, 0, 255));
            Raylib_cs.Raylib.ImageDrawRectangle(ref img, 0, 32, 32, 32, new Raylib_cs.Color(0, 0, 255, 255));
            // The file has to exist before the host draws the quads that name it.
            Assert.True(Raylib_cs.Raylib.ExportImage(img, Path.Combine(content, "common", "quads.png")));
            Raylib_cs.Raylib.UnloadImage(img);

            using var host = new DesktopHost(PlaceholderScene.Source("ball"), new EngineSettings { DataDir = Path.Combine(_dir, "data"), ContentDir = content });
            var ui = host.Engine.Module<FixedUi>();
            var whole = Quad(100, 100, 200, 200, Color.White);
            whole.Texture = "common/quads.png";
            ui.Commands.Add(whole);
            // The right half of the texture only, tinted half grey.
            var half = Quad(350, 100, 100, 200, new Color(0.5f, 0.5f, 0.5f));
            half.Texture = "common/quads.png";
            // The left edge now samples the middle of the texture while Uv1 stays at the right
            // edge, so this quad shows green above white.
            half.Uv0 = new Vector2(0.5f, 1);
            ui.Commands.Add(half);
            host.Start();
            Assert.True(host.Step(path));
            return Pixels.Load(path);
        });
        // The quad spans 100..300 on both axes, so these four probes sit at quadrant centres, far
        // from the seams where filtering could mix colours.
        AssertNear(image.AtScreen(150, 250), new Color(1, 0, 0), 3, "top-left quadrant");
        AssertNear(image.AtScreen(250, 250), new Color(0, 1, 0), 3, "top-right quadrant");
        AssertNear(image.AtScreen(150, 150), new Color(0, 0, 1), 3, "bottom-left quadrant");
        AssertNear(image.AtScreen(250, 150), new Color(1, 1, 1), 3, "bottom-right quadrant");
        // The tint multiplies the texel: full green times 0.5 gives 0.5 green, and white gives mid
        // grey.
        AssertNear(image.AtScreen(400, 250), new Color(0, 0.5f, 0), 3, "tinted green half");
        AssertNear(image.AtScreen(400, 150), new Color(0.5f, 0.5f, 0.5f), 3, "tinted white half");
    }

    /// <summary>
    /// Widening the bytes to int gives both arguments of Assert.NotEqual the same tuple type.
    /// </summary>
    private static (int, int, int) ToTuple((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    [SkippableFact]
    public void App_draws_frames_and_writes_a_non_blank_screenshot()
    {
        WindowThread.RequireDisplay();
        string shot = Path.Combine(_dir, "app.png");
        // Goes through the command-line entry point, which manages its own window. Both writers
        // are discarded, so the evidence is the exit code, the screenshot and the log file.
        int code = WindowThread.Run(() => KorvaneApp.Run(["--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, code);
        var image = WindowThread.Run(() => Pixels.Load(shot));
        Assert.True(image.DistinctColours > 50);
        Assert.Contains("drew 20 frames", File.ReadAllText(Path.Combine(_dir, "data", "korvane.log")));
    }

    [SkippableFact]
    public void A_tap_plays_the_placeholder_sound_through_the_device_when_there_is_one()
    {
        WindowThread.RequireDisplay();
        var (ready, played, loaded, count, warnings) = WindowThread.Run(() =>
        {
            // The warning count is a running total that outlives a host, so only the difference
            // over this run is used.
            int before = Log.WarningCount;
            using var host = new DesktopHost(PlaceholderScene.Source("ball"), Settings());
            host.Start();
            // Pressed before Step so that the next frame sees it. The point is the centre of a 540
            // by 960 screen.
            host.Engine.Input.Down(0, new Vector2(270, 480));
            host.Step();
            var tap = Component.FindObjectOfType<PlaceholderScene.TapSound>()!;
            // Read after the frame that handles the tap, when the sound has been requested.
            bool loaded = host.Sound.IsLoaded(PlaceholderScene.TapSoundPath);
            Audio.PlayOneShot("../outside.wav");   // refused: outside the content folder
            host.Step();
            return (host.SoundDeviceReady, tap.Played, loaded, host.Sound.PlayCount, Log.WarningCount - before);
        });
        Assert.Equal(1, played);
        // PlayCount counts requests, including the refused one: one from the tap and one for the
        // outside path.
        Assert.Equal(2, count);
        // CI's null sound device makes the whole path run; without any device the sound is silent.
        Assert.Equal(ready, loaded);
        // The refused path gives one warning; others may be logged in the same run, so this is a
        // lower bound.
        Assert.True(warnings >= 1);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'../outside.wav' is not a path inside the content folder"));
    }

    /// <summary>
    /// A plain Fact, because it must also run on machines without a display.
    /// </summary>
    [Fact]
    public void Opening_a_window_without_a_display_is_refused_before_raylib_is_called()
    {
        // Environment variables belong to the whole process, so the old value is restored in the
        // finally block even when an assertion fails; otherwise later tests would find no display.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // On other systems the test passes without checking anything, and the finally block
            // still runs on this return.
            if (!OperatingSystem.IsLinux()) return;
            var e = Assert.Throws<NoDisplayException>(() => new DesktopHost(PlaceholderScene.Source("ball"), Settings()));
            Assert.Contains("DISPLAY", e.Message);
            // A refused constructor must not leave a half-built engine behind as the current one.
            Assert.Null(Engine.Current);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }
}
