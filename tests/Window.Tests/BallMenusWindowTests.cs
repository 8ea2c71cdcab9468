/*
 * Walks the ball game through its menus in one window session, taking a named screenshot at each
 * stop, then checks all the shots together. The steps build on each other: the profile is changed
 * between stops, and each dialog is closed before the next one opens. All work on the game happens
 * inside WindowThread.Run, which returns the collected shots, and the final check runs after the
 * window is closed. The test repeats at phone and tablet size, each time with an empty data
 * folder.
 */
using Korvane.Balls;
using Korvane.Balls.UI;
using Korvane.Platform;
using static Korvane.Window.Tests.BallScreens;

namespace Korvane.Window.Tests;

/// <summary>
/// The ball game's menus and meta screens in the real window at phone and tablet size: the main
/// menu of a fresh and of a played profile, the level select, the options with the developer
/// controls, the skin shop over its preview ball, the rate prompt, the no-video notice and the
/// message box. The screenshots are kept in TestResults/screens for a person to look at.
/// </summary>
public sealed class BallMenusWindowTests : IDisposable
{
    /// <summary>
    /// A new folder for each device row, so "menu-fresh" really shows a profile without progress.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvane-ballmenus-").FullName;

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData("phone", 540, 960)]
    [InlineData("tablet", 768, 1024)]
    public void Every_menu_screen_is_drawn_readably(string device, int width, int height)
    {
        WindowThread.RequireDisplay();
        var root = RepoRoot();
        var shots = WindowThread.Run(() =>
        {
            using var window = new BallWindow(root, _data, device, width, height);
            void Frames(int n) => window.Frames(n);
            void Take(string name, params (string, System.Numerics.Vector2, Color)[] marks) => window.Take(name, marks);
            // The start-up fade covers the menu, so a shot taken earlier would show it darkened.
            window.Until(() => !BlackDialog.Instance!.IsVisible, "the start-up fade did not end");
            var menu = MainMenuDialog.Instance!;
            GameObject Mode(int m) => menu.ModeButtons.Single(b => b.Mode == m).GameObject;
            Take("menu-fresh", Mark(Mode(0)), Mark(Child(menu, "Options")));

            // A played profile: journey done, the fight mode waiting for videos, gems to spend.
            ProfileAPI.CompleteLevel(0, 0, 3, 5);
            ProfileAPI.CompleteLevel(0, 1, 2, 2);
            // Levels 0 and 1 are completed above with different results; this loop finishes the
            // rest of mode 0, however many the configuration holds.
            for (int level = 2; level < ConfigAPI.Data.LevelsPerMode[0]; level++) ProfileAPI.CompleteLevel(0, level, 1, 1);
            var fight = ProfileAPI.GetModeData(2);
            // The mode's state is set directly, with no videos watched, to reach the waiting look
            // without playing any.
            fight.ModeState = ModeState.WatchVideo;
            fight.AdsWatched = 0;
            ProfileAPI.Data.Gems = 180;
            // The profile was changed behind the menu's back, so Show is called again to bring it
            // up to date, and two frames pass before the shot.
            menu.Show();
            Frames(2);
            Take("menu-waiting", Mark(Mode(0)), Mark(Mode(2)), Mark(Child(menu, "Skins")));
            window.Measure("mode title", menu.ModeButtons.Single(b => b.Mode == 2).Title!.GameObject);
            window.Measure("watch video", menu.ModeButtons.Single(b => b.Mode == 2).Message!.GameObject);
            window.Measure("videos watched", menu.ModeButtons.Single(b => b.Mode == 2).AdCount!.GameObject);
            window.Measure("SKINS button", Child(menu, "Skins/Caption"));
            window.Measure("OPTIONS button", Child(menu, "Options/Caption"));
            fight.ModeState = ModeState.Unlocked;
            // Sixteen copies of a very wide letter test whether a long player name still fits the
            // menu.
            ProfileAPI.Data.PlayerName = "WWWWWWWWWWWWWWWW";
            menu.Show();
            Frames(2);
            Take("menu-name", Mark(Mode(2)), Mark(Child(menu, "Options")));

            menu.ModeButtons.Single(b => b.Mode == 0).OnClick();
            Frames(2);
            var select = LevelSelectDialog.Instance!;
            Take("level-select", Mark(select.LevelButtons[0].GameObject), Mark(Child(select, "Close")));
            select.OnClose();

            menu.OnOptions();
            // ShowDebugUI is static and must be set before Show, so that the developer controls
            // appear. The finally block clears it even if the shot fails, or later tests would see
            // the controls too.
            ConfigData.ShowDebugUI = true;
            var opt = OptionsDialog.Instance!;
            try
            {
                opt.Show();
                Frames(2);
                Take("options", Mark(Child(opt, "Sound")), Mark(Child(opt, "Reset")), Mark(Child(opt, "Close")));
            }
            finally { ConfigData.ShowDebugUI = false; }
            opt.OnClose();

            menu.CustomizeButton!.OnClick();
            var shop = CustomizationDialog.Instance!;
            // The shop opens behind a fade, so both conditions are needed: the dialog is visible
            // and the black cover is gone.
            window.Until(() => shop.IsVisible && !BlackDialog.Instance!.IsVisible, "the skin shop did not open");
            Frames(20); // the ball's first bounces
            Take("skin-shop", Mark(shop.BallButtons[1].BuyButton!.GameObject), Mark(shop.BallButtons[0].UseButton!.GameObject));
            window.Measure("SKINS title", Child(shop, "Title"));
            window.Measure("buy price", shop.BallButtons[1].BuyButtonCost!.GameObject);
            // Paid for from the 180 gems set earlier. Ball 1 then has a use button where it had a
            // buy button, which is why the next shot marks UseButton on 1 and BuyButton on 2.
            shop.OnBuyBall(1);
            Frames(40);
            Take("skin-shop-bought", Mark(shop.BallButtons[2].BuyButton!.GameObject), Mark(shop.BallButtons[1].UseButton!.GameObject));
            shop.OnClose();
            window.Until(() => menu.IsVisible && !BlackDialog.Instance!.IsVisible, "the skin shop did not close");

            var rate = RateDialog.Instance!;
            // The first round rates with stars chosen. The second opens the dialog again and rates
            // without choosing, to bring up the request for stars before the shot.
            rate.Show(null);
            rate.OnStar(3);
            rate.OnRate();
            rate.Show(null);
            rate.OnRate(); // asks for the stars
            rate.OnStar(2);
            Frames(2);
            Take("rate", Mark(Child(rate, "Panel/Rate")), Mark(Child(rate, "Panel/Later")));
            // With OnStar(2) as the last choice, star 1 lies within the chosen ones and star 5
            // outside, so both looks are measured.
            window.Measure("chosen star", Child(rate, "Panel/Star 1"));
            window.Measure("unchosen star", Child(rate, "Panel/Star 5"));
            window.Measure("rate", Child(rate, "Panel/Rate/Caption"));
            rate.OnClose();

            NoVideoDialog.Instance!.Show();
            Frames(2);
            Take("no-video", Mark(Child(NoVideoDialog.Instance, "Panel/Ok")));
            NoVideoDialog.Instance.OnClose();

            MessageBoxDialog.Instance!.Show("Your progress is saved.\nSee you soon!");
            Frames(2);
            Take("message-box", Mark(Child(MessageBoxDialog.Instance, "Panel/Ok")));
            return window.Shots;
        });
        // One shot for each Take call above; adding or removing a stop means changing this number.
        Assert.Equal(10, shots.Count);
        Check(shots, width, height, "ball-menus");
    }
}
