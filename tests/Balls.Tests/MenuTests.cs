/*
 * Drives the running game through a BallGameFixture and compares what the main menu shows with the
 * profile and configuration it is drawn from. Tests start with OnMenu, and many then write to the
 * static ProfileAPI or ConfigAPI data and call Menu.Show, because the menu was already drawn from
 * the old values. Presses go through the fixture, with a direct handler call where a press could
 * not reach the code in question. Menu and ModeButton look up the live scene, so they work only
 * while a fixture is running. MetaScreenTests imports these helpers as well.
 */
using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>
/// The main menu from a fresh profile through the real persistent scene: the mode buttons in
/// each unlock state, a video unlock through the ad stand-in, the gem counter, the name field
/// and entering play, all pressed through the real pointer routing.
/// </summary>
public class MenuTests
{
    /// <summary>
    /// Looked up on each access and not stored, since each fixture starts a game with its own menu.
    /// With no menu the lookup throws here, so the failure names its cause instead of surfacing
    /// later as a null reference.
    /// </summary>
    internal static MainMenuDialog Menu => MainMenuDialog.Instance ?? throw new InvalidOperationException("no main menu");
    /// <summary>
    /// Single fails the test when a mode has no button or two, so a test cannot go on with the
    /// wrong one.
    /// </summary>
    internal static GameModeButton ModeButton(int mode) => Menu.ModeButtons.Single(b => b.Mode == mode);

    /// <summary>A game on its menu with the start-up fade over.</summary>
    internal static BallGameFixture OnMenu(LocalAdMode? ads = null, string? dataDir = null)
    {
        var f = new BallGameFixture(ads: ads, dataDir: dataDir);
        // One simulated second outlasts the start-up fade. Tests that take a hidden BlackDialog as
        // proof that no level is loading depend on this wait.
        f.Host.StepSeconds(1);
        return f;
    }

    [Fact]
    public void AFreshProfileShowsTheJourneyOpenTheOtherModesLockedAndTheJourneyStartsItsFirstLevel()
    {
        using var f = OnMenu();
        Assert.True(Menu.IsVisible);
        // ModeButton later fails on a doubled mode, while this count catches a mode that has no
        // button at all.
        Assert.Equal(6, Menu.ModeButtons.Select(b => b.Mode).Distinct().Count());
        var journey = ModeButton(0);
        Assert.Equal(("Journey", "Level 1", ""), (journey.Title!.Text, journey.Message!.Text, journey.AdCount!.Text));
        Assert.True(journey.Icon!.ActiveSelf);
        Assert.False(journey.LockIcon!.ActiveSelf);
        // The same number finds the button and indexes Localization.GameModeName, so the name
        // table has to keep the order of the mode numbers.
        foreach (var mode in new[] { 1, 2, 3, 4, 5 })
        {
            var b = ModeButton(mode);
            Assert.Equal((Localization.GameModeName[mode], "Locked"), (b.Title!.Text, b.Message!.Text));
            Assert.True(b.LockIcon!.ActiveSelf);
            Assert.False(b.Icon!.ActiveSelf || b.AdIcon!.ActiveSelf || b.Notification!.ActiveSelf);
            Assert.False(b.Button!.Interactable);
        }
        Assert.False(Menu.GemsPanel!.ActiveSelf);
        Assert.False(Menu.CustomizeButton!.GameObject.ActiveSelf);
        Assert.False(Menu.PlayerName!.GameObject.ActiveSelf);

        // A locked button takes no press.
        f.Press(ModeButton(2).GameObject);
        f.Host.Step();
        // A press that started a level would bring up the black fade, so a hidden BlackDialog with
        // the menu still open shows that nothing began.
        Assert.False(BlackDialog.Instance!.IsVisible);
        Assert.True(Menu.IsVisible);

        f.Press(ModeButton(0).GameObject);
        f.WaitForLevel();
        Assert.False(Menu.IsVisible);
        Assert.Equal((0, 0), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
        // Level indices count from 0 and scene names from 1, so level 0 is journey_01.json.
        Assert.EndsWith("journey_01.json", LevelAPI.Instance!.GameObject.Scene!.Path);
    }

    [Fact]
    public void AfterTheFirstWinTheMenuShowsTheGemsTheShopAndTheNextLevel()
    {
        using var f = OnMenu();
        f.LoadLevel(0);
        f.Ball.CollectGem();
        f.Game.Win();
        // Read after Win, so that anything the win itself pays is already part of the total
        // compared with the counter.
        int gems = ProfileAPI.Gems;
        // The victory screen opens with its button panel hidden; the wait lets the panel appear
        // before Menu is pressed.
        f.Host.StepSeconds(2.2f);
        f.Press(VictoryDialog.Instance!, "Buttons/Menu");
        Assert.True(f.Host.StepUntil(() => Menu.IsVisible, 120));
        Assert.True(Menu.GemsPanel!.ActiveSelf);
        var counter = Menu.GemsPanel.GetComponent<MenuGemsPanel>()!;
        Assert.Equal(gems.ToString(), counter.Gems!.Text); // the total shows at once, no counting
        Assert.True(Menu.CustomizeButton!.GameObject.ActiveSelf);
        Assert.Equal("Level 2", ModeButton(0).Message!.Text);
        // The next mode needs a video in the authored configuration.
        Assert.Equal(ModeState.WatchVideo, ProfileAPI.GetModeData(1).ModeState);
        Assert.Equal(("watch video", "0 / 1"), (ModeButton(1).Message!.Text, ModeButton(1).AdCount!.Text));
        Assert.True(ModeButton(1).Button!.Interactable);

        // A later gain while the menu is shown is counted out.
        ProfileAPI.ChangeGems(30);
        f.Host.Step();
        // The gain is 30 but only one frame has run, so the counter stands one above the old total
        // instead of at gems + 30.
        Assert.Equal(gems + 1, counter.Current);
    }

    /// <summary>
    /// The frame count is the distance divided by the step, rounded up: 130 / 3 gives 44, 50 / 1
    /// gives 50 and 180 / 3 gives 60. The rows cover counting up, counting down, an uneven last
    /// step and a change that is over in a single frame.
    /// </summary>
    [Theory]
    [InlineData(100, 230, 3, 44)]
    [InlineData(230, 180, 1, 50)]
    [InlineData(200, 20, 3, 60)]
    [InlineData(50, 51, 1, 1)]
    public void TheGemCounterCountsToEachNewTotal(int from, int to, int step, int frames)
    {
        using var f = OnMenu();
        // Moves the journey past its first level, because a fresh profile keeps the gems panel
        // inactive.
        ProfileAPI.GetModeData(0).CurrentLevel = 1;
        // Written to the data before Show, so the counter opens at this total and only the later
        // ChangeGems is counted out.
        ProfileAPI.Data.Gems = from;
        Menu.Show();
        var counter = Menu.GemsPanel!.GetComponent<MenuGemsPanel>()!;
        Assert.Equal(from, counter.Current);
        ProfileAPI.ChangeGems(to - from);
        f.Host.Step();
        // After one frame the counter is one step towards the target: 103 from 100, 229 from 230,
        // 197 from 200. With a single frame it has already arrived.
        Assert.Equal(frames == 1 ? to : from + Math.Sign(to - from) * step, counter.Current);
        // One frame has run and one is held back for the arrival. In the first row the 42 frames
        // here take the counter from 103 to 229, and the last frame must stop at 230, not at 232.
        f.Host.Step(frames - 2);
        if (frames > 1) Assert.NotEqual(to, counter.Current);
        f.Host.Step();
        Assert.Equal(to, counter.Current);
        Assert.Equal(to.ToString(), counter.Gems!.Text);
        // Extra frames show that the counter rests on the total and does not step past it or swing
        // around it.
        f.Host.Step(5);
        Assert.Equal(to, counter.Current);
    }

    [Fact]
    public void ACounterHiddenWhileTheGemsChangeShowsTheNewTotalAtOnce()
    {
        using var f = OnMenu();
        ProfileAPI.GetModeData(0).CurrentLevel = 1;
        ProfileAPI.Data.Gems = 100;
        Menu.Show();
        var counter = Menu.GemsPanel!.GetComponent<MenuGemsPanel>()!;
        Menu.Hide();
        ProfileAPI.ChangeGems(400);
        f.Host.Step(3);
        Menu.Show();
        // Checked before any frame runs: 100 + 400 has to be there as soon as Show returns.
        Assert.Equal(500, counter.Current);
        // More frames make sure no count from the old 100 starts late.
        f.Host.Step(3);
        Assert.Equal("500", counter.Gems!.Text);
    }

    [Fact]
    public void AModeWaitingForVideosUnlocksAfterTheFinishedVideosOnlyAndThenStartsAtItsFurthestLevel()
    {
        // In Manual mode a video stays open until the test ends it with Watch or Skip, which lets
        // one test cover both outcomes.
        using var f = OnMenu(LocalAdMode.Manual);
        // This is the live profile entry and not a copy, so the state and count checked further
        // down are the ones the menu wrote.
        var fight = ProfileAPI.GetModeData(2);
        fight.ModeState = ModeState.WatchVideo;
        fight.AdsWatched = 1;
        // One of three videos is already counted, so exactly two finished ones must unlock the
        // mode.
        ConfigAPI.Data.RemoteConfig.AdsToUnlockMode[2] = 3;
        Menu.Show();
        var button = ModeButton(2);
        Assert.Equal(("watch video", "1 / 3"), (button.Message!.Text, button.AdCount!.Text));
        Assert.True(button.AdIcon!.ActiveSelf);
        Assert.False(Menu.PlayerName!.GameObject.ActiveSelf);

        // Plays one whole round: the press has to open a rewarded video, which is then watched or
        // skipped, and three frames let the result reach the profile and the button's texts.
        void Video(bool watch)
        {
            f.Press(button.GameObject);
            Assert.Equal("rewardedVideo", f.Ads.Current!.PlacementId);
            if (watch) f.Ads.Current.Watch(); else f.Ads.Current.Skip();
            f.Host.Step(3);
        }
        // The skipped video comes first and must leave the count at 1; the two watched ones then
        // take it to 2 and to the required 3.
        Video(false);
        Assert.Equal(("watch video", "1 / 3"), (button.Message.Text, button.AdCount.Text));
        Video(true);
        Assert.Equal("2 / 3", button.AdCount.Text);
        Video(true);
        Assert.Equal((ModeState.Unlocked, 3), (fight.ModeState, fight.AdsWatched));
        Assert.Equal(("Arena 1", ""), (button.Message.Text, button.AdCount.Text));
        Assert.True(button.Icon!.ActiveSelf);
        Assert.False(button.AdIcon.ActiveSelf);
        Assert.True(Menu.PlayerName.GameObject.ActiveSelf); // the name field comes with the fight mode
        Assert.Equal("Player One", Menu.PlayerName.Text);

        // Only MaxLevel is raised, so the level 2 selected by the press must come from the
        // furthest level reached.
        fight.MaxLevel = 2;
        f.Press(button.GameObject);
        f.WaitForLevel();
        Assert.Equal((2, 2), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
    }

    [Fact]
    public void WithNoVideoReadyTheNoticeOpensAndNothingIsCounted()
    {
        using var f = OnMenu(LocalAdMode.NoFill);
        var fight = ProfileAPI.GetModeData(2);
        fight.ModeState = ModeState.WatchVideo;
        Menu.Show();
        f.Press(ModeButton(2).GameObject);
        var notice = NoVideoDialog.Instance!;
        Assert.True(notice.IsVisible);
        // The press led to the notice instead of a video, so the count must stay at 0, and closing
        // the notice must leave the mode waiting.
        Assert.Equal(0, fight.AdsWatched);
        f.Press(notice, "Panel/Ok");
        Assert.False(notice.IsVisible);
        Assert.True(Menu.IsVisible);
        Assert.Equal(ModeState.WatchVideo, fight.ModeState);
    }

    /// <summary>
    /// Labels count from 1 while the stored index counts from 0, so 2 reads "Level 3" and 3 reads
    /// "Arena 4". Once a mode is completed its state decides the text and the number no longer
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(0, ModeState.Unlocked, 2, "Level 3")]
    [InlineData(0, ModeState.Completed, 3, "Max Level")]
    [InlineData(2, ModeState.Unlocked, 3, "Arena 4")]
    [InlineData(2, ModeState.Completed, 4, "Max Arena")]
    public void AnOpenModeShowsItsNextLevelAndACompletedOneItsEnd(int mode, ModeState state, int current, string message)
    {
        using var f = OnMenu();
        var data = ProfileAPI.GetModeData(mode);
        (data.ModeState, data.CurrentLevel, data.MaxLevel) = (state, current, current);
        Menu.Show();
        Assert.Equal(message, ModeButton(mode).Message!.Text);
        Assert.True(ModeButton(mode).Icon!.ActiveSelf);
    }

    [Fact]
    public void AnOpenModeConfiguredWithoutLevelsShowsLockedAndStartsNothing()
    {
        using var f = OnMenu();
        ConfigAPI.Data.LevelsPerMode[3] = 0; // its scenes would be the next mode's
        ProfileAPI.GetModeData(3).ModeState = ModeState.Unlocked;
        Menu.Show();
        var survival = ModeButton(3);
        Assert.Equal("Locked", survival.Message!.Text);
        Assert.False(survival.Button!.Interactable);
        // Calls the handler directly, since a press on a button that is not interactable would not
        // get this far. The handler has to refuse by itself too.
        survival.OnClick();
        f.Host.Step();
        Assert.False(BlackDialog.Instance!.IsVisible);
        Assert.True(Menu.IsVisible);
    }

    [Fact]
    public void AStoredLevelPastTheModesLevelsShowsAndStartsItsLastLevel()
    {
        using var f = OnMenu();
        var journey = ProfileAPI.GetModeData(0);
        // The highest valid index is the count less one. With 20 levels, for example, last is 19
        // and the stored value below is 27; the button must then read "Level 20" and open
        // journey_20.json.
        int last = ConfigAPI.Data.LevelsPerMode[0] - 1;
        journey.CurrentLevel = journey.MaxLevel = last + 8; // a profile from content with more levels
        Menu.Show();
        Assert.Equal($"Level {last + 1}", ModeButton(0).Message!.Text);
        f.Press(ModeButton(0).GameObject);
        f.WaitForLevel();
        Assert.Equal((0, last), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
        Assert.EndsWith($"journey_{last + 1:00}.json", LevelAPI.Instance!.GameObject.Scene!.Path);
    }

    [Fact]
    public void TheNameIsPlainTextWithinItsLimitAndAnEmptyEditPutsTheStoredNameBack()
    {
        using var f = OnMenu();
        ProfileAPI.GetModeData(2).ModeState = ModeState.Unlocked;
        Menu.Show();
        var field = Menu.PlayerName!;
        var ui = f.Host.Engine.Module<UiModule>();

        // Replaces the field's content as a player would: focus it, delete everything, type,
        // confirm. Forty backspaces are more than any name within the limit needs, and the two
        // frames let the confirmed text reach the profile.
        void Edit(string typed)
        {
            f.Press(field.GameObject);
            Assert.True(field.IsFocused);
            for (int i = 0; i < 40; i++) ui.PressKey(UiKey.Backspace);
            ui.TypeText(typed);
            ui.PressKey(UiKey.Enter);
            f.Host.Step(2);
        }
        Edit("<color=red>Mallory</color> the Great");
        // The tag is counted as ordinary characters: its 11 and the 5 of "Mallo" fill the limit of
        // 16.
        Assert.Equal("<color=red>Mallo", ProfileAPI.Data.PlayerName);
        Assert.Equal(MainMenuDialog.NameLimit, ProfileAPI.Data.PlayerName.Length);
        Assert.False(field.TextComponent!.RichText);
        // Joins the runs that were laid out for drawing; a tag taken as markup would be missing
        // from them even if the stored name were right.
        Assert.Equal("<color=red>Mallo", string.Concat(field.TextComponent.LaidOut.Texts.Select(r => r.Text)));

        // Spaces alone count as an empty edit, so both the profile and the field have to return to
        // the stored name.
        Edit("   ");
        Assert.Equal("<color=red>Mallo", ProfileAPI.Data.PlayerName);
        Assert.Equal("<color=red>Mallo", field.Text);
    }

    [Fact]
    public void TheAuthoredNameFieldHoldsTheLongestNameInItsWidestLetters()
    {
        using var f = OnMenu();
        ProfileAPI.GetModeData(2).ModeState = ModeState.Unlocked;
        ProfileAPI.Data.PlayerName = new string('W', MainMenuDialog.NameLimit);
        Menu.Show();
        var field = Menu.PlayerName!;
        Assert.Equal(MainMenuDialog.NameLimit, field.CharacterLimit);
        // Layout needs a frame after Show before the label's lines and sizes can be read.
        f.Host.Step();
        var label = field.TextComponent!;
        // Each laid-out run carries its baseline, so a single distinct height means the name
        // stayed on one line.
        Assert.Single(label.LaidOut.Texts.Select(r => r.Baseline.Y).Distinct());
        float width = label.PreferredSize.X, room = label.RectTransform.Rect.Width;
        Assert.True(width <= room, $"{width} wide in {room}");
    }

    /// <summary>
    /// The 26 letters are cut to the first 16. In the last row 15 characters are followed by an
    /// emoji of two UTF-16 units, 17 in all; a cut at 16 would split the pair, so the whole emoji
    /// goes and 15 remain.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("Fifteen letters\U0001F600", "Fifteen letters")] // a character is kept whole or left out whole
    public void AStoredNameLongerThanTheFieldHoldsIsCutWhenTheProfileIsRead(string stored, string read)
    {
        using var f = OnMenu();
        var profile = new ProfileData(false) { PlayerName = stored };
        // Repair changes the profile in place and returns its fixes as texts. The list may hold
        // other entries, so only the presence of one starting with PlayerName is compared with
        // whether the name changed.
        var fixes = profile.Repair(ConfigAPI.Data.LevelsPerMode);
        Assert.Equal(read, profile.PlayerName);
        Assert.Equal(stored != read, fixes.Any(x => x.StartsWith("PlayerName")));
    }
}
