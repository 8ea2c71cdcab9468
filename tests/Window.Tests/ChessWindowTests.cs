using System.Numerics;
using Korvane.Chess;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>
/// The chess board in the real window, from the start pose, after an orbit, zoomed in and panned
/// to a corner. The screenshots are kept in TestResults/screens at the top of the checkout, for a
/// person to look at. (Here with the other window tests, which run one at a time: two windows
/// open at once on one display take the focus from each other, and a window without it pauses.)
/// </summary>
public sealed class ChessWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-chess-window-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", ChessContent.Folder, SceneDocumentSource.SceneListFile))) return d.FullName;
        throw new DirectoryNotFoundException("content/chess not found");
    }

    /// <summary>What a shot shows: where some points of the board fall on the screen, and the camera's distance.</summary>
    private sealed record Shot(string Path, Dictionary<string, Vector2> Points, float Distance, Color Background);

    private static Shot Take(DesktopHost host, string path)
    {
        Assert.True(host.Step(path));
        var cam = Camera.Main!;
        Vector2 At(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        var points = new Dictionary<string, Vector2>
        {
            ["centre"] = At(Vector3.Zero),
            ["white king"] = At(ChessMeshes.SquareCenter(4, 0) + new Vector3(0, 1.2f, 0)),
            ["black king"] = At(ChessMeshes.SquareCenter(4, 7) + new Vector3(0, 1.2f, 0)),
            ["white side"] = At(new Vector3(0, 0, -8)),
            ["black side"] = At(new Vector3(0, 0, 8)),
            ["h1 square"] = At(ChessMeshes.SquareCenter(7, 0) + new Vector3(0.6f, 0.03f, -0.6f)),
            ["look-at point"] = At(ChessCamera.Instance!.TargetSmoothPosition),
        };
        return new Shot(path, points, ChessCamera.Instance.Distance, cam.BackgroundColor);
    }

    private static void Drag(DesktopHost host, (int Id, Vector2 Start, Vector2 Step)[] fingers, int frames)
    {
        foreach (var f in fingers) host.Engine.Input.Down(f.Id, f.Start);
        Assert.True(host.Step());
        for (int i = 1; i <= frames; i++)
        {
            foreach (var f in fingers) host.Engine.Input.Move(f.Id, f.Start + f.Step * i);
            Assert.True(host.Step());
        }
        foreach (var f in fingers) host.Engine.Input.Up(f.Id, f.Start + f.Step * frames);
        Assert.True(host.Step());
    }

    private static void Settle(DesktopHost host)
    {
        for (int i = 0; i < 150; i++) Assert.True(host.Step());
    }

    [SkippableFact]
    public void The_board_from_the_start_pose_after_an_orbit_zoomed_in_and_panned_to_a_corner()
    {
        WindowThread.RequireDisplay();
        var shots = Directory.CreateDirectory(Path.Combine(RepoRoot(), "TestResults", "screens")).FullName;
        string Png(string name) => Path.Combine(shots, $"chess-{name}.png");
        var (start, orbit, zoom, corner, box) = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = _data, ContentDir = Path.Combine(RepoRoot(), "content") };
            using var host = new DesktopHost(ChessContent.Source(settings.ContentDir), settings, new DesktopHostOptions { Width = 540, Height = 960, Audio = false, FixedFrameTime = 1f / 60 });
            host.Start();
            Settle(host);
            var start = Take(host, Png("start"));
            // One finger a quarter of the width to the right: the board turns 45 degrees.
            Drag(host, [(0, new(200, 400), new(15, 0))], 9);
            Settle(host);
            var orbit = Take(host, Png("orbit"));
            // Two fingers spread apart: the camera comes in to the near limit.
            Drag(host, [(0, new(220, 480), new(-12, 0)), (1, new(320, 480), new(12, 0))], 18);
            Settle(host);
            var zoom = Take(host, Png("zoomed"));
            // Two fingers dragged to the left three times: turned 45 degrees, the look-at point runs
            // along the camera's right, towards the near right corner of the box, and stops there.
            for (int i = 0; i < 3; i++) Drag(host, [(0, new(480, 300), new(-20, 0)), (1, new(520, 500), new(-20, 0))], 20);
            Settle(host);
            var corner = Take(host, Png("panned-corner"));
            return (start, orbit, zoom, corner, ChessCamera.Instance!.LookAtBounds);
        });

        var screenCentre = new Vector2(270, 480);
        foreach (var shot in new[] { start, orbit, zoom, corner })
        {
            var image = Pixels.Load(shot.Path);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours > 30, $"{shot.Path} is nearly blank");
            // The camera always faces its look-at point.
            Assert.True(Vector2.Distance(screenCentre, shot.Points["look-at point"]) < 3, $"{shot.Path}: the look-at point is at {shot.Points["look-at point"]}");
        }
        var bg = start.Background;

        // From the start pose both kings show, the white one nearer (lower on the screen), each in its colour.
        var s = Pixels.Load(start.Path);
        Assert.True(start.Points["white king"].Y < start.Points["black king"].Y);
        Assert.True(Pixels.Brightness(s.AtScreen(start.Points["white king"].X, start.Points["white king"].Y)) > 150, "the white king is not light");
        Assert.True(Pixels.Brightness(s.AtScreen(start.Points["black king"].X, start.Points["black king"].Y)) < 90, "the black king is not dark");
        Assert.True(NotBackground(s, start.Points["centre"], bg), "the board's centre is not drawn");

        // The orbit turned the board: the line from White's side to Black's is no longer upright on the screen.
        var before = start.Points["black side"] - start.Points["white side"];
        var after = orbit.Points["black side"] - orbit.Points["white side"];
        Assert.True(MathF.Abs(before.X) < 2 && MathF.Abs(after.X) > 50, $"the line between the sides before {before}, after {after}");

        // Zoomed in: nearer, and the board fills more of the screen.
        Assert.Equal(15, zoom.Distance, 1);
        float boardBefore = BoardShare(s), boardZoomed = BoardShare(Pixels.Load(zoom.Path));
        Assert.True(boardZoomed > boardBefore + 0.2f, $"the board covers {boardZoomed:P0} of the zoomed screen, {boardBefore:P0} before");

        // Panned to a corner: the look-at point is on the box's edge, with the h1 square's corner at the screen's centre.
        Assert.Equal(8f, box.Max.X);
        Assert.True(Vector2.Distance(corner.Points["h1 square"], screenCentre) < 60, $"h1 is at {corner.Points["h1 square"]}");
        var h1 = Pixels.Load(corner.Path).AtScreen(corner.Points["h1 square"].X, corner.Points["h1 square"].Y);
        Assert.True(Pixels.Brightness(h1) > 150, $"h1 (a light square) shows {h1}");
    }

    [Theory]
    // The mouse's way a frame, Ctrl (mirrored second touch) or Shift (second touch alongside), then what the camera did.
    [InlineData("plain drag orbits", 10f, 0f, false, false, "orbit")]
    [InlineData("Ctrl drag towards the centre pinches: farther", 10f, 0f, true, false, "farther")]
    [InlineData("Ctrl drag away from the centre spreads: nearer", -10f, 0f, true, false, "nearer")]
    [InlineData("Shift drag pans", 10f, 0f, false, true, "pan")]
    public void Desktop_mouse_gestures_move_the_chess_camera(string gesture, float dx, float dy, bool ctrl, bool shift, string expected)
    {
        var content = Path.Combine(RepoRoot(), "content");
        using var host = new HeadlessHost(ChessContent.Source(content), new EngineSettings { DataDir = _data }).Start();
        host.Step(120);
        var cam = ChessCamera.Instance!;
        var before = (Yaw: cam.AngleHorizontal, cam.Distance, cam.TargetPosition);
        var map = new DesktopInput();
        var p = new Vector2(150, 480);
        for (int i = 0; i <= 10; i++)
        {
            map.Apply(host.Engine.Input, p + new Vector2(dx, dy) * i, button: true, ctrl, Vector2.Zero, 540, 960, shift);
            host.Step();
        }
        map.Apply(host.Engine.Input, p + new Vector2(dx, dy) * 10, button: false, false, Vector2.Zero, 540, 960);
        host.Step();
        bool turned = MathF.Abs(cam.AngleHorizontal - before.Yaw) > 1;
        bool zoomed = MathF.Abs(cam.Distance - before.Distance) > 0.5f;
        bool panned = Vector3.Distance(cam.TargetPosition, before.TargetPosition) > 0.5f;
        var did = (turned, zoomed, panned);
        var want = expected switch
        {
            "orbit" => (true, false, false),
            "pan" => (false, false, true),
            _ => (false, true, false),
        };
        Assert.True(did == want, $"{gesture}: turned {turned}, zoomed {zoomed}, panned {panned}");
        if (expected == "farther") Assert.True(cam.Distance > before.Distance, gesture);
        if (expected == "nearer") Assert.True(cam.Distance < before.Distance, gesture);
    }

    private static (byte, byte, byte) Rgb(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    private static bool NotBackground(Pixels image, Vector2 at, Color background)
    {
        var p = image.AtScreen(at.X, at.Y);
        var b = Rgb(background);
        return Math.Abs(p.R - b.Item1) + Math.Abs(p.G - b.Item2) + Math.Abs(p.B - b.Item3) > 40;
    }

    /// <summary>Share of the screen showing the board: its squares and frame are the only warm (red over blue) colours.</summary>
    private static float BoardShare(Pixels image)
    {
        int n = 0, all = 0;
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8, all++)
            {
                var p = image.AtScreen(x, y);
                if (p.R > p.B + 30) n++;
            }
        return n / (float)all;
    }
}
