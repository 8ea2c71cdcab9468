using System.Numerics;
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Platform.Services;

using static Korvane.Window.Tests.BallScreens;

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

    [SkippableTheory]
    [InlineData("phone", 540, 960)]
    [InlineData("tablet", 768, 1024)]
    public void Every_screen_of_a_level_is_drawn_readably(string device, int width, int height)
    {
        WindowThread.RequireDisplay();
        var root = BallScreens.RepoRoot();
        var shots = WindowThread.Run(() =>
        {
            using var window = new BallWindow(root, _data, device, width, height);
            var host = window.Host;
            var list = window.Shots;
            var ads = (LocalVideoAds)ServiceHub.VideoAds;
            // A countdown long enough that a busy machine cannot end it before the screenshot.
            ads.AutoSeconds = 10;
            void Frames(int n) => window.Frames(n);
            void Until(Func<bool> done, string what) => window.Until(done, what);
            void Take(string name, params (string, Vector2, Color)[] marks) => window.Take(name, marks);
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
            window.Measure("kick pad on the sky", world.BallControl!.GameObject, Contrast.Kind.Edge);
            window.Measure("kicks left", world.LimitedKicksPanel!.LimitedKicksCaption!.GameObject);
            window.Measure("pause", Child(world, "Pause/Caption"));
            window.Plain("kicks panel", world.LimitedKicksPanel.GameObject);
            window.Plain("gems panel", world.GemsPanel!.GameObject);
            window.Plain("pause button", Child(world, "Pause"));
            // A tap's flash on the pad, the frame after the tap: seen against the sky.
            var flash = world.BallControl.TapFlashes[0];
            flash.Play(new Vector2(0, -0.4f * world.BallControl.RT!.SizeDelta.X));
            Frames(1);
            Take("play-tap-flash", Mark(Child(world, "Pause")));
            window.Measure("tap flash on the sky", flash.GameObject, Contrast.Kind.Edge);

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
            window.Plain("time panel", world.LifetimerPanel!.GameObject);
            window.Plain("coins panel", world.CoinsPanel!.GameObject);
            GameAPI.Instance.Ball!.Win();
            var victory = VictoryDialog.Instance!;
            Until(() => victory.ButtonPanel!.ActiveInHierarchy && victory.StageAnimator is { IsPlaying: false }, "the victory screen's buttons did not come");
            Assert.True(victory.RewardButton!.GameObject.ActiveInHierarchy);
            Take("victory", Mark(Child(victory, "Buttons/Next")), Mark(victory.RewardButton.GameObject));
            window.Measure("watch a video", Child(victory, "Reward/Video"));
            // Readable at a glance on either device: drawn at least 18 pixels to the em.
            var ui = new UiDrawList();
            host.Engine.Module<UiModule>().CollectUi(ui);
            float videoPx = ui.Commands.Single(c => c.Kind == UiDrawKind.Text && c.Text == "watch a video").FontSize;
            Assert.True(videoPx >= 18, $"'watch a video' is drawn {videoPx:0.0} pixels to the em");
            window.Measure("bonus gems", Child(victory, "Reward/Gems"));
            window.Measure("next", Child(victory, "Buttons/Next/Caption"));
            window.Measure("restart", Child(victory, "Buttons/Restart/Caption"));
            window.Measure("menu", Child(victory, "Buttons/Menu/Caption"));

            Load(2);
            Take("play-cooldown", Mark(Child(world, "Pause")));

            // The first duel arena: the score, the banner and the two names.
            Load(0, (int)GameModeType.Fight);
            Take("play-duel", Mark(Child(world, "Pause")));
            window.Measure("duel score", world.ScorePanel!.ScorePlayer!.GameObject);
            window.Plain("score panel", world.ScorePanel.GameObject);
            window.Measure("kick pad in the arena", world.BallControl!.GameObject, Contrast.Kind.Edge);

            // The survival tutorial over its level, pointing at the kick pad with its arrow.
            data.Tutorials[(int)GameModeType.Survival] = false;
            Load(0, (int)GameModeType.Survival);
            Assert.True(tutorial.IsVisible && world.TutorialArrow!.ActiveInHierarchy);
            Take("tutorial-survival");
            window.Measure("tutorial arrow", world.TutorialArrow);
            tutorial.OnOk();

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
        Assert.Equal(11, shots.Count);
        BallScreens.Check(shots, width, height, "ball-screens");
    }
}
