/*
 * Walks one run of the block game through its screens in a desktop window and checks the pictures
 * it leaves. The body given to WindowThread.Run starts the host, brings the profile and dialogs to
 * the wanted state and saves a frame through Take; it returns the picture paths and fills the
 * shared figures list with contrast ratios. The checks on the figures and the pictures' size and
 * content run after the host is disposed. Order matters, since the profile, the level and the
 * dialogs carry over from one picture to the next.
 */
using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Platform.Services;
using Korvane.Window.Tests;

namespace Korvane.Blocks.Tests;

/// <summary>
/// The block game's screens in the real window at phone and tablet size: the level list fresh
/// and part way through, the in-level screen with hints and with the video offer, the no-video
/// notice, the victory screen with its tutorial and the rate prompt. The screenshots are kept
/// in TestResults/screens at the top of the checkout, for a person to look at.
/// </summary>
public sealed class BlockScreensWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each data row, so the phone and tablet runs start from
    /// separate empty profiles.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-blockscreens-").FullName;

    /// <summary>
    /// A file still held open must not fail a finished test, so an IOException just leaves the
    /// folder behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData("phone", 540, 960)]
    [InlineData("tablet", 768, 1024)]
    public void Every_screen_is_drawn_at_phone_and_tablet_size(string device, int width, int height)
    {
        WindowThread.RequireDisplay();
        // The parent of the content folder is the top of the checkout. CreateDirectory accepts a
        // folder that already exists.
        string shots = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(BlockGameFixture.ContentRoot)!, "TestResults", "screens")).FullName;
        var figures = new List<string>();
        var paths = WindowThread.Run(() =>
        {
            var list = new List<string>();
            var settings = new EngineSettings { DataDir = _data, ContentDir = BlockGameFixture.ContentRoot };
            // With a fixed frame time, frame counts stand for game time however long drawing
            // takes: 60 frames are one second at time scale 1.
            var options = new DesktopHostOptions { Width = width, Height = height, Device = device == "tablet" ? DeviceKind.Tablet : DeviceKind.Phone, Resizable = false, Audio = false, FixedFrameTime = 1f / 60 };
            MobileDevice.UICoefficient = 1f;
            using var host = new DesktopHost(BlockContent.Source(settings.ContentDir), settings, options);
            host.Start();
            GameRandom.InitState(3);
            var ads = (LocalVideoAds)ServiceHub.VideoAds;
            // Test ads end by themselves quickly, so the screens behind them can be seen.
            ads.AutoSeconds = 0.2;
            ads.Mode = LocalAdMode.WatchAll;
            void Frames(int n) { for (int i = 0; i < n; i++) Assert.True(host.Step()); }
            void Until(Func<bool> done, string what)
            {
                // Gives up after 2400 frames, 40 s at time scale 1, so a state that does not come
                // fails with its own message instead of hanging.
                for (int i = 0; i < 2400 && !done(); i++) Assert.True(host.Step());
                Assert.True(done(), what);
            }
            (System.Numerics.Vector2, System.Numerics.Vector2) Rect(GameObject go)
            {
                // Corners 0 and 2 are opposite; Min and Max order them into a lower and an upper
                // corner.
                Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
                Assert.True(go.GetComponent<RectTransform>()!.GetScreenCorners(c));
                return (System.Numerics.Vector2.Min(c[0], c[2]), System.Numerics.Vector2.Max(c[0], c[2]));
            }
            void Take(string name)
            {
                var path = Path.Combine(shots, $"block-{device}-{name}.png");
                Assert.True(host.Step(path));
                list.Add(path);
            }
            var world = BlockWorld.Instance!;
            var select = SelectLevelDialog.Instance!;
            Until(() => !BlackDialog.Instance!.IsVisible, "the fade in did not end");
            Take("levels-fresh");

            // Part way through: three levels built, the list on the fourth.
            for (int i = 0; i < 3; i++) ProfileAPI.CompleteLevel(i);
            select.Show();
            Frames(30);
            Take("levels-progress");

            Application.TargetFrameRate = 1000;
            // Fast forward through the fade and the scatter; both settings go back before the next
            // picture.
            Time.TimeScale = 6;
            world.LoadLevel(0);
            Until(() => world.Playing, "level 0 did not start");
            Time.TimeScale = 1;
            Application.TargetFrameRate = 60;
            Until(() => !BlackDialog.Instance!.IsVisible, "the fade in did not end");
            Take("inlevel-hints");

            ProfileAPI.Data.Hints = 0;
            WorldDialog.Instance!.HintButton!.Setup();
            Frames(1);
            Take("inlevel-video");

            // What a press at no hints opens when no video is ready (the headless tests press it so).
            NoVideoDialog.Instance!.Show();
            Frames(2);
            Assert.True(NoVideoDialog.Instance!.IsVisible);
            Take("novideo");
            NoVideoDialog.Instance.OnClose();

            Application.TargetFrameRate = 1000;
            Time.TimeScale = 6;
            // Taps go to the world controller as rays, not through the window's pointer input.
            // Play returns normally when its frame limit runs out, so the victory is asserted
            // separately.
            var driver = new AutoPlayer.Driver(
                n => Frames(n),
                screen => { world.Take(Camera.Main!.ScreenPointToRay(screen)); world.Drop(); Assert.True(host.Step()); });
            AutoPlayer.Play(driver);
            Assert.True(world.IsVictory);
            var victory = VictoryDialog.Instance!;
            // Waits for both, since an ad still running would be in the picture instead of the
            // panel alone.
            Until(() => victory.Panel!.ActiveSelf && ads.Current is null, "the victory panel did not come");
            Time.TimeScale = 1;
            Application.TargetFrameRate = 60;
            Frames(20);
            Take("victory-tutorial");

            // The first step's control used: the second step's hint beside its control.
            victory.Controls[0].CompletedEvent!.Invoke();
            Frames(2);
            Take("victory-tutorial-step2");

            ProfileAPI.Data.Tutorial = 10;
            victory.Setup();
            Frames(2);
            Take("victory-controls");

            ProfileAPI.Data.Rated = false;
            ProfileAPI.Data.CompletedLevels = 1;
            victory.OnHome();
            Until(() => ads.Current is null, "the test ad did not end");
            Assert.True(RateDialog.Instance!.IsVisible);
            var rate = RateDialog.Instance;
            // Before a choice every star reads as empty, unlike a chosen one, and each stands out
            // from the panel by its outline.
            Frames(2);
            Take("rate-fresh");
            // The last path is the picture Take has just saved, so the load has to come before the
            // next Take.
            var fresh = Pixels.Load(list[^1]);
            double Centre(Pixels image, int star)
            {
                var (min, max) = Rect(rate.Stars[star].GameObject);
                return Contrast.Luminance(image.AtScreen((min.X + max.X) / 2, (min.Y + max.Y) / 2));
            }
            for (int i = 0; i < rate.Stars.Length; i++)
            {
                var (min, max) = Rect(rate.Stars[i].GameObject);
                figures.Add($"rate-fresh: unchosen star {i + 1} {Contrast.Of(fresh, Contrast.Kind.Ink, min, max):0.0}:1");
            }
            // The index counts from 0: choosing 2 lights stars 1 to 3, so star 3 is measured as
            // chosen and star 4 as unchosen below.
            rate.OnStar(2);
            Frames(2);
            Take("rate");
            var chosen = Pixels.Load(list[^1]);
            for (int i = 0; i < rate.Stars.Length; i++)
            {
                // Star 1 of the later picture is the lit reference against which the stars of the
                // earlier picture are compared.
                double lit = Contrast.Ratio(Centre(chosen, 0), Centre(fresh, i));
                Assert.True(lit >= 3, $"star {i + 1} before a choice looks like a chosen one ({lit:0.0}:1 apart)");
                figures.Add($"rate-fresh: star {i + 1} apart from a chosen star {lit:0.0}:1");
            }
            foreach (var (what, i) in new[] { ("chosen star 3", 2), ("unchosen star 4", 3) })
            {
                var (min, max) = Rect(rate.Stars[i].GameObject);
                figures.Add($"rate: {what} {Contrast.Of(chosen, Contrast.Kind.Ink, min, max):0.0}:1");
            }
            rate.OnClose();
            return list;
        });
        // One path per Take call above; adding or removing a picture there changes this count.
        Assert.Equal(10, paths.Count);
        // Written before the check below, so the ratios can be read even when it fails.
        File.WriteAllLines(Path.Combine(shots, $"contrast-block-{width}x{height}.txt"), figures);
        // Reads the number at the end of the text: "rate: chosen star 3 4.2:1" gives "4.2:1" after
        // the last space, then 4.2 without the last two characters. A new figure has to end in the
        // same form.
        var low = figures.Where(f => double.Parse(f[(f.LastIndexOf(' ') + 1)..^2], System.Globalization.CultureInfo.InvariantCulture) < 3).ToList();
        Assert.True(low.Count == 0, "below 3:1: " + string.Join("; ", low));
        foreach (var path in paths)
        {
            var image = Pixels.Load(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.True(image.DistinctColours > 20, $"{path} is nearly blank");
        }
    }
}
