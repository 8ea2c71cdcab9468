using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.Tests;

/// <summary>The ball game's ad, analytics and social-network adapters over the local stand-ins of the real persistent scene.</summary>
public class AdapterTests
{
    private static string[] Names(BallGameFixture f) => f.Analytics.Events.Select(e => e.Name).ToArray();

    /// <summary>
    /// The halves tell the rounding rules apart: 12.5 / 5 = 2.5 goes down to 2 while 17.5 / 5 = 3.5
    /// goes up to 4. Rounding halves upward would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "2")]
    [InlineData(17.5f, "4")]
    [InlineData(14f, "3")]
    [InlineData(30f, "6")]
    [InlineData(0f, "0")]
    public void PlayTimeIsReportedInStepsOfFiveSecondsHalvesToEven(float seconds, string expected) =>
        Assert.Equal(expected, AnalyticsManager.TimeValue(seconds));

    [Fact]
    public void ALevelsStartAndFinishAreReportedWithAProgressionEventAndReachTheFile()
    {
        using var f = new BallGameFixture();
        // The arguments are mode, then level, as the parameters checked below show.
        AnalyticsManager.LevelStart(2, 0);
        AnalyticsManager.LevelFinish(2, 0, true, 30f);
        AnalyticsManager.LevelFinish(1, 4, false, 12.5f);
        var finish = f.Analytics.Events.First(e => e.Name == "level_finish");
        Assert.Equal(["mode", "level", "result", "time"], finish.Parameters.Select(p => p.Key));
        Assert.Equal(["2", "0", "win", "6"], finish.Parameters.Select(p => p.Value));
        Assert.Equal("loose", f.Analytics.Events.Last()["result"]);
        var progression = ((LocalProgressionAnalytics)ServiceHub.ProgressionAnalytics).Events;
        // A finish is expected at index 0, so LevelStart must add no progression record. A lost
        // level is recorded as Complete too, with the result telling them apart.
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Complete, "2", "6", "win", 0), progression[0]);
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Complete, "1", "2", "loose", 4), progression[1]);
        // Level events are flushed at once: the JSON lines are in the data folder's file.
        var lines = File.ReadAllLines(ServiceHub.Set.AnalyticsPath);
        Assert.Contains(lines, l => l.Contains("\"event\":\"level_start\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"level_finish\""));
    }

    /// <summary>
    /// Developer mode is switched on only after start-up, so the first device event comes from the
    /// normal path. Clearing DeviceReported then lets the next ProfileDevice call report again even
    /// in developer mode, and the second call must add nothing.
    /// </summary>
    [Fact]
    public void DeveloperModeSilencesLevelAndAdEventsButTheDeviceIsReportedOnce()
    {
        using var f = new BallGameFixture();
        // Start-up reported the device of a fresh profile.
        Assert.Single(Names(f), "device");
        var device = f.Analytics.Events.Single(e => e.Name == "device");
        Assert.Equal("Phone", device["type"]);
        Assert.Equal(MobileDevice.DeviceInchSize.ToString("F1", CultureInfo.CurrentCulture), device["size"]);
        Assert.True(ProfileAPI.Data.DeviceReported);

        ProfileAPI.Data.DevMode = true;
        ProfileAPI.Data.DeviceReported = false;
        AnalyticsManager.LevelStart(0, 0);
        AnalyticsManager.LevelFinish(0, 0, true, 3);
        AnalyticsManager.VideoAdsStarted(AdType.Rewarded, AdPlacementType.UnlockMode);
        AnalyticsManager.ProfileDevice();
        AnalyticsManager.ProfileDevice();
        // Compares the whole event list, which also proves that the level and ad calls above left
        // no event.
        Assert.Equal(["device", "device"], Names(f));
    }

    /// <summary>
    /// Skipped and failed shows look the same to the caller: both give false, leave the counter
    /// alone and send no watch event.
    /// </summary>
    [Theory]
    [InlineData(LocalAdMode.WatchAll, true)]
    [InlineData(LocalAdMode.SkipAll, false)]
    [InlineData(LocalAdMode.FailAll, false)]
    public void ARewardedVideoEndsWithOneResultForItsCallerInALaterFrame(LocalAdMode mode, bool watched)
    {
        using var f = new BallGameFixture(ads: mode);
        f.Host.Step(2);
        var results = new List<bool>();
        Assert.True(AdsManager.Instance!.ShowRewarded(AdPlacementType.UnlockMode, results.Add));
        // The callback must not run inside ShowRewarded itself.
        Assert.Empty(results);
        Assert.True(f.Host.StepUntil(() => results.Count > 0, 120));
        // Sixty frames more, so that a second callback would show up as an extra entry in results.
        f.Host.Step(60);
        Assert.Equal([watched], results);
        Assert.Equal(watched ? 1 : 0, ProfileAPI.Data.AdRewardedCount);
        // Single also fails on a duplicate. The started event is expected in all three modes, even
        // when the show fails.
        var started = f.Analytics.Events.Single(e => e.Name == "video_ads_started");
        Assert.Equal(["rewarded", "unlock_mode", "true"], started.Parameters.Select(p => p.Value));
        var watch = f.Analytics.Events.SingleOrDefault(e => e.Name == "video_ads_watch");
        if (watched) Assert.Equal(["rewarded", "unlock_mode", "watched", "ReachableViaLocalAreaNetwork"], watch!.Parameters.Select(p => p.Value));
        else Assert.Null(watch);
        // The placement is ready again for the next ask.
        Assert.True(ServiceHub.VideoAds.IsReady(VendorAdsManager.RewardedID));
    }

    /// <summary>
    /// A rewarded ad runs first so that its callback has been registered and used; if the
    /// interstitial called it again, results would hold two entries.
    /// </summary>
    [Fact]
    public void AnInterstitialWatchedToTheEndIsCountedAndCallsNoRewardedCallback()
    {
        using var f = new BallGameFixture();
        f.Host.Step(2);
        var results = new List<bool>();
        Assert.True(AdsManager.Instance!.ShowRewarded(AdPlacementType.GemsMultiplier, results.Add));
        Assert.True(f.Host.StepUntil(() => results.Count > 0, 120));
        f.Host.Step(2);
        Assert.True(AdsManager.Instance.ShowInterstitial(AdPlacementType.Interstitial));
        // An interstitial takes no callback here, so its counter is the signal to wait for.
        Assert.True(f.Host.StepUntil(() => ProfileAPI.Data.AdInterstitialCount == 1, 120));
        f.Host.Step(5);
        Assert.Equal([true], results);
        Assert.Equal(1, ProfileAPI.Data.AdRewardedCount);
        var last = f.Analytics.Events.Last(e => e.Name == "video_ads_watch");
        Assert.Equal(("interstitial", "interstitial"), (last["ad_type"], last["placement"]));
    }

    [Fact]
    public void AdCountersAndTheLossTotalStopAtTheLargestNumberInsteadOfWrapping()
    {
        using var f = new BallGameFixture();
        f.Host.Step(2);
        var p = ProfileAPI.Data;
        (p.AdRewardedCount, p.AdInterstitialCount, p.TotalLoose) = (int.MaxValue, int.MaxValue, int.MaxValue);
        var results = new List<bool>();
        Assert.True(AdsManager.Instance!.ShowRewarded(AdPlacementType.GemsMultiplier, results.Add));
        Assert.True(f.Host.StepUntil(() => results.Count > 0, 120));
        f.Host.Step(2);
        Assert.True(AdsManager.Instance.ShowInterstitial(AdPlacementType.Interstitial));
        // Waits on the events because the counters, already at their largest value, cannot show
        // that the ad has ended.
        Assert.True(f.Host.StepUntil(() => f.Analytics.Events.Count(e => e.Name == "video_ads_watch") == 2, 120));
        f.Play(_ => { });
        // Loses the level, which is what would raise TotalLoose.
        f.Ball.Pierce();
        Assert.Equal([false], f.Results);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (p.AdRewardedCount, p.AdInterstitialCount, p.TotalLoose));
    }

    [Fact]
    public void WithNoAdEverReadyNothingIsShownReportedOrCalledAndTheGameGoesOn()
    {
        using var f = new BallGameFixture(ads: LocalAdMode.NoFill).LoadLevel(0);
        f.Host.Step(5);
        bool called = false;
        Assert.False(AdsManager.Instance!.ShowRewarded(AdPlacementType.GemsMultiplier, _ => called = true));
        Assert.False(AdsManager.Instance.ShowInterstitial(AdPlacementType.Interstitial));
        // Gives a wrongly queued callback time to arrive before called is checked.
        f.Host.Step(60);
        Assert.False(called);
        Assert.DoesNotContain(Names(f), n => n.StartsWith("video_ads"));
        // The victory screen's bonus then shows the no-video notice and stays on offer.
        ConfigAPI.Data.RemoteConfig.AdRewardEachLevel = [0];
        // Winning opens the victory screen, whose reward button asks for a video that this mode
        // never has.
        f.Ball.Win();
        var offer = UI.VictoryDialog.Instance!.RewardButton!;
        f.Press(offer.GameObject);
        Assert.True(UI.NoVideoDialog.Instance!.IsVisible);
        Assert.True(offer.GameObject.ActiveSelf);
        f.Press(UI.NoVideoDialog.Instance, "Panel/Ok");
        Assert.False(UI.NoVideoDialog.Instance.IsVisible);
    }

    /// <summary>
    /// Start-up counts as the first activation. Pausing must leave the count at 1, and only the
    /// resume raises it to 2.
    /// </summary>
    [Fact]
    public void TheSocialNetworkIsInitialisedInALaterFrameAndHearsEachResume()
    {
        using var f = new BallGameFixture();
        var social = (LocalSocialNetwork)ServiceHub.Social;
        // Initialisation finishes in a later frame, so the state is read only after stepping.
        f.Host.Step(2);
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);
        f.Host.Pause(true);
        f.Host.Step();
        Assert.Equal(1, social.Activations);
        f.Host.Pause(false);
        f.Host.Step();
        Assert.Equal(2, social.Activations);
    }
}
