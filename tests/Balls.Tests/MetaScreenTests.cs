/*
 * Exercises the dialogs around the main menu in a running game: level select, options, rate prompt
 * and message box. Most tests start a fixture on the menu, change the profile through ProfileAPI,
 * open a dialog, press its objects and step the host so that the result can be read. Dialogs,
 * profile, sound and quality settings are reached through statics, so a dialog must be shown again
 * after the profile changes for its labels to be checked against the new data. The tile checks are
 * plain functions over counts, and one theory calls them without a running game.
 */
using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Services;
using static Korvane.Balls.Tests.MenuTests;

namespace Korvane.Balls.Tests;

/// <summary>
/// The screens behind the main menu through the real persistent scene: the level select of a
/// completed mode, the options switches and the hidden developer controls, settings kept across
/// a restart, and the rate prompt, no-video notice and message box.
/// </summary>
public class MetaScreenTests
{
    /// <summary>
    /// Looked up at each access, so a test that starts a second fixture gets the dialog of the
    /// running one and not a reference kept from the first.
    /// </summary>
    private static LevelSelectDialog Select => LevelSelectDialog.Instance!;
    private static OptionsDialog Options => OptionsDialog.Instance!;

    /// <summary>
    /// Size is how these tests tell which page dot is lit: 24 by 24 for the current page, 16 by 16
    /// for another.
    /// </summary>
    private static Vector2 DotSize(int i) => Select.PageControl!.Dots[i].SizeDelta;

    /// <summary>Every journey level won: the first with 3 of its 5 gems, the second with both of its 2, the others without gems.</summary>
    private static void CompleteJourney()
    {
        // The arguments are mode, level, gems taken and gems held. The two gems missing here are
        // the 2 in the "Find 2 more" title.
        ProfileAPI.CompleteLevel(0, 0, 3, 5);
        ProfileAPI.CompleteLevel(0, 1, 2, 2);
        // Runs to the mode's configured level count, because the mode must be complete before its
        // button opens the level select. Zero of zero gems leaves the total alone and gives a tile
        // an empty gem label.
        for (int level = 2; level < ConfigAPI.Data.LevelsPerMode[0]; level++) ProfileAPI.CompleteLevel(0, level, 0, 0);
    }

    /// <summary>
    /// The expected numbers come from CompleteJourney: 3 + 2 gems taken out of 5 + 2 held leaves 2
    /// to find.
    /// </summary>
    [Fact]
    public void ACompletedModeOpensTheLevelSelectOnItsFirstPageWithEachLevelsGemsAndATilePlaysItsLevel()
    {
        using var f = OnMenu();
        CompleteJourney();
        // Shown again because the profile changed after the menu came up; the button's message is
        // checked against the completed mode.
        Menu.Show();
        Assert.Equal("Max Level", ModeButton(0).Message!.Text);
        f.Press(ModeButton(0).GameObject);
        f.Host.Step(2);
        Assert.True(Select.IsVisible);
        Assert.False(Menu.IsVisible);
        Assert.Equal($"Find 2{Localization.GemGlyph} more!", Select.Title!.Text);
        // The same tile objects are read again after later Show calls, so the test relies on the
        // dialog refilling its tiles and not replacing them.
        var tiles = Select.LevelButtons;
        int n = ConfigAPI.Data.LevelsPerMode[0];
        // Captions count from 1 while level indexes count from 0, and tiles beyond the mode's
        // levels are left out because they are inactive.
        Assert.Equal(Enumerable.Range(1, n).Select(i => i.ToString()), tiles.Where(t => t.GameObject.ActiveSelf).Select(t => t.Caption!.Text));
        Assert.Equal([$"{Localization.GemGlyph}3/5", $"{Localization.GemGlyph}2/2", ""], tiles.Take(3).Select(t => t.Gems!.Text));
        Assert.All(tiles.Skip(n), t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Equal((new Vector2(24), new Vector2(16)), (DotSize(0), DotSize(1)));
        Assert.All(Select.PageControl!.Dots, d => Assert.True(d.GameObject.ActiveSelf));

        // A swipe to the second page lights its dot; reopening starts on the first page again.
        var view = f.ScreenCentre(Select.Scroll!.GameObject);
        // A drag of 400 pixels to the left, centred on the list, brings in the page on the right.
        f.Host.Drag(view + new Vector2(200, 0), view - new Vector2(200, 0));
        // Gives the scroll time to settle on a page before its index is read.
        f.Host.Step(30);
        Assert.Equal(1, Select.Scroll.CurrentIndex);
        Assert.Equal((new Vector2(16), new Vector2(24)), (DotSize(0), DotSize(1)));
        f.Press(Select, "Close");
        Assert.False(Select.IsVisible);
        Assert.True(Menu.IsVisible);
        // The list was left on page 1, so index 0 below shows that opening resets the scroll as
        // well as the dots.
        f.Press(ModeButton(0).GameObject);
        f.Host.Step(2);
        Assert.Equal(0, Select.Scroll.CurrentIndex);
        Assert.Equal((new Vector2(24), new Vector2(16)), (DotSize(0), DotSize(1)));

        // A mode with fewer levels than tiles hides the rest.
        int hunting = ConfigAPI.Data.LevelsPerMode[1];
        // Called directly, so this mode does not have to be completed first.
        Select.Show(1);
        // The count alone would accept the wrong tiles; with the next check it proves that exactly
        // the first ones are active.
        Assert.Equal(hunting, tiles.Count(t => t.GameObject.ActiveSelf));
        Assert.All(tiles.Take(hunting), t => Assert.True(t.GameObject.ActiveSelf));
        // Back to mode 0, so that the tile pressed next starts a journey level.
        Select.Show(0);

        // Tile 1 is the second tile: level index 1, whose file is numbered from 1 and so ends in
        // 02.
        f.Press(tiles[1].GameObject);
        f.WaitForLevel();
        Assert.Equal((0, 1), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
        Assert.False(Select.IsVisible);
        Assert.EndsWith("journey_02.json", LevelAPI.Instance!.GameObject.Scene!.Path);
    }

    /// <summary>
    /// On a tablet the canvas is wider than one page of tiles, so the second page stands beside
    /// the first on the screen: the list clips it to its viewport, where it is neither drawn nor
    /// pressed.
    /// </summary>
    [Fact]
    public void OnATabletTheSecondPageIsClippedToTheListNeitherDrawnNorPressed()
    {
        // 768 by 1024 pixels at 128 dpi is 6 by 8 inches, a 10 inch diagonal; the Device check
        // below confirms that this counts as a tablet.
        using var f = new BallGameFixture(width: 768, height: 1024, dpi: 128);
        // Lets the start-up fade finish. The last assertion takes a hidden black screen as the
        // sign that no load began, so it must be gone beforehand.
        f.Host.StepSeconds(1);
        Assert.Equal(DeviceType.Tablet, MobileDevice.Device);
        CompleteJourney();
        Select.Show(0);
        f.Host.Step(2);
        // Pages hold ten tiles, so index 10 is the first tile of the second page.
        var eleventh = Select.LevelButtons[10].GameObject;
        var at = f.ScreenCentre(eleventh);
        // Guards the test itself: if the tile lay off the screen, the checks below would pass
        // without any clipping.
        Assert.InRange(at.X, 0, 768); // on the screen, beside the first page
        var ui = f.Host.Engine.Module<UiModule>();
        // The ray may hit a child of a tile, so the hit is traced up to its LevelButton. A ray
        // that hits nothing gives null, which also passes.
        Assert.NotEqual(eleventh, ui.Raycast(at, out _)?.GetComponentInParent<LevelButton>()?.GameObject);

        var list = new UiDrawList();
        ui.CollectUi(list);
        // Takes the first clip pushed in the whole draw list as the level list's own; a clip drawn
        // earlier by other UI would break this lookup.
        var clip = list.Commands.First(c => c.Kind == UiDrawKind.PushClip).Clip;
        Assert.False(clip.Contains(at), $"the list's clip {clip} holds the second page's tile at {at}");
        // The counter-check: a clip that was empty or misplaced would shut out the second page
        // too, but would fail here.
        Assert.True(clip.Contains(f.ScreenCentre(Select.LevelButtons[0].GameObject)));

        // Taps the raw screen point. A tap that reached the tile would hide the level select and
        // start the fade to a level.
        f.Host.Tap(at);
        f.Host.Step(5);
        Assert.True(Select.IsVisible);
        Assert.False(BlackDialog.Instance!.IsVisible); // no level load began
    }

    [Fact]
    public void EveryGemTakenReadsCompletedAndAPageOutsideTheDotsLightsAValidOne()
    {
        using var f = OnMenu();
        CompleteJourney();
        foreach (var level in ProfileAPI.GetModeData(0).Levels) level.Gems = level.MaxGems + 1; // more than the level holds counts as all
        Select.Show(0);
        Assert.Equal("Completed!", Select.Title!.Text);
        // With two dots, 7 is held to the last one, index 1, and -3 below to index 0. The handler
        // is called directly to feed it pages that do not exist.
        Select.SnappedToItemEvent(7);
        Assert.Equal(new Vector2(24), DotSize(1));
        Select.SnappedToItemEvent(-3);
        Assert.Equal((new Vector2(24), new Vector2(16)), (DotSize(0), DotSize(1)));
    }

    /// <summary>
    /// The limit is inclusive: 20 levels on 20 tiles is fine and 21 is the first count refused. The
    /// message names the mode by its index from 0, and a null result means no problem.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 4 }, 20, null)]
    [InlineData(new[] { 20, 12 }, 20, null)]
    [InlineData(new[] { 3, 21, 4 }, 20, "mode 1 has 21 levels but the level select has 20 tiles")]
    [InlineData(new[] { 1 }, 0, "mode 0 has 1 levels but the level select has 0 tiles")]
    public void AModeWithMoreLevelsThanTilesIsAContentError(int[] levels, int tiles, string? problem) =>
        Assert.Equal(problem, LevelSelectDialog.TileProblem(levels, tiles));

    /// <summary>
    /// Applies the two TileProblem checks to the real configuration and scene, so adding a level or
    /// a skin without its tile, price, picture or template fails here.
    /// </summary>
    [Fact]
    public void TheAuthoredLevelSelectHasATileForEveryLevelOfEveryModeAndTheShopForEverySkin()
    {
        using var f = OnMenu();
        Assert.Equal(20, Select.LevelButtons.Count);
        // Passes the level count of every mode, so the largest mode decides how many tiles are
        // needed.
        Assert.Null(LevelSelectDialog.TileProblem(ConfigAPI.Data.LevelsPerMode, Select.LevelButtons.Count));
        // Tile i stands for level i.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), Select.LevelButtons.Select(t => t.Caption!.Text));
        var resources = ResourceAPI.Instance!;
        Assert.Null(CustomizationDialog.TileProblem(CustomizationDialog.Instance!.BallButtons.Length,
            ConfigAPI.Data.BallsConfigs[0].Configs.Length, resources.BallIcons[0].Sprites.Length, resources.BallSkinTemplates[0].Templates.Length));
        // The arguments are tiles, prices, pictures and skin templates. Each of these calls makes
        // one count too small, and the message names that one.
        Assert.Equal("the skin shop has 4 tiles but 3 prices", CustomizationDialog.TileProblem(4, 3, 4, 4));
        Assert.Equal("the skin shop has 3 tiles but 2 pictures", CustomizationDialog.TileProblem(3, 3, 2, 3));
    }

    /// <summary>
    /// A switch has three effects to check: its label, the setting in force and the profile in
    /// memory. The stored profile string must stay as it was throughout.
    /// </summary>
    [Fact]
    public void TheSwitchesFlipApplyAndRelabelAndNothingIsStoredUntilTheNextSave()
    {
        using var f = OnMenu();
        f.Press(Menu, "Options");
        Assert.True(Options.IsVisible);
        Assert.False(Menu.IsVisible);
        // The labels of a fresh profile: haptics and the hand hint start off, the others on. The
        // flips below are read against these.
        Assert.Equal(("OFF", "ON", "ON", "ON", "OFF"), (Options.Haptic!.Text, Options.Sound!.Text, Options.Shadows!.Text, Options.TapFlashValue!.Text, Options.TapHandValue!.Text));
        Assert.False(Options.QualityButton!.GameObject.ActiveSelf);
        Assert.False(Options.UnlockAllButton!.GameObject.ActiveSelf || Options.ResetButton!.GameObject.ActiveSelf || Options.TapHandButton!.GameObject.ActiveSelf);
        Assert.Equal("v. " + Application.Version, Options.Version!.Text);

        // Taken before the first flip and compared after the last, which shows that the switches
        // alone write nothing to the stored profile.
        string stored = PlayerPrefs.GetString("Profile", "");
        f.Press(Options, "Sound");
        Assert.Equal("OFF", Options.Sound.Text);
        Assert.False(SoundAPI.Enabled);
        // The second press proves that the switch toggles in both directions; sound ends as it
        // began.
        f.Press(Options, "Sound");
        Assert.Equal("ON", Options.Sound.Text);
        Assert.True(SoundAPI.Enabled);
        f.Press(Options, "Haptics");
        // The game's flag and the platform service's flag are separate, and the switch must set
        // both.
        Assert.True(Haptics.Enabled && ServiceHub.Haptics.Enabled);
        f.Press(Options, "Shadows");
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        f.Press(Options, "Tap flash");
        Assert.False(ProfileAPI.Data.TapFlash);
        Assert.Equal(("ON", "OFF", "OFF"), (Options.Haptic.Text, Options.Shadows.Text, Options.TapFlashValue.Text));
        Assert.Equal(stored, PlayerPrefs.GetString("Profile", ""));

        f.Press(Options, "Close");
        Assert.False(Options.IsVisible);
        Assert.True(Menu.IsVisible);
    }

    /// <summary>
    /// ConfigData.ShowDebugUI is static and outlives the fixture, so it is cleared in the finally
    /// block even when an assertion fails; otherwise later tests would start with it on.
    /// </summary>
    [Fact]
    public void TwoQuickTapsOnTheHiddenCornerShowTheDeveloperControlsAndTheResetPutsTheFreshSettingsInForce()
    {
        using var f = OnMenu();
        try
        {
            Menu.OnOptions();
            f.Host.Step();
            // Taps 0.3 s apart are two first taps.
            f.Press(Options, "Secret");
            // Waiting the full SecretGap makes the next tap too late to pair with the one before.
            // Three taps spaced like this must reveal nothing.
            f.Host.StepSeconds(OptionsDialog.SecretGap);
            f.Press(Options, "Secret");
            f.Host.StepSeconds(OptionsDialog.SecretGap);
            f.Press(Options, "Secret");
            Assert.False(ConfigData.ShowDebugUI);
            Assert.False(Options.ResetButton!.GameObject.ActiveSelf);
            // Shorter than the gap of 0.3 s, so the third tap counts as the first of a pair and
            // the fourth completes it.
            f.Host.StepSeconds(0.2f);
            f.Press(Options, "Secret");
            Assert.True(ConfigData.ShowDebugUI);
            Assert.True(ProfileAPI.Data.DevMode);
            Assert.True(Options.ResetButton.GameObject.ActiveSelf && Options.UnlockAllButton!.GameObject.ActiveSelf && Options.TapHandButton!.GameObject.ActiveSelf);

            f.Press(Options, "Hand hint");
            Assert.Equal("ON", Options.TapHandValue!.Text);
            Assert.True(WorldDialog.Instance!.BallControl!.Hand!.GameObject.ActiveSelf);

            // Settings the player turned off, then a reset: the fresh profile's are in force at once.
            Options.OnSound();
            // Together with the sound and shadow calls this moves all three settings away from
            // their defaults, so each check after the reset can fail: sound goes off, haptics on,
            // shadows off.
            Options.OnHaptic();
            Options.OnShadows();
            Assert.False(SoundAPI.Enabled);
            f.Press(Options, "Reset");
            Assert.False(ProfileAPI.Data.DevMode);
            Assert.True(SoundAPI.Enabled);
            Assert.False(Haptics.Enabled || ServiceHub.Haptics.Enabled);
            Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
            Assert.False(WorldDialog.Instance.BallControl.Hand.GameObject.ActiveSelf);

            // Must follow the reset, which replaces the profile and would discard the unlocked
            // levels and the gems.
            f.Press(Options, "Unlock all");
            f.Press(Options, "Close");
            Assert.Equal("Max Level", ModeButton(0).Message!.Text);
            Assert.Equal("Max Arena", ModeButton(2).Message!.Text);
            Assert.Equal("5000", Menu.GemsPanel!.GetComponent<MenuGemsPanel>()!.Gems!.Text);
        }
        finally { ConfigData.ShowDebugUI = false; }
    }

    /// <summary>
    /// No save is called in the first run: closing the fixture has to store the changes, and
    /// starting the second has to load and apply them.
    /// </summary>
    [Fact]
    public void ChangedSettingsAndNameAreInForceAfterTheAppIsClosedAndStartedAgain()
    {
        // Both fixtures get this directory, which stands for the device's storage across the
        // restart.
        var data = Directory.CreateTempSubdirectory("korvane-menus-").FullName;
        try
        {
            // The block ends the first run before the second begins; disposing the fixture is the
            // app being closed.
            using (var f = OnMenu(dataDir: data))
            {
                Menu.OnOptions();
                f.Host.Step();
                f.Press(Options, "Sound");
                f.Press(Options, "Shadows");
                ProfileAPI.Data.PlayerName = "Ada";
            }
            using (var f = OnMenu(dataDir: data))
            {
                Assert.False(ProfileAPI.Data.Sound || ProfileAPI.Data.Shadows);
                // The loaded profile was checked above; this and the shadow check show that its
                // values were also applied at start-up, before the options were opened.
                Assert.False(SoundAPI.Enabled);
                Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
                Assert.Equal("Ada", ProfileAPI.Data.PlayerName);
                Menu.OnOptions();
                f.Host.Step();
                Assert.Equal(("OFF", "OFF"), (Options.Sound!.Text, Options.Shadows!.Text));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Digits are star indexes from 0, so "4" is the fifth star and gives mark 5. In "4 0 rate" the
    /// last star wins with mark 1, and "2 2 close" shows that pressing a star twice keeps it at 3.
    /// </summary>
    [Theory]
    [InlineData("4 rate", 5, true, 1)]
    [InlineData("1 rate", 2, false, 1)]
    [InlineData("rate 3 rate", 4, false, 1)]
    [InlineData("4 0 rate", 1, false, 1)]
    [InlineData("2 2 close", 3, false, 1)]
    [InlineData("close", 0, false, 1)]
    [InlineData("rate", 0, false, 0)]
    public void TheRatePromptOpensTheStorePageOnlyForFiveStarsAndRunsItsCallbackOnce(string presses, int mark, bool opened, int calls)
    {
        using var f = OnMenu();
        var store = (LocalStorePage)ServiceHub.StorePage;
        var rate = RateDialog.Instance!;
        int called = 0;
        rate.Show(() => called++);
        Assert.True(rate.IsVisible);
        Assert.False(rate.SelectStars!.GameObject.ActiveSelf);
        // Turns each word into an object path; the star objects are numbered from 1, so "4"
        // presses "Panel/Star 5".
        foreach (var press in presses.Split(' '))
            f.Press(rate, press switch { "rate" => "Panel/Rate", "close" => "Panel/Later", _ => $"Panel/Star {int.Parse(press) + 1}" });
        Assert.Equal(mark, rate.Mark);
        Assert.Equal(opened, store.LastUrl is not null);
        if (opened) Assert.EndsWith(RateDialog.StoreAppId, store.LastUrl);
        Assert.Equal(calls, called);
        // The prompt stays up exactly when its callback has not run.
        Assert.Equal(calls == 0, rate.IsVisible);
        if (calls == 0)
        {
            // The rate button with no star asks for a choice and keeps the prompt open.
            Assert.True(rate.SelectStars.GameObject.ActiveSelf);
            return;
        }
        rate.CallCallback();
        Assert.Equal(calls, called); // nothing is left to run a second time
    }

    [Fact]
    public void AStorePageThatFailsToOpenStillClosesThePromptAndRunsTheCallback()
    {
        using var f = OnMenu();
        // Makes the store page fail. The exception must not escape OnRate, or whatever waits for
        // the callback would never go on.
        f.Host.Engine.Settings.UrlOpener = _ => throw new IOException("no opener for this address");
        var rate = RateDialog.Instance!;
        int called = 0;
        rate.Show(() => called++);
        // Index 4 is the fifth star, the one mark that leads to the store and so to the failing
        // opener.
        rate.OnStar(4);
        rate.OnRate();
        Assert.False(rate.IsVisible);
        Assert.Equal(1, called);
    }

    [Fact]
    public void TheStarsTakeTheChosenAndTheEmptyColours()
    {
        using var f = OnMenu();
        var rate = RateDialog.Instance!;
        rate.Show(null);
        // Index 2 colours stars 0 to 2 as chosen, three in all, and leaves two empty.
        rate.OnStar(2);
        Assert.Equal(Enumerable.Repeat(new Color(1, 0.92f, 0.83f, 1), 3).Concat(Enumerable.Repeat(new Color(0, 0, 0, 0.3f), 2)), rate.Stars.Select(s => s.Color));
        rate.OnClose(); // no callback: it only closes
        Assert.False(rate.IsVisible);
    }

    [Fact]
    public void TheMessageBoxShowsItsTextAndOkHidesIt()
    {
        using var f = OnMenu();
        var box = MessageBoxDialog.Instance!;
        Assert.False(box.IsVisible);
        // The caption is the caller's text unchanged, and Ok is pressed through its path in the
        // scene.
        box.Show("Your profile could not be read.");
        Assert.Equal("Your profile could not be read.", box.Caption!.Text);
        f.Press(box, "Panel/Ok");
        Assert.False(box.IsVisible);
    }
}
