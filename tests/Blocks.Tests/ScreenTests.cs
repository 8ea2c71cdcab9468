/*
 * Drives the level list and the hint button in a running headless game and checks what they do to
 * the profile, the analytics events and the ads. Screens.Started gives a test a game past its
 * opening fade with a chosen ad mode; the test then sets fields of ProfileAPI.Data or the remote
 * settings, presses something, and steps frames until the effect shows. A press is either a direct
 * OnClick call or a Tap at a screen position, and only the tap depends on page, layout and
 * locking. Profile changes made directly reach a screen when its Show or Setup runs.
 */
using System.Numerics;
using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks.Tests;

/// <summary>Shared steps of the screen tests, all through the real persistent scene.</summary>
internal static class Screens
{
    /// <summary>
    /// Looked up at each use and not kept, because the services belong to the running game. The
    /// cast gives access to the recorded events and fails if another implementation is set.
    /// </summary>
    public static LocalEventAnalytics Analytics => (LocalEventAnalytics)ServiceHub.Analytics;
    public static LocalVideoAds Ads => (LocalVideoAds)ServiceHub.VideoAds;

    public static List<string> EventNames() => Analytics.Events.Select(e => e.Name).ToList();

    /// <summary>A fixture past the fade in from black, its ads ready.</summary>
    public static BlockGameFixture Started(LocalAdMode ads = LocalAdMode.WatchAll, string? dataDir = null)
    {
        // The ad mode is set before the start, because the ads are already loaded during the first
        // frames. The 40 frames are about 0.67 s at 1/60 s each.
        var f = new BlockGameFixture(dataDir: dataDir, beforeStart: () => ServiceHub.Set.AdMode = ads);
        f.Host.Step(40);
        return f;
    }

    /// <summary>Wins a one-part model built in code as the given level, and runs until the victory screen shows.</summary>
    public static void WinCodeModel(BlockGameFixture f, int level)
    {
        // Chosen before the model is played, so that the win is credited to this level.
        BlockWorld.SelectedLevel = level;
        f.PlayCodeModel(b => b.Part(b.Group("g"), new Vector3(0, 0.5f, 0), 0));
        // Places the only part, which wins the model; the wait allows 300 frames, or 5 s, before
        // it fails with its message.
        f.World.SetNext();
        Assert.True(f.Host.StepUntil(() => f.World.IsVictory, 300), "the code model was not won");
        Assert.True(VictoryDialog.Instance!.IsVisible);
    }

    /// <summary>The screen centre of a screen element.</summary>
    public static Vector2 CentreOf(Component c)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(c.GetComponent<RectTransform>()!.GetScreenCorners(corners), c.Name);
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre even when the
        // element is rotated: (10, 20) and (110, 60) give (60, 40).
        return (corners[0] + corners[2]) / 2;
    }
}

public class LevelSelectTests
{
    private static bool[] Enabled(SelectLevelDialog s) => s.LevelButtons.Select(b => b.Button!.Interactable).ToArray();
    private static bool[] Checked(SelectLevelDialog s) => s.LevelButtons.Select(b => b.Check!.ActiveSelf).ToArray();

    [Fact]
    public void A_fresh_profile_opens_on_the_first_level_with_the_others_locked_and_each_button_shows_its_level()
    {
        using var f = Screens.Started();
        var select = SelectLevelDialog.Instance!;
        Assert.True(select.IsVisible);
        Assert.Equal(ConfigData.LevelCount, select.LevelButtons.Length);
        Assert.Equal(Enumerable.Range(0, 20), select.LevelButtons.Select(b => b.Index));
        // MaxLevel is 0 in a fresh profile, and a level is open up to and including that index.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 19)), Enabled(select));
        Assert.All(Checked(select), Assert.False);
        Assert.Equal(0, select.ScrollSnap!.CurrentIndex);
        Assert.Equal(("SPA", "93 pcs"), (select.LevelButtons[0].Caption!.Text, select.LevelButtons[0].Pieces!.Text));
        Assert.Equal(("Rome", "108 pcs"), (select.LevelButtons[19].Caption!.Text, select.LevelButtons[19].Pieces!.Text));
        // The first page is the one in the middle of the screen.
        Assert.InRange(Vector2.Distance(Screens.CentreOf(select.LevelButtons[0]), new Vector2(Screen.Width / 2f, Screen.Height / 2f)), 0, 100);
    }

    [Fact]
    public void Showing_the_list_reports_only_the_last_level_so_the_stored_page_survives_the_layout_and_a_swipe_moves_it()
    {
        using var f = Screens.Started();
        var select = SelectLevelDialog.Instance!;
        var data = ProfileAPI.Data;
        data.MaxLevel = 19;
        data.LastLevel = 7;
        var seen = new List<int>();
        // Added before Show, so that a stray report of page 0 during the layout would end up in
        // the list; such a report would also overwrite the stored 7.
        select.ScrollSnap!.OnSnappedToItem.AddListener(seen.Add);
        select.Show();
        f.Host.Step(30);
        Assert.Equal(new[] { 7 }, seen);
        Assert.Equal(7, data.LastLevel);
        Assert.Equal(7, select.ScrollSnap.CurrentIndex);
        Assert.InRange(Screens.CentreOf(select.LevelButtons[7]).X, Screen.Width / 2f - 5, Screen.Width / 2f + 5);

        // A swipe to the left moves to the next level's page, and that becomes the last level.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Dragging 40% of the screen width to the left is enough to leave page 7 and settle on
        // page 8, not further.
        f.Host.Drag(centre, centre - new Vector2(Screen.Width * 0.4f, 0), 12);
        f.Host.Step(40);
        Assert.Equal(8, data.LastLevel);
        Assert.Equal(new[] { 7, 8 }, seen);
    }

    /// <summary>
    /// An interstitial is tried when AdBeforeLevel is not negative and at least that many levels
    /// are completed: with 4, three levels give none and four give one. With 0 the very first start
    /// has one, and -1 turns them off even after 19 levels.
    /// </summary>
    public static TheoryData<int, int, bool> LevelStartPacing => new()
    {
        // AdBeforeLevel, completed levels, interstitial tried
        { 4, 0, false }, { 4, 3, false }, { 4, 4, true }, { 4, 9, true },
        { -1, 0, false }, { -1, 19, false }, { 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(LevelStartPacing))]
    public void A_level_button_sends_the_start_event_gives_the_interstitial_its_turn_and_loads_the_level(int adBeforeLevel, int completed, bool tried)
    {
        using var f = Screens.Started();
        ConfigAPI.Data.RemoteConfig.AdBeforeLevel = adBeforeLevel;
        var data = ProfileAPI.Data;
        data.CompletedLevels = completed;
        // Opens level 2. The completed count above is set on its own and need not agree with the
        // levels marked as won.
        data.MaxLevel = 2;
        SelectLevelDialog.Instance!.LevelButtons[2].OnClick();
        // Index 0 shows the order: the start event goes out before any event about the ad.
        var start = Screens.Analytics.Events[0];
        Assert.Equal("player_level_start", start.Name);
        Assert.Equal(new[] { ("total_levels", completed.ToString()), ("level_id", "2") }, start.Parameters.Select(p => (p.Key, p.Value)));
        var watch = Screens.Analytics.Events.Where(e => e.Name == "video_ads_watch").ToList();
        Assert.Equal(tried ? 1 : 0, watch.Count);
        // No frame has run since the click, so an interstitial is reported as watched when it is
        // shown, not when it ends.
        if (tried) Assert.Equal(("interstitial", "before_play", "watched"), (watch[0]["ad_type"], watch[0]["placement"], watch[0]["result"]));
        // The started event belongs to rewarded videos; an interstitial sends only the watch
        // event.
        Assert.DoesNotContain("video_ads_started", Screens.EventNames());
        Assert.Equal(tried ? 1 : 0, data.AdInterstitial);
        Assert.Equal(tried, Screens.Ads.Current is not null);
        // The level has to load in both cases; where an interstitial was shown, the WatchAll mode
        // ends it without help from the test.
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene is not null, 600));
        Assert.Equal(2, BlockWorld.SelectedLevel);
    }

    /// <summary>
    /// Plain int addition would turn 2147483647 + 1 into -2147483648, and a negative count of
    /// completed levels would fall below every AdBeforeLevel threshold.
    /// </summary>
    [Fact]
    public void Completed_levels_and_interstitials_stop_at_the_largest_number_instead_of_wrapping()
    {
        using var f = Screens.Started();
        ConfigAPI.Data.RemoteConfig.AdBeforeLevel = 0;
        var data = ProfileAPI.Data;
        (data.CompletedLevels, data.AdInterstitial) = (int.MaxValue, int.MaxValue);
        SelectLevelDialog.Instance!.LevelButtons[0].OnClick();
        Assert.Single(Screens.Analytics.Events, e => e.Name == "video_ads_watch");
        // Level 5 was not won before, so this call would raise the count if it were not at its
        // limit.
        ProfileAPI.CompleteLevel(5);
        Assert.True(data.Levels[5].Completed);
        Assert.Equal((int.MaxValue, int.MaxValue), (data.CompletedLevels, data.AdInterstitial));
    }

    [Fact]
    public void With_no_interstitial_ready_the_level_still_loads_and_nothing_is_counted()
    {
        using var f = Screens.Started(LocalAdMode.NoFill);
        // With 0 an interstitial is due at once, so its absence comes from the missing ad and not
        // from the pacing.
        ConfigAPI.Data.RemoteConfig.AdBeforeLevel = 0;
        SelectLevelDialog.Instance!.LevelButtons[0].OnClick();
        Assert.Equal(new[] { "player_level_start" }, Screens.EventNames());
        Assert.Equal(0, ProfileAPI.Data.AdInterstitial);
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene is not null, 600));
    }

    [Fact]
    public void A_locked_level_cannot_be_pressed_through_the_screen()
    {
        using var f = Screens.Started();
        var select = SelectLevelDialog.Instance!;
        // LastLevel only picks the page and does not unlock it: MaxLevel is still 0, so button 3
        // is centred but locked.
        ProfileAPI.Data.LastLevel = 3;
        select.Show();
        f.Host.Step(5);
        // A real tap is needed here, since calling OnClick directly would go past the button's
        // Interactable flag.
        f.Tap(Screens.CentreOf(select.LevelButtons[3]));
        f.Host.Step(40);
        Assert.True(select.IsVisible);
        Assert.Null(f.World.OriginalScene);
        Assert.Empty(Screens.Analytics.Events);
    }

    [Fact]
    public void Leaving_a_level_by_the_menu_button_opens_the_list_on_the_page_last_snapped_to_without_an_interstitial()
    {
        using var f = Screens.Started();
        // Makes an interstitial due at every level start, so that one wrongly tied to leaving a
        // level would show up.
        ConfigAPI.Data.RemoteConfig.AdBeforeLevel = 0;
        ConfigAPI.Data.RemoteConfig.AdBeforeComplete = false;
        ProfileAPI.Data.MaxLevel = 5;
        ProfileAPI.Data.LastLevel = 4;
        SelectLevelDialog.Instance!.Show();
        f.Host.Step(3);
        // Loads the level without its button, so no start event and no interstitial come from this
        // step.
        f.World.LoadLevel(4);
        Assert.True(f.Host.StepUntil(() => f.World.Playing, 1200));
        // An ad on the screen would take the tap on the menu button, so the test waits until there
        // is none.
        Assert.True(f.Host.StepUntil(() => Screens.Ads.Current is null, 600));
        int interstitials = ProfileAPI.Data.AdInterstitial;
        var menu = WorldDialog.Instance!.Transform.Find("Menu")!.GetComponent<Button>()!;
        f.Tap(Screens.CentreOf(menu));
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance.IsVisible, 120));
        f.Host.Step(3);
        Assert.Equal(4, SelectLevelDialog.Instance.ScrollSnap!.CurrentIndex);
        Assert.Equal(4, ProfileAPI.Data.LastLevel);
        Assert.Equal(interstitials, ProfileAPI.Data.AdInterstitial);
        Assert.Null(Screens.Ads.Current);
        Assert.DoesNotContain("video_ads_watch", Screens.EventNames());
    }
}

public class HintButtonTests
{
    /// <summary>
    /// What the player sees of the button: its text, then whether the hint icon and the ad icon are
    /// shown.
    /// </summary>
    private static (string Text, bool Hint, bool Ad) Look(HintButton b) => (b.Hints!.Text, b.HintIcon!.ActiveSelf, b.AdIcon!.ActiveSelf);

    [Fact]
    public void Three_hints_each_place_a_part_then_the_button_offers_a_video_that_sets_the_refill()
    {
        using var f = Screens.Started().LoadLevel(0);
        // Differs from the 3 hints a fresh profile starts with, so x5 can only come from this
        // setting.
        ConfigAPI.Data.RemoteConfig.HintsForAd = 5;
        var hint = WorldDialog.Instance!.HintButton!;
        hint.Setup();
        Assert.Equal(("x3", true, false), Look(hint));
        var placedBefore = f.LooseParts().Count;
        for (int i = 0; i < 3; i++)
        {
            hint.OnClick();
            // The next place shows when the flight ends.
            f.Host.Step(70);
        }
        Assert.Equal(placedBefore - 3, f.LooseParts().Count);
        Assert.Equal(0, ProfileAPI.Data.Hints);
        // At zero hints the text no longer shows what is left but what a video would give.
        Assert.Equal(("x5", false, true), Look(hint));

        hint.OnClick();
        // The filter leaves out the level events. The watch event must still be missing here,
        // because it waits for the end of the video.
        Assert.Equal(new[] { "video_ads_started" }, Screens.EventNames().Where(n => n.StartsWith("video", StringComparison.Ordinal)));
        Assert.True(f.Host.StepUntil(() => Screens.EventNames().Contains("video_ads_watch"), 120));
        var watch = Screens.Analytics.Events.Single(e => e.Name == "video_ads_watch");
        Assert.Equal(("rewarded", "hint", "watched"), (watch["ad_type"], watch["placement"], watch["result"]));
        Assert.Equal((5, 1), (ProfileAPI.Data.Hints, ProfileAPI.Data.AdRewarded));
        Assert.Equal(("x5", true, false), Look(hint));

        // Out of hints again on the same visit: the placement was loaded again after the show, so another video refills them.
        ProfileAPI.Data.Hints = 0;
        // Setup redraws the button after the direct change, and the two frames below give the
        // placement time to be ready again.
        hint.Setup();
        f.Host.Step(2);
        hint.OnClick();
        Assert.False(NoVideoDialog.Instance!.IsVisible);
        // The first video left the counter at 1, so 2 proves that a second reward was given.
        Assert.True(f.Host.StepUntil(() => ProfileAPI.Data.AdRewarded == 2, 120));
        Assert.Equal(("x5", true, false), Look(hint));
    }

    [Fact]
    public void A_skipped_video_sends_a_cancelled_watch_and_changes_nothing_else()
    {
        using var f = Screens.Started(LocalAdMode.SkipAll).LoadLevel(0);
        ProfileAPI.Data.Hints = 0;
        var hint = WorldDialog.Instance!.HintButton!;
        // Setup was not called after the hints were set to 0, so the press decides by the profile
        // and not by what the button shows.
        hint.OnClick();
        Assert.True(f.Host.StepUntil(() => Screens.EventNames().Contains("video_ads_watch"), 120));
        Assert.Equal(new[] { "video_ads_started", "video_ads_watch" }, Screens.EventNames().Where(n => n.StartsWith("video", StringComparison.Ordinal)));
        Assert.Equal("canceled", Screens.Analytics.Events.Last()["result"]);
        Assert.Equal((0, 0), (ProfileAPI.Data.Hints, ProfileAPI.Data.AdRewarded));
    }

    [Fact]
    public void A_player_out_of_hints_with_no_video_ready_is_told_so_and_can_go_on()
    {
        using var f = Screens.Started(LocalAdMode.NoFill).LoadLevel(0);
        ProfileAPI.Data.Hints = 0;
        var hint = WorldDialog.Instance!.HintButton!;
        hint.Setup();
        f.Tap(Screens.CentreOf(hint));
        f.Host.Step(2);
        var notice = NoVideoDialog.Instance!;
        Assert.True(notice.IsVisible);
        // With no video to show, not even the started event may be sent, as it would count a video
        // that never ran.
        Assert.DoesNotContain(Screens.Analytics.Events, e => e.Name.StartsWith("video", StringComparison.Ordinal));
        var ok = notice.Transform.Find("Panel")!.Find("Continue")!.GetComponent<Button>()!;
        f.Tap(Screens.CentreOf(ok));
        f.Host.Step(2);
        Assert.False(notice.IsVisible);
        Assert.True(WorldDialog.Instance!.IsVisible);
        Assert.Equal(0, ProfileAPI.Data.Hints);
        // Still building: a tap on a part is handled as before.
        Assert.True(f.World.Playing);
    }

    [Fact]
    public void A_stored_negative_hint_count_leaves_the_button_as_it_was_and_a_press_offers_a_video()
    {
        using var f = Screens.Started().LoadLevel(0);
        var hint = WorldDialog.Instance!.HintButton!;
        var before = Look(hint);
        ProfileAPI.Data.Hints = -4;
        hint.Setup();
        // A count below zero is not drawn at all: the button keeps x3 and the hint icon. The press
        // below still treats -4 as out of hints.
        Assert.Equal(before, Look(hint));
        hint.OnClick();
        Assert.Contains("video_ads_started", Screens.EventNames());
    }

    /// <summary>
    /// The limit for a pair lies between 12 and 24 frames. A tap that completes a pair is used up,
    /// so in the third row the last tap, only 3 frames later, finds no partner. A tap that comes
    /// too late becomes the first of the next pair, as in the fourth row.
    /// </summary>
    public static TheoryData<int[], bool[]> SecretTaps => new()
    {
        // frames between taps (1/60 s each); whether each tap filled the hints
        { [12], [false, true] },               // 0.2 s: a pair
        { [24], [false, false] },              // 0.4 s: two single taps
        { [12, 3], [false, true, false] },     // a third quick tap only starts a new pair
        { [24, 12], [false, false, true] },    // the second and third make the pair
    };

    [Theory]
    [MemberData(nameof(SecretTaps))]
    public void Two_quick_taps_on_the_hidden_control_fill_the_hints(int[] gaps, bool[] filled)
    {
        using var f = Screens.Started().LoadLevel(0);
        var world = WorldDialog.Instance!;
        var seen = new List<bool>();
        // There is one tap more than there are gaps, so the first tap comes without a wait.
        for (int i = 0; i <= gaps.Length; i++)
        {
            if (i > 0) f.Host.Step(gaps[i - 1]);
            // Reset before each tap, or hints filled by an earlier pair would be taken for a new
            // fill.
            ProfileAPI.Data.Hints = 3;
            world.OnSecret();
            seen.Add(ProfileAPI.Data.Hints == WorldDialog.SecretHints);
            // OnSecret must redraw the button itself, as the test does not call Setup.
            if (seen[^1]) Assert.Equal("x99", world.HintButton!.Hints!.Text);
        }
        Assert.Equal(filled, seen);
    }
}
