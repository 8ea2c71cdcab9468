/*
 * Plays levels from start to finish in a running game and checks the screens that follow one
 * another. A test loads a level, ends it by kicks or by collected score, presses the buttons of
 * the pause, victory, lose or tutorial screen, and steps the host until a fade, an ad or a load is
 * over. Dialogs, profile, time scale and selected level are static state read after each step.
 * Flags such as the tutorials seen, the rating and the ad timer must be set before the screen that
 * reads them appears.
 */
using System.Numerics;
using Korvane.Balls.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>
/// A level played as a player plays it, through the real persistent scene: the fades, the
/// in-level screen, pause, the victory and lose screens with their buttons, the video bonus,
/// the tutorial and the return to the menu, all pressed through the real pointer routing.
/// </summary>
public class PlayLoopTests
{
    /// <summary>
    /// World positions handed to the kick script in order, to steer the ball through the first
    /// level. They fit that level's layout, so a change to the level may need a new route.
    /// </summary>
    private static readonly Vector2[] Level1Route = [new(-1.6f, 2.2f), new(-1.9f, 3.4f), new(-0.6f, 5.4f), new(0.2f, 8f), new(-0.6f, 11f), new(0, 13.5f)];

    /// <summary>
    /// 1 is a fully black screen; values between 0 and 1 mean that a fade is under way.
    /// </summary>
    private static float FadeAlpha => BlackDialog.Instance!.CanvasGroup!.Alpha;

    /// <summary>
    /// Loses a level that limits its kicks by using them up. It suits the first level, which allows
    /// 12.
    /// </summary>
    private static void LoseByKicks(BallGameFixture f)
    {
        var ball = f.Ball;
        // Twelve kicks at most, 20 frames apart, stopping early if the ball dies sooner.
        for (int i = 0; i < 12 && !ball.Dead; i++)
        {
            f.TapPad(new Vector2(0, 1));
            f.Host.Step(20);
        }
        // After the last kick the level waits out this timer before it counts as lost; the extra
        // 0.1 s carries the test safely past the end.
        f.Host.StepSeconds(ConfigAPI.Data.LimitedKicksGameOverTimer + 0.1f);
    }

    /// <summary>
    /// Follows one win in order: fade in, play, victory screen, rewarded video, payout, then the
    /// next level. Each part relies on the state left by the one before.
    /// </summary>
    [Fact]
    public void AWonLevelFadesInPaysItsVideoBonusAndNextOpensTheFollowingLevel()
    {
        using var f = new BallGameFixture();
        // The start-up fade reveals the menu.
        Assert.True(MainMenuDialog.Instance!.IsVisible);
        f.Host.StepSeconds(1);
        Assert.False(BlackDialog.Instance!.IsVisible);
        ConfigAPI.Data.RemoteConfig.AdRewardEachLevel = [0];

        f.Press(MainMenuDialog.Instance, "Modes/Mode 0");
        Assert.True(BlackDialog.Instance.IsVisible);
        // Strictly between the ends, so the fade has started and is not finished.
        Assert.InRange(FadeAlpha, 0.01f, 0.99f);
        Assert.True(MainMenuDialog.Instance.IsVisible); // the menu goes only once the screen is black
        f.WaitForLevel();
        Assert.False(MainMenuDialog.Instance.IsVisible);
        // The wait ends while the screen is still black, so the swap from menu to level is never
        // seen.
        Assert.Equal(1f, FadeAlpha);
        Assert.True(WorldDialog.Instance!.IsVisible);
        Assert.Equal("level_start", f.Analytics.Events[^1].Name);
        f.Host.StepSeconds(1);
        Assert.False(BlackDialog.Instance.IsVisible);

        new KickScript(f, Level1Route).Run(3600);
        Assert.Equal([true], f.Results);
        var victory = VictoryDialog.Instance!;
        Assert.True(victory.IsVisible);
        Assert.False(WorldDialog.Instance.IsVisible);
        // What the ball collects depends on the route, so the caption and the offer are worked out
        // from this count and not fixed.
        int gems = f.Ball.Gems;
        Assert.Equal($"Level Completed!\n{Localization.GemGlyph}{gems} of 2", victory.StageCaption!.Text);
        Assert.False(victory.GemsPanel!.ActiveSelf); // the very first level shows no gem panel
        var offer = victory.RewardButton!;
        Assert.True(offer.GameObject.ActiveInHierarchy);
        // Ten per gem, but at least 30. This level holds 2 gems, so 10 * 2 = 20 at best and the
        // minimum applies.
        Assert.Equal(Math.Max(30, 10 * gems), offer.Offered);
        // The buttons are held back while the offer stands; they are checked again two seconds
        // after the video.
        Assert.False(victory.ButtonPanel!.ActiveSelf);

        // Read before the video, so that the payout is measured as a difference and gems from the
        // level itself do not matter.
        int before = ProfileAPI.Data.Gems;
        f.Press(offer.GameObject);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal("rewardedVideo", f.Ads.Current!.PlacementId);
        Assert.True(f.Host.StepUntil(() => f.Ads.Current is null, 120));
        // The ad has just closed; two more frames let its reward reach the profile.
        f.Host.Step(2);
        Assert.Equal(before + offer.Offered, ProfileAPI.Data.Gems);
        Assert.True(ProfileAPI.GetLevelData(0, 0).GotReward);
        Assert.Equal(1, ProfileAPI.Data.AdRewardedCount);
        // Single also fails on a duplicate, so this proves that the event was sent exactly once.
        var started = f.Analytics.Events.Single(e => e.Name == "video_ads_started");
        Assert.Equal(("rewarded", "gems_multiplier"), (started["ad_type"], started["placement"]));
        Assert.Equal("watched", f.Analytics.Events.Single(e => e.Name == "video_ads_watch")["result"]);

        f.Host.StepSeconds(2);
        Assert.True(victory.ButtonPanel.ActiveInHierarchy);
        f.Press(victory, "Buttons/Next");
        f.WaitForLevel();
        Assert.Equal(1, GameAPI.SelectedLevel);
        // SelectedLevel counts within the mode, while SelectedLevelIndex follows another
        // numbering: here they are 1 and 3 for the same level.
        Assert.Equal(3, f.Game.SelectedLevelIndex);
        Assert.False(victory.IsVisible);
        Assert.True(WorldDialog.Instance.IsVisible);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void ALostLevelShowsHowFarThePlayerGotAndRestartReloadsIt()
    {
        using var f = new BallGameFixture().LoadLevel(0);
        // Kept so that the check after the restart can show that the old level was destroyed and
        // not merely reset.
        var firstLevel = f.Level;
        LoseByKicks(f);
        Assert.Equal([false], f.Results);
        var lose = LooseDialog.Instance!;
        Assert.True(lose.IsVisible);
        Assert.False(WorldDialog.Instance!.IsVisible);
        int percent = f.Level.GetLevelFailPercent();
        // Excludes both ends: the kicks must have brought the ball some way, but not to the
        // finish.
        Assert.InRange(percent, 1, 99);
        Assert.Equal($"... Level Failed ...\n{percent}%", lose.Caption!.Text);
        Assert.False(lose.BottomPanel!.ActiveSelf);
        // The lose screen's buttons appear about a second after the screen itself, so they are
        // hidden above and active here.
        f.Host.StepSeconds(1.05f);
        Assert.True(lose.BottomPanel.ActiveInHierarchy);

        f.Press(lose, "Buttons/Restart");
        f.WaitForLevel();
        Assert.False(firstLevel.Alive());
        Assert.Equal(0, GameAPI.SelectedLevel);
        Assert.False(lose.IsVisible);
        // The full number of kicks again, which shows that the restart made a fresh ball.
        Assert.Equal(12, f.Ball.LimitedKicks);
        // The loss is counted once; restarting adds nothing to it.
        Assert.Equal(1, ProfileAPI.Data.TotalLoose);
    }

    /// <summary>
    /// Works through one pause: both sliders, the step buttons, the way back to the menu, and then
    /// a second opening of the same dialog.
    /// </summary>
    [Fact]
    public void PauseStopsTheGameItsSlidersMoveThePadAndTheCameraAndMenuFadesBackToTheMenu()
    {
        using var f = new BallGameFixture().LoadLevel(0);
        var pad = WorldDialog.Instance!.BallControl!;
        var rig = f.Game.BallCamera!;
        f.Press(WorldDialog.Instance, "Pause");
        var pause = PauseDialog.Instance!;
        Assert.True(pause.IsVisible);
        Assert.True(f.Game.Pause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(WorldDialog.Instance.IsVisible);
        Assert.Equal("240", pause.Size!.Text);
        Assert.True(pause.CameraOffsetPanel!.ActiveSelf); // the first level scrolls up

        // The size slider dragged to its right end: the pad grows at once.
        var slider = pause.SizeSlider!.GameObject;
        var at = f.ScreenCentre(slider);
        // The 400 pixel drag runs past the end of the slider, whose value stops at its maximum of
        // 300.
        f.Host.Drag(at, at + new Vector2(400, 0), 5);
        Assert.Equal(ProfileData.ControlSizeMax, ProfileAPI.Data.ControlSize);
        Assert.Equal(new Vector2(300, 300), pad.RT!.SizeDelta);
        // The camera slider at its left end: the rig jumps to the new offset, still paused.
        float y = rig.Transform.LocalPosition.Y;
        var cam = f.ScreenCentre(pause.CameraOffsetSlider!.GameObject);
        f.Host.Drag(cam, cam - new Vector2(400, 0), 5);
        Assert.Equal(ProfileData.CameraUpPercentMin, ProfileAPI.Data.CameraUpPercent);
        Assert.True(rig.Transform.LocalPosition.Y > y + 0.5f, $"{y} -> {rig.Transform.LocalPosition.Y}");
        // Steps of 10 stop at the bounds.
        f.Press(pause, "Panel/Pad size plus");
        // The size was already at its maximum, so plus leaves it at 300 and minus then gives 290.
        Assert.Equal("300", pause.Size.Text);
        f.Press(pause, "Panel/Pad size minus");
        Assert.Equal(290f, ProfileAPI.Data.ControlSize);
        Assert.Equal(new Vector2(290, 290), pad.RT.SizeDelta);

        f.Press(pause, "Panel/Menu");
        Assert.True(f.Game.Pause); // still paused while the screen goes black
        // The level disappears during the fade. The checks below describe that moment: game
        // unpaused, menu already visible, black screen still over it.
        Assert.True(f.Host.StepUntil(() => LevelAPI.Instance is null, 60));
        Assert.False(f.Game.Pause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.IsVisible);
        Assert.False(WorldDialog.Instance.IsVisible);
        Assert.True(MainMenuDialog.Instance!.IsVisible);
        Assert.True(BlackDialog.Instance!.IsVisible);
        f.Host.StepSeconds(1);
        Assert.False(BlackDialog.Instance.IsVisible);
        // Opening the screen again leaves one handler per slider: one drag, one change.
        f.LoadLevel(0);
        f.Press(WorldDialog.Instance, "Pause");
        f.Press(WorldDialog.Instance, "Pause"); // under the pause screen: reaches nothing
        // Each opening must not add another handler. The second Pause press counts here too: had
        // it got through the pause screen, it could have shown the dialog again.
        Assert.Equal(1, pause.SizeSlider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void StoredPadValuesOutsideTheSlidersRangesAreReadThroughThem()
    {
        using var f = new BallGameFixture().LoadLevel(0);
        // Written straight into the profile, past the sliders that would limit them, like a stored
        // profile with values out of range.
        ProfileAPI.Data.ControlSize = 1000;
        ProfileAPI.Data.ControlMargin = -50;
        ProfileAPI.Data.CameraUpPercent = 7;
        PauseDialog.Instance!.Show();
        var pause = PauseDialog.Instance;
        Assert.Equal(("300", "40"), (pause.Size!.Text, pause.Margin!.Text));
        Assert.Equal((300f, 40f), (pause.SizeSlider!.Value, pause.MarginSlider!.Value));
        Assert.Equal(ProfileData.CameraUpPercentMax, pause.CameraOffsetSlider!.Value);
        // A step starts from the limited value: 300 - 10 = 290 and not 990, and for the margin 40
        // + 10 = 50 and not -40.
        pause.OnSizeMinus();
        pause.OnMarginPlus();
        Assert.Equal((290f, 50f), (ProfileAPI.Data.ControlSize, ProfileAPI.Data.ControlMargin));
    }

    /// <summary>
    /// Each name picks a branch of the test below, which sets up the screen that covers the pad.
    /// </summary>
    public static TheoryData<string> CoveringScreens => new() { "pause", "tutorial" };

    [Theory]
    [MemberData(nameof(CoveringScreens))]
    public void ATapOnThePadUnderThePauseOrTheTutorialChangesNothing(string screen)
    {
        // The life-time level: a tap that got through would kick and start the timer.
        using var f = new BallGameFixture().LoadLevel(1);
        var ball = f.Ball;
        var pad = WorldDialog.Instance!.BallControl!.GameObject;
        if (screen == "pause") f.Press(WorldDialog.Instance, "Pause");
        else
        {
            // The survival tutorial shows the in-level screen and its arrow beneath its pages.
            GameAPI.SelectedMode = (int)GameModeType.Survival;
            // The fixture starts without tutorials unless asked, so the seen flag is cleared by
            // hand and TryShow is called directly.
            ProfileAPI.Data.Tutorials[GameAPI.SelectedMode] = false;
            Assert.True(TutorialDialog.Instance!.TryShow());
            Assert.True(WorldDialog.Instance.TutorialArrow!.ActiveInHierarchy);
        }
        // The pad has to be active beneath the cover; a press on an inactive pad would prove
        // nothing.
        Assert.True(pad.ActiveInHierarchy);
        f.Press(pad);
        // The Pause button is covered as well. In the tutorial case a press that got through would
        // open the pause screen, which the last check rules out.
        f.Press(WorldDialog.Instance, "Pause");
        f.Host.Step(5);
        // The checks from here on cover each trace a kick would leave: the counter, the started
        // state, the 25 s life time running down and the kick sound.
        Assert.Equal(0, ball.UIKickCount);
        Assert.False(ball.Playing);
        Assert.Equal(25f, ball.Lifetime);
        Assert.Equal(0, SoundAPI.BallKickPlays);
        Assert.Equal(screen == "pause", PauseDialog.Instance!.IsVisible);
    }

    [Fact]
    public void EachModesTutorialShowsOnceOnItsFirstLevelAndNeverAgain()
    {
        // Asks for tutorials, so that loading the mode's first level opens one by itself.
        using var f = new BallGameFixture(tutorials: true);
        f.LoadLevel(0);
        var tutorial = TutorialDialog.Instance!;
        Assert.True(tutorial.IsVisible);
        Assert.True(f.Game.Pause);
        Assert.False(WorldDialog.Instance!.IsVisible); // journey: the in-level screen comes after
        // The flag is already set while the tutorial is open, so it does not depend on the player
        // reaching the last page.
        Assert.True(ProfileAPI.Data.Tutorials[0]);
        var pages = tutorial.Tutorials[0].Pages;
        Assert.Equal(2, pages.Length);
        Assert.True(pages[0].ActiveSelf);
        // Pages of the other modes must be off, or they would show together with this mode's
        // pages.
        Assert.All(tutorial.Tutorials.Skip(1).SelectMany(p => p.Pages), p => Assert.False(p.ActiveSelf));
        f.Press(tutorial, "Panel/Pages/Journey 1/Next");
        Assert.Equal((false, true), (pages[0].ActiveSelf, pages[1].ActiveSelf));
        f.Press(tutorial, "Panel/Pages/Journey 2/Ok");
        Assert.False(tutorial.IsVisible);
        Assert.False(f.Game.Pause);
        Assert.True(WorldDialog.Instance.IsVisible);
        // Seen: a replay and the next level of the mode go straight to play.
        f.LoadLevel(0);
        Assert.False(tutorial.IsVisible);
        f.LoadLevel(1);
        Assert.False(tutorial.IsVisible);
        Assert.True(WorldDialog.Instance.IsVisible);
        Assert.False(f.Game.Pause);
    }

    [Fact]
    public void NextOnATutorialsLastPageClosesItInsteadOfLeavingTheGamePaused()
    {
        using var f = new BallGameFixture(tutorials: true).LoadLevel(0);
        var tutorial = TutorialDialog.Instance!;
        Assert.True(tutorial.IsVisible);
        // The tutorial has two pages: this call moves to the second, and the next one has no page
        // left and must close the screen. Otherwise the pause and the zero time scale would remain
        // with nothing to end them.
        tutorial.OnNext();
        tutorial.OnNext(); // past the last page
        Assert.False(tutorial.IsVisible);
        Assert.False(f.Game.Pause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(WorldDialog.Instance!.IsVisible);
    }

    [Fact]
    public void TheSurvivalTutorialShowsThePlayScreenWithItsArrowBeneathAndTakesTheArrowAway()
    {
        using var f = new BallGameFixture().LoadLevel(1);
        // Hidden first, so that its being visible later is the tutorial's doing and not left over
        // from the load.
        WorldDialog.Instance!.Hide();
        GameAPI.SelectedMode = (int)GameModeType.Survival;
        // Index 3 is the survival mode's flag and also its entry in the dialog's own Tutorials
        // list below.
        ProfileAPI.Data.Tutorials[3] = false;
        Assert.True(TutorialDialog.Instance!.TryShow());
        var arrow = WorldDialog.Instance.TutorialArrow!;
        Assert.True(WorldDialog.Instance.IsVisible);
        Assert.True(arrow.ActiveInHierarchy);
        Assert.True(TutorialDialog.Instance.Tutorials[3].Pages[0].ActiveSelf);
        f.Press(TutorialDialog.Instance, "Panel/Pages/Survival 1/Ok");
        // Closing takes away the arrow alone; the play screen beneath stays for the game that
        // follows.
        Assert.False(arrow.ActiveSelf);
        Assert.True(WorldDialog.Instance.IsVisible);
        // Now marked as seen, so a second try shows nothing and reports false.
        Assert.False(TutorialDialog.Instance.TryShow());
    }
}

/// <summary>
/// Duels against the bot in the fight mode: how one ends, and how the rate prompt and a due
/// interstitial come between the victory or pause buttons and what they do. Scores are given by
/// calling CollectScore, so no ball has to be steered.
/// </summary>
public class DuelPlayLoopTests
{
    /// <summary>
    /// The mode as a number, as LoadLevel and GameAPI.SelectedMode take it.
    /// </summary>
    private const int Fight = (int)GameModeType.Fight;

    [Fact]
    public void AnArenaDuelEndsOnItsScoreAndTheFirstWinOffersTheRatePromptOnce()
    {
        using var f = new BallGameFixture().LoadLevel(0, Fight);
        var world = WorldDialog.Instance!;
        Assert.True(world.ScorePanel!.GameObject.ActiveInHierarchy);
        Assert.True(world.FightPanel!.GameObject.ActiveInHierarchy);
        Assert.Equal("show", world.FightPanel.Anim!.CurrentState);
        int score = f.Level.GemsCount;
        var bot = f.Level.Bot.Ball;
        // The level's gem count is the score that wins, so this many points end the duel at once.
        for (int i = 0; i < score; i++) f.Ball.CollectScore();
        Assert.Equal([true], f.Results);
        var victory = VictoryDialog.Instance!;
        // The bot may have scored in the meantime, so its score is read and not assumed to be 0.
        Assert.StartsWith($"You Win {score}:{bot.Score}!", victory.StageCaption!.Text);
        Assert.False(victory.RewardButton!.GameObject.ActiveSelf); // never in the fight mode
        Assert.True(f.Host.StepUntil(() => victory.ButtonPanel!.ActiveInHierarchy, 300));

        // The first press after the first fight win goes to the rate prompt and does nothing else.
        f.Press(victory, "Buttons/Menu");
        var rate = RateDialog.Instance!;
        Assert.True(rate.IsVisible);
        Assert.False(victory.IsVisible);
        // Set as soon as the prompt appears, whatever the player answers. That is why Later below
        // still leaves the second Menu press free to act.
        Assert.True(ProfileAPI.Data.Rated);
        // The level still stands, so the first press did not also start the way back to the menu.
        Assert.True(f.Level.Alive());
        f.Press(rate, "Panel/Later");
        Assert.False(rate.IsVisible);
        Assert.True(victory.IsVisible);
        Assert.True(victory.ButtonPanel!.ActiveInHierarchy);
        // Now the press acts: back to the menu through the fade.
        f.Press(victory, "Buttons/Menu");
        Assert.False(rate.IsVisible);
        // Waits for both signs, as the menu being visible does not by itself prove that the level
        // is gone.
        Assert.True(f.Host.StepUntil(() => MainMenuDialog.Instance!.IsVisible && Component.FindObjectOfType<LevelAPI>() is null, 120));
    }

    [Theory]
    // With an interstitial due, Next leads to the next arena when no ad can be shown, and to the menu once one is.
    [InlineData(LocalAdMode.NoFill, false)]
    [InlineData(LocalAdMode.WatchAll, true)]
    public void NextWithAnInterstitialDueGoesOnWhenNoAdCanBeShown(LocalAdMode ads, bool shown)
    {
        using var f = new BallGameFixture(ads: ads);
        // Marks the prompt as already shown; otherwise the first press after the win would open it
        // and Next would do nothing else.
        ProfileAPI.Data.Rated = true;
        f.LoadLevel(1, Fight);
        // Set after the load and high enough for an interstitial to be due when Next is pressed.
        ProfileAPI.Data.InterstialTimer = 1000;
        for (int i = 0, n = f.Level.GemsCount; i < n; i++) f.Ball.CollectScore();
        var victory = VictoryDialog.Instance!;
        Assert.True(f.Host.StepUntil(() => victory.ButtonPanel!.ActiveInHierarchy, 300));
        f.Press(victory, "Buttons/Next");
        if (shown)
        {
            Assert.Equal("video", f.Ads.Current!.PlacementId);
            // An ad that is really shown restarts the pacing from 0; the other branch checks that
            // a missing one does not.
            Assert.Equal(0, ProfileAPI.Data.InterstialTimer);
            Assert.True(f.Host.StepUntil(() => MainMenuDialog.Instance!.IsVisible && Component.FindObjectOfType<LevelAPI>() is null, 120));
        }
        else
        {
            f.WaitForLevel();
            // Level 1 was won, so Next leads to level 2 of the same mode.
            Assert.Equal((Fight, 2), (GameAPI.SelectedMode, GameAPI.SelectedLevel));
            Assert.True(ProfileAPI.Data.InterstialTimer >= 80, "an ad that was not shown leaves the pacing due");
        }
    }

    [Fact]
    public void ADuelRestartedWithAnInterstitialDueStandsStillUnderTheAdAndGoesOnAfterIt()
    {
        using var f = new BallGameFixture(ads: LocalAdMode.Manual);
        // With the manual mode, this keeps the ad open until the test calls Watch, so the time
        // beneath it can be measured.
        f.Ads.ExpectsManualFinish = true;
        ProfileAPI.Data.Rated = true;
        f.LoadLevel(1, Fight);
        // A second of play first, so that the values compared below come from a duel that is under
        // way.
        f.Host.StepSeconds(1);
        ProfileAPI.Data.InterstialTimer = 1000;
        f.Press(WorldDialog.Instance!, "Pause");
        f.Press(PauseDialog.Instance!, "Panel/Restart");
        var ad = f.Ads.Current!;
        Assert.Equal("video", ad.PlacementId);
        var level = f.Level;
        // Taken from the duel that is being left, because its score and position are compared
        // before and under the ad.
        var bot = level.Bot.Ball;
        (int botScore, float gameTime, float real, float unscaled, Vector3 botAt) before =
            (bot.Score, level.GameTime, Time.RealtimeSinceStartup, Time.UnscaledTime, bot.Transform.Position);

        // Eight seconds under the ad: the same level, the bot where it was, every clock still.
        f.Host.StepSeconds(8);
        Assert.Same(level, LevelAPI.Instance);
        // Exact equality is meant, floats included: nothing may advance by even one frame.
        Assert.Equal(before, (bot.Score, level.GameTime, Time.RealtimeSinceStartup, Time.UnscaledTime, bot.Transform.Position));

        // Closed: the restart goes on, and the new duel's clocks start from where they stood.
        ad.Watch();
        f.WaitForLevel();
        Assert.NotSame(level, LevelAPI.Instance);
        Assert.Equal(0, f.Level.Bot.Ball.Score);
        // Measured from the start of the ad. Only the frames after it may count; the eight seconds
        // beneath it would push the difference above 3.
        Assert.InRange(Time.RealtimeSinceStartup - before.real, 0.3f, 3f);
        float played = f.Level.GameTime;
        f.Host.StepSeconds(1);
        // One second of stepping adds about one second of game time. Time caught up from the ad
        // would show as a much larger gain.
        Assert.InRange(f.Level.GameTime - played, 0.9f, 1.1f);
    }
}
