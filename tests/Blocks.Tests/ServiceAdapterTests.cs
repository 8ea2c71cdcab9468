/*
 * Tests the layer between the game and its ad and analytics services, then plays one whole journey
 * across a restart. The ad tests call AdsManager directly and end a video either through the local
 * service's Watch, which reports on a later frame, or by calling OnAdFinished on the adapter. The
 * analytics tests call AnalyticsManager and read the recorded events, with names and parameters
 * compared as exact text. The journey runs two games one after the other on the same data folder,
 * so whatever the second one knows must have been saved by the first.
 */
using System.Text.Json;
using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks.Tests;

public class AdAdapterTests
{
    /// <summary>
    /// Found through the AdsManager instance, so it can be used only after a fixture has started.
    /// </summary>
    private static VendorAdsManager Vendor => AdsManager.Instance!.VendorAds!;

    [Fact]
    public void The_video_ads_start_in_test_mode_with_both_placements_asked_for_and_the_second_service_only_initialised()
    {
        using var f = Screens.Started(LocalAdMode.Manual);
        var ads = Screens.Ads;
        Assert.True(ads.IsInitialized);
        Assert.True(ads.TestMode);
        Assert.False(string.IsNullOrEmpty(ads.GameId));
        Assert.True(ads.IsReady("video"));
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.True(ServiceHub.SecondAds.IsInitialized);
        Assert.True(ServiceHub.Social.IsInitialized);

        // Per-placement loading: a placement shown is asked for again at its end, and when the list comes back.
        ads.ExpectsManualFinish = true;
        Assert.True(AdsManager.Instance!.ShowInterstitial());
        // Showing uses up the loaded ad, so the placement is not ready again until it has been
        // reloaded.
        Assert.False(ads.IsReady("video"));
        ads.Current!.Watch();
        // The end of the ad is reported on a later frame, and the new loading follows from that
        // report.
        f.Host.Step(3);
        Assert.True(ads.IsReady("video"));
        f.World.LoadLevel(0);
        Assert.True(f.Host.StepUntil(() => f.World.OriginalScene is not null, 600));
        f.World.LoadMainMenu();
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 300));
        f.Host.Step(3);
        Assert.True(ads.IsReady("video"));
    }

    /// <summary>
    /// Only a video watched to its end earns the reward; a skipped and a failed one both give
    /// false.
    /// </summary>
    public static TheoryData<ShowResult, bool> Endings => new()
    {
        { ShowResult.Finished, true },
        { ShowResult.Skipped, false },
        { ShowResult.Failed, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_rewarded_video_calls_back_once_with_its_outcome(ShowResult ending, bool expected)
    {
        using var f = Screens.Started(LocalAdMode.Manual);
        Screens.Ads.ExpectsManualFinish = true;
        var results = new List<bool>();
        Assert.True(AdsManager.Instance!.ShowRewarded(results.Add));
        Assert.True(Vendor.RewardedPending);
        // This is the end of the other placement, so it must neither run the rewarded callback nor
        // use it up.
        Vendor.OnAdFinished("video", ShowResult.Finished);
        Assert.Empty(results);
        Vendor.OnAdFinished("rewardedVideo", ending);
        // A repeated report finds no callback waiting. In the skipped and failed rows it would
        // otherwise add a true after the false.
        Vendor.OnAdFinished("rewardedVideo", ShowResult.Finished);
        Assert.Equal(new[] { expected }, results);
        Assert.False(Vendor.RewardedPending);
        // The adapter only passes on the outcome. Events and the reward counter are left to the
        // caller, as with the hint button.
        Assert.Empty(Screens.Analytics.Events);
        Assert.Equal(0, ProfileAPI.Data.AdRewarded);
    }

    [Fact]
    public void A_rewarded_video_through_the_service_reports_its_end_on_a_later_frame()
    {
        using var f = Screens.Started(LocalAdMode.Manual);
        Screens.Ads.ExpectsManualFinish = true;
        var results = new List<bool>();
        Assert.True(AdsManager.Instance!.ShowRewarded(results.Add));
        Screens.Ads.Current!.Watch();
        // Watch does not call back at once, so a caller must not expect the reward before the next
        // frames have run.
        Assert.Empty(results);
        f.Host.Step(2);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void With_nothing_ready_both_shows_return_false_and_no_callback_ever_runs()
    {
        using var f = Screens.Started(LocalAdMode.NoFill);
        int calls = 0;
        Assert.False(AdsManager.Instance!.ShowInterstitial());
        Assert.False(AdsManager.Instance.ShowRewarded(_ => calls++));
        Assert.False(Vendor.RewardedPending);
        // A callback kept from the refused show would run on this report; the false result means
        // that it was dropped.
        Vendor.OnAdFinished("rewardedVideo", ShowResult.Finished);
        f.Host.Step(60);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_scatter_and_the_level_clock_stand_still_under_a_full_screen_ad()
    {
        using var f = Screens.Started(LocalAdMode.Manual);
        Screens.Ads.ExpectsManualFinish = true;
        f.World.LoadLevel(0);
        // Three loose parts mean that the scatter has begun; the ad has to come while more parts
        // are still to follow.
        Assert.True(f.Host.StepUntil(() => f.LooseParts().Count >= 3, 600));
        Assert.True(AdsManager.Instance!.ShowInterstitial());
        var before = (f.LooseParts().Count, Time.RealtimeSinceStartup, Time.FrameCount);
        f.Host.Step(120);
        // The 120 frames would be 2 s of play, but neither a part nor any time is added, so an ad
        // does not lengthen the level time.
        Assert.Equal((before.Item1, before.Item2), (f.LooseParts().Count, Time.RealtimeSinceStartup));
        Screens.Ads.Current!.Watch();
        // The scatter goes on from where it stopped, with the next part due within a few frames.
        Assert.True(f.Host.StepUntil(() => f.LooseParts().Count > before.Item1, 10));
        Assert.True(f.Host.StepUntil(() => f.World.Playing, 1200));
    }
}

public class AnalyticsTests
{
    [Fact]
    public void Ad_events_name_the_ad_and_the_connection_even_offline()
    {
        using var f = Screens.Started();
        ((LocalConnectivity)ServiceHub.Connectivity).Reachability = NetworkReachability.NotReachable;
        AnalyticsManager.VideoAdsStarted(AdType.Rewarded, AdPlacementType.Hint);
        AnalyticsManager.VideoAdsWatched(AdType.Interstitial, AdPlacementType.AfterPlay, false);
        var e = Screens.Analytics.Events;
        // The two events describe the connection differently: the started event gives true or
        // false, the watch event gives the name of the reachability value.
        Assert.Equal(new[] { ("ad_type", "rewarded"), ("placement", "hint"), ("connection", "false") }, e[0].Parameters.Select(p => (p.Key, p.Value)));
        Assert.Equal(new[] { ("ad_type", "interstitial"), ("placement", "after_play"), ("result", "canceled"), ("connection", "NotReachable") },
            e[1].Parameters.Select(p => (p.Key, p.Value)));
        ((LocalConnectivity)ServiceHub.Connectivity).Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AnalyticsManager.VideoAdsStarted(AdType.Interstitial, AdPlacementType.BeforePlay);
        // The list taken above is live, so the third event appears in it; a mobile data connection
        // counts as connected.
        Assert.Equal("true", e[2]["connection"]);
    }

    /// <summary>
    /// The seconds are divided by 30 and the rest is dropped, not rounded: 95 gives 3, and 59 still
    /// gives 1 although it is close to 2.
    /// </summary>
    public static TheoryData<int, string> FinishTimes => new() { { 95, "3" }, { 30, "1" }, { 28, "0" }, { 0, "0" }, { 59, "1" }, { 60, "2" } };

    [Theory]
    [MemberData(nameof(FinishTimes))]
    public void A_finished_model_reports_its_play_time_in_whole_thirty_second_periods(int seconds, string periods)
    {
        using var f = Screens.Started();
        AnalyticsManager.LevelFinish(1, 0, seconds);
        var e = Screens.Analytics.Events.Single();
        Assert.Equal(new[] { ("total_levels", "1"), ("level_id", "0"), ("time", periods) }, e.Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Inside_the_authoring_view_nothing_is_reported()
    {
        using var f = Screens.Started();
        // Set only after the start, so the game itself comes up as usual; the finally block puts
        // the flag back even if a call throws.
        f.Host.Engine.Screen.IsEditor = true;
        try
        {
            AnalyticsManager.LevelStart(0, 0);
            AnalyticsManager.LevelFinish(1, 0, 40);
            AnalyticsManager.VideoAdsStarted(AdType.Rewarded, AdPlacementType.Hint);
            AnalyticsManager.VideoAdsWatched(AdType.Rewarded, AdPlacementType.Hint, true);
        }
        finally { f.Host.Engine.Screen.IsEditor = false; }
        Assert.Empty(Screens.Analytics.Events);
    }
}

/// <summary>A fresh profile through the real screens: the first level won, the tutorial's first step, the rate prompt, the list again, and a restart.</summary>
public class BlockJourneyTests
{
    [Fact]
    public void A_fresh_player_builds_the_first_model_rates_once_and_finds_the_progress_after_a_restart()
    {
        // Created outside the fixtures because both games use it, and removed only after the log
        // has been read.
        string data = Directory.CreateTempSubdirectory("korvane-blockjourney-").FullName;
        try
        {
            // A using block and not a using declaration, so the first game is shut down completely
            // before the second one opens the same folder.
            using (var f = Screens.Started(dataDir: data))
            {
                var select = SelectLevelDialog.Instance!;
                Assert.Equal(0, select.ScrollSnap!.CurrentIndex);
                f.Tap(Screens.CentreOf(select.LevelButtons[0]));
                Assert.True(f.Host.StepUntil(() => f.World.Playing, 1200));
                Assert.Equal(new[] { "player_level_start" }, Screens.EventNames());
                Assert.Equal(0, BlockWorld.SelectedLevel);
                AutoPlayer.Play(f);
                Assert.True(f.World.IsVictory);
                var victory = VictoryDialog.Instance!;
                // The panel opens only after a preview of the finished model, so the victory flag
                // alone does not mean that its buttons can be pressed.
                Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf, 300));
                // No interstitial during the first victory's preview.
                Assert.Null(Screens.Ads.Current);
                Assert.Equal(new[] { "player_level_start", "player_level_finish" }, Screens.EventNames());
                Assert.True(victory.Tutorials[0].ActiveSelf);
                // Stands in for the gesture that the first tutorial step asks for, and moves the
                // stored tutorial step to 1.
                victory.Controls[0].CompletedEvent!.Invoke();

                var home = victory.Panel!.Transform.Find("Home")!;
                f.Tap(Screens.CentreOf(home));
                f.Host.Step(2);
                var rate = RateDialog.Instance!;
                Assert.True(rate.IsVisible);
                rate.OnStar(4);
                rate.OnRate();
                // Answering the rate prompt goes on to the interstitial, which is counted as soon
                // as it is shown.
                Assert.Equal(1, ProfileAPI.Data.AdInterstitial);
                // The list may be open while the ad still covers it, so both conditions have to
                // hold.
                Assert.True(f.Host.StepUntil(() => select.IsVisible && Screens.Ads.Current is null, 600));
                f.Host.Step(3);
                // Winning level 0 made level 1 the last level, so the list opens on the next model
                // to build.
                Assert.Equal(1, select.ScrollSnap.CurrentIndex);
                Assert.Equal(new[] { true, true, false }, select.LevelButtons.Take(3).Select(b => b.Button!.Interactable));
                Assert.Equal(new[] { true, false }, select.LevelButtons.Take(2).Select(b => b.Check!.ActiveSelf));

                // The profile is written when the application is paused.
                f.Host.Pause(true);
                f.Host.Pause(false);
            }
            using (var f = Screens.Started(dataDir: data))
            {
                var p = ProfileAPI.Data;
                // In order: one level won, level 1 open and selected, level 0 marked as won, the
                // rating given, the first tutorial step done and one interstitial counted.
                Assert.Equal((1, 1, 1, true, true, 1, 1), (p.CompletedLevels, p.MaxLevel, p.LastLevel, p.Levels[0].Completed, p.Rated, p.Tutorial, p.AdInterstitial));
                var select = SelectLevelDialog.Instance!;
                Assert.Equal(1, select.ScrollSnap!.CurrentIndex);
                Assert.True(select.LevelButtons[1].Button!.Interactable);
            }
            var lines = File.ReadAllLines(Path.Combine(data, "block.analytics.jsonl"));
            var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            // The log covers both games, so two lines also mean that the restart reported nothing.
            // The interstitial after the victory is counted in the profile but adds no line here.
            Assert.Equal(new[] { "player_level_start", "player_level_finish" }, names);
            var finish = JsonDocument.Parse(lines[1]).RootElement.GetProperty("params");
            // The total already includes the level just won, and numbers are written as strings.
            Assert.Equal(("1", "0"), (finish.GetProperty("total_levels").GetString(), finish.GetProperty("level_id").GetString()));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
