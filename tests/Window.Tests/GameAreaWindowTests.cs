/*
 * Runs the ball, block and chess games in real windows of several sizes and checks, from host
 * values and saved screenshots, that the picture fills a centred portrait area with bars where the
 * window is wider. A windowed test hands its host work to WindowThread.Run, where the host is
 * started, stepped to the wanted moment and told to save a frame; the lambda returns plain values,
 * and the pixels are judged afterwards from the PNG. The ball helpers work through static state
 * such as GameAPI and MobileDevice, so Ball must have started a host before OpenLevel is called.
 * Two tests open no window and check sizes alone.
 */
using System.Numerics;
using Korvane.Balls;
using Korvane.Chess;
using BlockContent = Korvane.Blocks.BlockContent;
using BlockWorld = Korvane.Blocks.BlockWorld;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Raylib_cs;

namespace Korvane.Window.Tests;

/// <summary>
/// The games in windows of other shapes than the phone's: a landscape window keeps the portrait
/// layout whole in a centred area with bars beside it, and a tablet opens at its 3:4 shape. The
/// screenshots are kept in TestResults/screens at the top of the checkout.
/// </summary>
public sealed class GameAreaWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty data
    /// folder and no saved progress from another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-area-").FullName;

    /// <summary>
    /// An IOException, such as from a file still held open, is swallowed so that cleanup cannot
    /// fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    /// <summary>
    /// The phone's 900x600 row: 600 * 9 / 16 = 337.5, rounded to 338, and (900 - 338) / 2 = 281 for
    /// the left edge. A window narrower than the shape keeps its full width, as 540x960 does on a
    /// tablet, where 3:4 would need 720. The 1x1 row guards against an area that shrinks to
    /// nothing.
    /// </summary>
    public static TheoryData<int, int, DeviceKind, GameArea> Areas => new()
    {
        // window, device: the game's area in it
        { 540, 960, DeviceKind.Phone, new(0, 0, 540, 960, 540, 960) },
        { 540, 1200, DeviceKind.Phone, new(0, 0, 540, 1200, 540, 1200) },    // taller than a phone: the whole window
        { 900, 600, DeviceKind.Phone, new(281, 0, 338, 600, 900, 600) },     // landscape: 9:16 in the middle
        { 600, 960, DeviceKind.Phone, new(30, 0, 540, 960, 600, 960) },
        { 720, 960, DeviceKind.Tablet, new(0, 0, 720, 960, 720, 960) },      // the tablet's own window
        { 1280, 960, DeviceKind.Tablet, new(280, 0, 720, 960, 1280, 960) },
        { 540, 960, DeviceKind.Tablet, new(0, 0, 540, 960, 540, 960) },
        { 1, 1, DeviceKind.Phone, new(0, 0, 1, 1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_window_wider_than_the_portrait_shape_gets_a_centred_portrait_area(int width, int height, DeviceKind device, GameArea area)
    {
        Assert.Equal(area, GameArea.Fit(width, height, device));
        // A point on the area's left edge is x = 0 of the game's screen.
        Assert.Equal(new Vector2(0, 10), area.FromWindow(new Vector2(area.X, 10)));
    }

    [Fact]
    public void A_tablet_opens_in_a_3_to_4_window_and_a_phone_in_9_to_16()
    {
        // Both windows are 960 high: 960 * 3 / 4 = 720 and 960 * 9 / 16 = 540.
        Assert.Equal((720, 960), DesktopHostOptions.DefaultSize(DeviceKind.Tablet));
        Assert.Equal((540, 960), DesktopHostOptions.DefaultSize(DeviceKind.Phone));
    }

    /// <summary>
    /// Sums the three channel differences, which are computed as ints and so cannot wrap. The limit
    /// itself does not count as different: offsets of 10, 15 and 15 add up to 40 and give false, 41
    /// gives true.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int by = 40) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > by;

    /// <summary>
    /// Expects channels from 0 to 1 and rounds instead of cutting off, so that 0.999 becomes 255
    /// and not 254.
    /// </summary>
    private static (byte, byte, byte) Rgb(Korvane.Platform.Color c) =>
        ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    /// <summary>
    /// Alpha is left out so that the value compares directly with the tuples Pixels returns.
    /// </summary>
    private static readonly (byte, byte, byte) Bar = (GameArea.BarColor.R, GameArea.BarColor.G, GameArea.BarColor.B);

    /// <summary>The bars beside the area are drawn in their own colour, and the area itself is not.</summary>
    private static void AssertBars(Pixels image, GameArea area)
    {
        // The screenshot must cover the whole window, bars included. AtScreen clamps its
        // coordinates, so an image of the wrong size would otherwise be sampled at wrong places
        // without an error.
        Assert.Equal((area.WindowWidth, area.WindowHeight), (image.Width, image.Height));
        // Near the bottom, in the middle and near the top, since AtScreen counts y upwards.
        foreach (float y in new[] { 20f, area.Height / 2f, area.Height - 20f })
        {
            // The middle of each bar. In a 900-wide window with a 338-wide area at 281, that is x
            // = 140.5 on the left and 619 + 140.5 = 759.5 on the right. The area must have bars:
            // where it fills the window these points fall at the picture's edges.
            Assert.Equal(Bar, image.AtScreen(area.X / 2f, y));
            Assert.Equal(Bar, image.AtScreen(area.X + area.Width + (area.WindowWidth - area.X - area.Width) / 2f, y));
            Assert.NotEqual(Bar, image.AtScreen(area.X + area.Width / 2f, y));
        }
    }

    /// <summary>
    /// Starts the ball game and returns a running host with its first frame done; the caller owns
    /// it and must dispose it on the window thread.
    /// </summary>
    private DesktopHost Ball(DeviceKind device, int width, int height)
    {
        var settings = new EngineSettings { DataDir = Path.Combine(_data, "ball-" + device), ContentDir = Checkout.Content };
        // This is static and outlives a host, so it is set before the new one is built.
        MobileDevice.UICoefficient = 1f;
        var host = new DesktopHost(BallContent.Source(settings.ContentDir), settings,
            new DesktopHostOptions { Width = width, Height = height, Device = device, Audio = false, FixedFrameTime = 1f / 60 });
        host.Start();
        Assert.True(host.Step());
        // Marks the tutorials as seen in the live profile, which is reached after the host has
        // started and run a frame.
        for (int i = 0; i < ProfileAPI.Data.Tutorials.Count; i++) ProfileAPI.Data.Tutorials[i] = true;
        return host;
    }

    private static void Frames(DesktopHost host, int n) { for (int i = 0; i < n; i++) Assert.True(host.Step()); }

    private static void OpenLevel(DesktopHost host, int level)
    {
        // LoadLevel takes no arguments: the mode and level are chosen through these statics, which
        // must be set first.
        GameAPI.SelectedMode = 0;
        GameAPI.SelectedLevel = level;
        GameAPI.Instance!.LoadLevel();
        // Waits until the ball is alive and the black dialog is gone, for at most 1200 frames,
        // which is 20 seconds at 1/60 s each.
        for (int i = 0; i < 1200 && !(GameAPI.Instance.Ball.Alive() && !BlackDialog.Instance!.IsVisible); i++) Assert.True(host.Step());
        Frames(host, 30);
    }

    /// <summary>The window set to a size, and frames run until the host has taken it.</summary>
    private static void Resize(DesktopHost host, int width, int height)
    {
        // The size is a request that the window system may carry out some frames later, so the
        // host is stepped until its area reports it; the assertion after the loop tells success
        // from running out of the 120 tries.
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 120 && (host.Area.WindowWidth, host.Area.WindowHeight) != (width, height); i++) Assert.True(host.Step());
        Assert.Equal((width, height), (host.Area.WindowWidth, host.Area.WindowHeight));
        Frames(host, 30);
    }

    [SkippableFact]
    public void A_ball_level_resized_to_a_landscape_window_keeps_the_ball_in_view_in_a_portrait_area()
    {
        WindowThread.RequireDisplay();
        var path = Path.Combine(Checkout.Screens, "area-ball-level-900x600.png");
        var menu = Path.Combine(Checkout.Screens, "area-ball-menu-900x600.png");
        var (area, ball, screen, background) = WindowThread.Run(() =>
        {
            using var host = Ball(DeviceKind.Phone, 540, 960);
            Resize(host, 900, 600);
            Assert.True(host.Step(menu));
            // Back to portrait before the level opens, so that the later resize happens in the
            // middle of play and not before loading.
            Resize(host, 540, 960);
            OpenLevel(host, 0);
            GameAPI.Instance!.Ball!.UIKick(new Vector2(0, -1));
            Frames(host, 40);
            // Mid-level, to a landscape window.
            Resize(host, 900, 600);
            Assert.True(host.Step(path));
            var b = GameAPI.Instance.Ball!;
            // Read straight after the saved frame with no step between, so the point matches where
            // the ball was drawn. It is measured from the area's left edge, not the window's.
            var s = Camera.Main!.WorldToScreenPoint(b.Transform.Position);
            return (host.Area, b.Transform.Position, new Vector2(s.X, s.Y), Camera.Main.BackgroundColor);
        });
        Assert.Equal(new GameArea(281, 0, 338, 600, 900, 600), area);
        Assert.True(screen.X > 20 && screen.X < area.Width - 20 && screen.Y > 20 && screen.Y < area.Height - 20,
            $"the ball at {ball} is at {screen} of the {area.Width}x{area.Height} area");
        var image = Pixels.Load(path);
        AssertBars(image, area);
        // The area's offset turns the game's x into a window x: 169 in the game is pixel 450 here.
        // The y needs no shift because the area is as high as the window.
        var at = image.AtScreen(area.X + screen.X, screen.Y);
        Assert.True(Differs(at, Rgb(background)), $"the ball at {screen} of the area is not drawn: pixel {at}");
        AssertBars(Pixels.Load(menu), area);
    }

    [SkippableTheory]
    // The scene drawn offscreen and resolved into the area: multisampled at full size, or at half size and stretched.
    [InlineData("msaa", 4, 1f)]
    [InlineData("half", 0, 0.5f)]
    public void A_scene_drawn_offscreen_lands_in_the_area_too(string name, int samples, float scale)
    {
        WindowThread.RequireDisplay();
        var path = Path.Combine(Checkout.Screens, $"area-ball-level-900x600-{name}.png");
        var (area, screen, background, offscreen) = WindowThread.Run(() =>
        {
            using var host = Ball(DeviceKind.Phone, 900, 600);
            OpenLevel(host, 0);
            // The quality settings are static, so they are put back even when a step fails;
            // otherwise later tests would draw with them.
            try
            {
                QualitySettings.AntiAliasing = samples;
                QualitySettings.RenderScale = scale;
                Frames(host, 2);
                Assert.True(host.Step(path));
            }
            finally
            {
                QualitySettings.AntiAliasing = QualitySettings.AutomaticAntiAliasing;
                QualitySettings.RenderScale = 1f;
            }
            var s = Camera.Main!.WorldToScreenPoint(GameAPI.Instance!.Ball!.Transform.Position);
            // Half scale shows as a scene size other than the area's, multisampling as more than
            // one sample. With neither, the scene was not drawn offscreen and the test is skipped,
            // as it would prove nothing.
            bool drawnOffscreen = host.Renderer.SceneSize != (host.Area.Width, host.Area.Height) || host.Renderer.SceneSamples > 1;
            return (host.Area, new Vector2(s.X, s.Y), Camera.Main.BackgroundColor, drawnOffscreen);
        });
        Skip.IfNot(offscreen, "the GL offers no offscreen target with these samples");
        var image = Pixels.Load(path);
        AssertBars(image, area);
        var at = image.AtScreen(area.X + screen.X, screen.Y);
        Assert.True(Differs(at, Rgb(background)), $"the ball at {screen} of the area is not drawn: pixel {at}");
    }

    [SkippableFact]
    public void A_tablet_window_shows_the_ball_menu_and_level_whole_in_its_3_to_4_shape()
    {
        WindowThread.RequireDisplay();
        var menu = Path.Combine(Checkout.Screens, "area-ball-menu-tablet.png");
        var level = Path.Combine(Checkout.Screens, "area-ball-level-tablet.png");
        var area = WindowThread.Run(() =>
        {
            var (w, h) = DesktopHostOptions.DefaultSize(DeviceKind.Tablet);
            using var host = Ball(DeviceKind.Tablet, w, h);
            Frames(host, 60);
            Assert.True(host.Step(menu));
            Assert.Equal(DeviceType.Tablet, MobileDevice.Device);
            OpenLevel(host, 0);
            Assert.True(host.Step(level));
            return host.Area;
        });
        // The area fills this window, so there are no bars to sample; the colour counts below rule
        // out a blank picture instead.
        Assert.True(area.Whole);
        Assert.Equal((720, 960), (area.Width, area.Height));
        Assert.True(Pixels.Load(menu).DistinctColours > 30);
        Assert.True(Pixels.Load(level).DistinctColours > 30);
    }

    [SkippableTheory]
    [InlineData("900x600", DeviceKind.Phone, 900, 600)]
    [InlineData("tablet", DeviceKind.Tablet, 720, 960)]
    public void The_block_game_plays_in_the_area_of_a_landscape_or_tablet_window(string name, DeviceKind device, int width, int height)
    {
        WindowThread.RequireDisplay();
        var list = Path.Combine(Checkout.Screens, $"area-block-list-{name}.png");
        var play = Path.Combine(Checkout.Screens, $"area-block-level-{name}.png");
        var area = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = Path.Combine(_data, "block-" + name), ContentDir = Checkout.Content };
            using var host = new DesktopHost(BlockContent.Source(settings.ContentDir), settings,
                new DesktopHostOptions { Width = width, Height = height, Device = device, Audio = false, FixedFrameTime = 1f / 60 });
            host.Start();
            // A fixed seed, so the game's random choices start from the same state on each run.
            GameRandom.InitState(5);
            Frames(host, 60);
            Assert.True(host.Step(list));
            var world = BlockWorld.Instance!;
            world.LoadLevel(0);
            // Loading takes a number of frames; the assertion after the loop fails the test if
            // play has not begun within 1200.
            for (int i = 0; i < 1200 && !world.Playing; i++) Assert.True(host.Step());
            Assert.True(world.Playing);
            Frames(host, 30);
            Assert.True(host.Step(play));
            return host.Area;
        });
        Assert.Equal(GameArea.Fit(width, height, device), area);
        foreach (var shot in new[] { list, play })
        {
            var image = Pixels.Load(shot);
            Assert.True(image.DistinctColours > 30, $"{shot} is nearly blank");
            // The tablet row fills its window and has no bars, so this check applies to the
            // 900x600 row.
            if (!area.Whole) AssertBars(image, area);
        }
    }

    [SkippableFact]
    public void The_chess_board_stands_in_the_area_of_a_landscape_window()
    {
        WindowThread.RequireDisplay();
        var path = Path.Combine(Checkout.Screens, "area-chess-900x600.png");
        var (area, centre, background) = WindowThread.Run(() =>
        {
            var settings = new EngineSettings { DataDir = Path.Combine(_data, "chess"), ContentDir = Checkout.Content };
            using var host = new DesktopHost(ChessContent.Source(settings.ContentDir), settings,
                new DesktopHostOptions { Width = 900, Height = 600, Audio = false, FixedFrameTime = 1f / 60 });
            host.Start();
            Frames(host, 150);
            Assert.True(host.Step(path));
            // Projects the point the camera aims at into the area's pixels, which gives a spot
            // where the board should be without fixing its coordinates here.
            var c = Camera.Main!.WorldToScreenPoint(ChessCamera.Instance!.TargetPosition);
            return (host.Area, new Vector2(c.X, c.Y), Camera.Main.BackgroundColor);
        });
        var image = Pixels.Load(path);
        AssertBars(image, area);
        // The board under the point the camera looks at, inside the area.
        Assert.InRange(centre.X, 0, area.Width);
        Assert.True(Differs(image.AtScreen(area.X + centre.X, centre.Y), Rgb(background)), "no board where the camera looks");
    }
}
