using System.Numerics;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Platform.Services;

namespace Korvane.Window.Tests;

/// <summary>
/// The ball game's screens in the real window at phone and tablet size: the in-level screen of
/// each kind of level and of a duel, the pause, victory, lose and tutorial screens and the
/// test ad. The screenshots are kept in TestResults/screens at the top of the checkout, for a
/// person to look at; the checks here are that each one shows its screen's colours where its
/// buttons stand.
/// </summary>
public sealed class BallScreensWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-ballscreens-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    private sealed record Shot(string Name, string Path, (string What, Vector2 Screen, Color Colour)[] Marks);

    /// <summary>A point of a button inside its left edge, clear of its centred caption.</summary>
    private static (string, Vector2, Color) Mark(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(go.GetComponent<RectTransform>()!.GetScreenCorners(c), go.Name);
        var at = new Vector2(c[0].X + (c[2].X - c[0].X) * 0.08f, (c[0].Y + c[2].Y) / 2);
        return (go.Name, at, go.GetComponent<Image>()!.Color);
    }

    private static GameObject Child(Component screen, string path)
    {
        var t = screen.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no '{path}' under {screen.Name}");
        return t.GameObject;
    }

    [SkippableTheory]
    [InlineData("phone", 540, 960)]
    [InlineData("tablet", 768, 1024)]
    public void Every_screen_of_a_level_is_drawn_readably(string device, int width, int height)
    {
        WindowThread.RequireDisplay();
        var root = BallScreens.RepoRoot();
        var dir = BallScreens.Folder(root);
        var shots = WindowThread.Run(() =>
        {
            var list = new List<Shot>();
            var settings = new EngineSettings { DataDir = _data, ContentDir = Path.Combine(root, "content") };
            var options = new DesktopHostOptions { Width = width, Height = height, Device = device == "tablet" ? DeviceKind.Tablet : DeviceKind.Phone, Resizable = false, Audio = false, FixedFrameTime = 1f / 60 };
            MobileDevice.UICoefficient = 1f;
            using var host = new DesktopHost(BallContent.Source(settings.ContentDir), settings, options);
            host.Start();
            var ads = (LocalVideoAds)ServiceHub.VideoAds;
            // A countdown long enough that a busy machine cannot end it before the screenshot.
            ads.AutoSeconds = 10;
            void Frames(int n) { for (int i = 0; i < n; i++) Assert.True(host.Step()); }
            // Waits count real time, which a busy machine stretches over more frames: step until the state is reached.
            void Until(Func<bool> done, string what)
            {
                for (int i = 0; i < 1200 && !done(); i++) Assert.True(host.Step());
                Assert.True(done(), what);
                Frames(2);
            }
            void Take(string name, params (string, Vector2, Color)[] marks)
            {
                var path = Path.Combine(dir, $"ball-{device}-{name}.png");
                Assert.True(host.Step(path));
                list.Add(new Shot(name, path, marks));
            }
            void Load(int level, int mode = 0)
            {
                GameAPI.SelectedMode = mode;
                GameAPI.SelectedLevel = level;
                var oldBall = GameAPI.Instance!.Ball;
                GameAPI.Instance.LoadLevel();
                // The fade to black, the load and the fade back in.
                Until(() => GameAPI.Instance.Ball.Alive() && GameAPI.Instance.Ball != oldBall && !BlackDialog.Instance!.IsVisible, $"level {level} of mode {mode} did not open");
            }
            Frames(2);
            var data = ProfileAPI.Data;
            for (int i = 0; i < data.Tutorials.Count; i++) data.Tutorials[i] = i != 0;
            ConfigAPI.Data.RemoteConfig.AdRewardEachLevel = [1];

            // The journey tutorial over the first level, then the level itself.
            Load(0);
            var tutorial = TutorialDialog.Instance!;
            Assert.True(tutorial.IsVisible);
            Take("tutorial", Mark(Child(tutorial, "Panel/Pages/Journey 1/Next")));
            tutorial.OnNext();
            tutorial.OnOk();
            Frames(5);
            var world = WorldDialog.Instance!;
            Take("play-kicks", Mark(Child(world, "Pause")));

            world.Pause();
            Frames(3);
            var pause = PauseDialog.Instance!;
            Take("pause", Mark(Child(pause, "Panel/Resume")), Mark(Child(pause, "Panel/Menu")));
            pause.OnResume();
            GameAPI.Instance!.Ball!.Loose();
            var lose = LooseDialog.Instance!;
            Until(() => lose.BottomPanel!.ActiveInHierarchy, "the lose screen's buttons did not come");
            Take("lose", Mark(Child(lose, "Buttons/Restart")), Mark(Child(lose, "Buttons/Menu")));

            Load(1);
            GameAPI.Instance.Ball!.CollectGem();
            Frames(2);
            Take("play-lifetime-coins", Mark(Child(world, "Pause")));
            GameAPI.Instance.Ball!.Win();
            var victory = VictoryDialog.Instance!;
            Until(() => victory.ButtonPanel!.ActiveInHierarchy && victory.StageAnimator is { IsPlaying: false }, "the victory screen's buttons did not come");
            Assert.True(victory.RewardButton!.GameObject.ActiveInHierarchy);
            Take("victory", Mark(Child(victory, "Buttons/Next")), Mark(victory.RewardButton.GameObject));

            Load(2);
            Take("play-cooldown", Mark(Child(world, "Pause")));

            // The first duel arena: the score, the banner and the two names.
            Load(0, (int)GameModeType.Fight);
            Take("play-duel", Mark(Child(world, "Pause")));

            // The test ad over everything, with Skip on a rewarded video.
            Frames(2);
            Assert.True(AdsManager.Instance!.ShowRewarded(AdPlacementType.GemsMultiplier, _ => { }));
            Frames(10);
            var overlay = host.Engine.Module<TestAdOverlay>();
            Take("ad", Mark(overlay.SkipButton!.GameObject));
            ads.Current?.Skip();
            Frames(2);
            return list;
        });
        Assert.Equal(9, shots.Count);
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
