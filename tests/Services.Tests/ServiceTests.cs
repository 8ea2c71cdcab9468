/*
 * Runs the local platform services (ads, analytics, remote settings, social, haptics, store page)
 * inside a headless engine and checks what they report and when. Each test gets its own host and
 * temporary data folder, reaches the services through the static ServiceHub, and moves time on
 * with the host's Step. The rule behind most tests is that a service call does not call back at
 * once: the callback is posted to the dispatcher and runs on the main thread in a later frame.
 * Assertions therefore often come in pairs, nothing before the step and the result after it.
 */
using System.Text.Json;

namespace Korvane.Platform.Services.Tests;

/// <summary>
/// Stores each ad callback as text with the frame and thread it arrived on, so one list shows
/// order, timing and thread together. The list has no lock and relies on the callbacks coming one
/// at a time.
/// </summary>
public sealed class RecordingListener : IVideoAdListener
{
    public readonly List<(long Frame, int Thread, string Call)> Calls = new();
    private void Add(string call) => Calls.Add((Time.FrameCount, Environment.CurrentManagedThreadId, call));
    public void OnAdReady(string placementId) => Add($"ready {placementId}");
    public void OnAdError(string message) => Add($"error {message}");
    public void OnAdStarted(string placementId) => Add($"started {placementId}");
    public void OnAdFinished(string placementId, ShowResult result) => Add($"finished {placementId} {result}");
    /// <summary>
    /// Evaluated on each read, so it follows later calls and a Clear of the list.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Call);
}

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so host, log and data
/// folder are not carried from one test to the next.
/// </summary>
public class ServiceTests : IDisposable
{
    /// <summary>
    /// The new Guid keeps test runs from sharing a folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "korvane-services-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    /// <summary>
    /// Taken while the instance is built, on the thread that then runs the test and steps the host.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public ServiceTests()
    {
        Directory.CreateDirectory(_data);
        Log.Reset();
        // The only scene does nothing, so what a test sees comes from the services. The content
        // folder is named but not created here; the test that needs it creates it.
        _host = new HeadlessHost(new CodeSceneSource().Add("main.json", () => { }), new EngineSettings { DataDir = _data, ContentDir = Path.Combine(_data, "content") });
        _host.Start();
    }

    public void Dispose()
    {
        // The host goes first because ending it writes buffered analytics into the data folder. A
        // test may already have disposed it, so a second call has to be harmless.
        _host.Dispose();
        // A file still in use may block the delete; a leftover temp folder must not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Puts into the hub an ad service whose ads end only through Watch, Skip or an overlay. The
    /// listener is added before Initialize, so it also sees the first ready calls. No frame has run
    /// on return, so nothing is ready until the caller steps.
    /// </summary>
    private (LocalVideoAds Ads, RecordingListener Listener) ManualAds(bool perPlacement = false)
    {
        var ads = new LocalVideoAds(ServiceHub.Set.Dispatcher, LocalAdMode.Manual) { ExpectsManualFinish = true };
        ServiceHub.Set.VideoAds = ads;
        var listener = new RecordingListener();
        ads.AddListener(listener);
        ads.Initialize("1234567", testMode: true, perPlacement);
        return (ads, listener);
    }

    [Theory]
    [InlineData(true, ShowResult.Finished)]
    [InlineData(false, ShowResult.Skipped)]
    public void AdOutcomeIsReportedOnceInALaterFrameOnTheMainThread(bool watch, ShowResult expected)
    {
        var (ads, listener) = ManualAds();
        Assert.False(ads.IsReady("rewardedVideo"));
        _host.Step();
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.Equal(["ready video", "ready rewardedVideo"], listener.Names);
        listener.Calls.Clear();

        ads.Show("rewardedVideo");
        long shownIn = Time.FrameCount;
        // video was ready a moment ago; the ad now showing is what blocks it.
        Assert.False(ads.IsReady("video")); // one ad on screen at a time
        Assert.Empty(listener.Calls);
        _host.Step(3);
        // Kept in a local because the result is read after the ad has ended.
        var ad = ads.Current!;
        Assert.Equal("rewardedVideo", ad.PlacementId);
        if (watch) ad.Watch(); else ad.Skip();
        long endedIn = Time.FrameCount;
        // The ad is already over, so these two must change nothing: the first outcome stands and
        // is reported once.
        ad.Watch();
        ad.Skip();
        Assert.Single(listener.Calls); // only the start so far
        _host.Step(5);

        // The last entry shows that the placement loads again by itself after it was shown.
        Assert.Equal(["started rewardedVideo", $"finished rewardedVideo {expected}", "ready rewardedVideo"], listener.Names);
        // Exactly one frame after the call that caused it, for the start as for the end.
        Assert.Equal(shownIn + 1, listener.Calls[0].Frame);
        Assert.Equal(endedIn + 1, listener.Calls[1].Frame);
        Assert.All(listener.Calls, c => Assert.Equal(_mainThread, c.Thread));
        Assert.Equal(expected, ad.Result);
    }

    [Fact]
    public void ShowingAnAdThatIsNotReadyFailsInALaterFrame()
    {
        var (ads, listener) = ManualAds();
        // No step has run since Initialize, so the placement is not loaded yet.
        ads.Show("video");
        Assert.Empty(listener.Calls);
        _host.Step();
        // The ready calls were queued by Initialize before the failed show, and the queue keeps
        // that order.
        Assert.Equal(["ready video", "ready rewardedVideo", "error placement 'video' is not ready", "finished video Failed"], listener.Names);

        ads.RemoveListener(listener);
        // By now the placement is loaded, so the ad really runs; the count staying at 4 shows that
        // a removed listener hears nothing of it.
        ads.Show("video");
        ads.Current!.Watch();
        _host.Step(2);
        Assert.Equal(4, listener.Calls.Count);
    }

    [Fact]
    public void PerPlacementLoadingLoadsOnlyWhatIsAskedForEvenBeforeInitialisation()
    {
        var ads = new LocalVideoAds(ServiceHub.Set.Dispatcher) { ExpectsManualFinish = true };
        var listener = new RecordingListener();
        ads.AddListener(listener);
        // Asked for too early: it raises nothing yet, but must be remembered and carried out once
        // Initialize runs.
        ads.Load("video");
        _host.Step();
        Assert.Empty(listener.Calls);
        ads.Initialize("1234567", testMode: true, perPlacementLoading: true);
        _host.Step();
        // With loading per placement, rewardedVideo stays unloaded because nobody asked for it.
        Assert.Equal(["ready video"], listener.Names);
        Assert.False(ads.IsReady("rewardedVideo"));

        ads.Show("video");
        ads.Current!.Watch();
        _host.Step(3);
        Assert.False(ads.IsReady("video")); // shown once, it waits for the next load
        ads.Load("video");
        _host.Step();
        Assert.True(ads.IsReady("video"));
    }

    [Fact]
    public void HeadlessRunsWatchAdsByThemselves()
    {
        // The service the host installed itself, in the mode it chose for a run without a screen.
        var ads = ServiceHub.VideoAds;
        var listener = new RecordingListener();
        ads.AddListener(listener);
        ads.Initialize("7654321", false);
        _host.Step();
        ads.Show("video");
        Assert.True(_host.StepUntil(() => listener.Names.Contains("finished video Finished"), 120));
    }

    [Fact]
    public void ManualAdWithNothingToShowItPlaysToTheEndWhileAnOverlayDecides()
    {
        // Manual mode, but ExpectsManualFinish is left unset and nobody listens to AdShown, so the
        // ad has to finish on its own or the game would wait forever.
        var ads = new LocalVideoAds(ServiceHub.Set.Dispatcher, LocalAdMode.Manual);
        var listener = new RecordingListener();
        ads.AddListener(listener);
        ads.Initialize("7654321", false);
        _host.Step();
        ads.Show("video");
        Assert.True(_host.StepUntil(() => listener.Names.Contains("finished video Finished"), 120));

        PendingAd? onScreen = null;
        // A subscriber counts as something that can end the ad, which turns the automatic finish
        // off.
        ads.AdShown += ad => onScreen = ad;
        _host.Step();
        ads.Show("video");
        // The same 120 frames within which the first ad finished alone.
        _host.Step(120);
        Assert.False(onScreen!.IsOver); // the overlay has it now
        onScreen.Skip();
        _host.Step();
        Assert.Equal(["finished video Skipped", "ready video"], listener.Names.TakeLast(2));
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle of the element in
    /// screen pixels.
    /// </summary>
    private static System.Numerics.Vector2 Centre(GameObject go)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        Assert.True(go.GetComponent<RectTransform>()!.GetScreenCorners(c));
        return (c[0] + c[2]) / 2;
    }

    /// <summary>
    /// Only the rewarded placement offers a skip button, so there is no case that skips "video".
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", true, ShowResult.Skipped)]
    [InlineData("rewardedVideo", false, ShowResult.Finished)]
    [InlineData("video", false, ShowResult.Finished)]
    public void OverlayCoversTheScreenCountsDownAndEndsTheAdOnceThroughItsButtons(string placement, bool skip, ShowResult expected)
    {
        var (ads, listener) = ManualAds();
        var overlay = _host.Engine.Module<TestAdOverlay>();
        // The overlay has to be pointed at the service made here, since it was not the one in
        // place when the host started.
        overlay.Ads = ads;
        ads.AutoSeconds = 1.0;
        // Something of the game under the overlay that must not be reached while the ad is up.
        int under = 0;
        var game = new GameObject("Game UI");
        game.AddComponent<RectTransform>();
        game.AddComponent<Canvas>().SortOrder = 5;
        game.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button");
        button.Transform.SetParent(game.Transform, false);
        var rt = button.AddComponent<RectTransform>();
        // Anchors from 0 to 1 stretch the button over the whole canvas, so any tap the overlay
        // lets through is counted.
        rt.AnchorMin = System.Numerics.Vector2.Zero; rt.AnchorMax = System.Numerics.Vector2.One;
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => under++);
        _host.Step();
        // The overlay builds nothing until an ad is first shown; Show then creates it within the
        // call.
        Assert.Null(overlay.Root);

        ads.Show(placement);
        Assert.True(overlay.Root!.ActiveInHierarchy);
        Assert.Equal(TestAdOverlay.SortOrder, overlay.Root.GetComponent<Canvas>()!.SortOrder);
        var skipButton = overlay.SkipButton!.GameObject;
        var closeButton = overlay.CloseButton!.GameObject;
        _host.Step();
        Assert.Equal(placement == "rewardedVideo", skipButton.ActiveInHierarchy);
        Assert.False(closeButton.ActiveInHierarchy);
        // A tap anywhere but on a button of the ad reaches nothing.
        _host.Tap(new System.Numerics.Vector2(40, 40));
        Assert.Equal(0, under);
        Assert.False(ads.Current!.IsOver);

        if (skip) _host.Tap(Centre(skipButton));
        else
        {
            // Just past the 1.0 s countdown. The close button then takes the place of the skip
            // button, and the ad still waits for a tap.
            _host.StepSeconds(1.05f);
            Assert.False(skipButton.ActiveInHierarchy);
            Assert.True(closeButton.ActiveInHierarchy);
            Assert.False(ads.Current!.IsOver); // it waits for the player
            _host.Tap(Centre(closeButton));
        }
        _host.Step(3);
        // Comparing the whole filtered list also proves that the end was reported only once.
        Assert.Equal([$"finished {placement} {expected}"], listener.Names.Where(n => n.StartsWith("finished")));
        Assert.False(overlay.Root!.ActiveInHierarchy);
        Assert.Equal(0, under);
        _host.Tap(new System.Numerics.Vector2(40, 40));
        // The same spot now reaches the game, so the earlier zeros came from the overlay and not
        // from a tap that missed.
        Assert.Equal(1, under);
    }

    [Fact]
    public void AFailingServiceReportsAFailedShowInALaterFrameAndShowsNothing()
    {
        var ads = new LocalVideoAds(ServiceHub.Set.Dispatcher, LocalAdMode.FailAll);
        ServiceHub.Set.VideoAds = ads;
        var listener = new RecordingListener();
        ads.AddListener(listener);
        ads.Initialize("1234567", true);
        _host.Step(2);
        // In this mode loading succeeds and only the show fails, so readiness is no promise of an
        // ad.
        Assert.True(ads.IsReady("rewardedVideo"));
        ads.Show("rewardedVideo");
        Assert.Null(ads.Current);
        Assert.DoesNotContain(listener.Names, n => n.StartsWith("finished"));
        _host.Step(2);
        Assert.Single(listener.Names, n => n == "finished rewardedVideo Failed");
        // A failed show does not leave the placement used up.
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void ANoFillServiceFillsOnceItsModeAllowsIt()
    {
        var ads = new LocalVideoAds(ServiceHub.Set.Dispatcher, LocalAdMode.NoFill);
        ServiceHub.Set.VideoAds = ads;
        ads.Initialize("1234567", true);
        _host.Step(3);
        Assert.False(ads.IsReady("video"));
        // No new Initialize or Load follows: the service keeps trying an unfilled placement and
        // picks up the changed mode by itself.
        ads.Mode = LocalAdMode.WatchAll;
        _host.Step(2);
        Assert.True(ads.IsReady("video"));
    }

    [Fact]
    public void CallbacksPostedFromAnotherThreadArriveOnTheMainThread()
    {
        int? thread = null;
        var worker = new Thread(() => ServiceHub.Set.Dispatcher.Post(() => thread = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join makes sure that the post has happened, so the null below proves that the action was
        // queued and not run on the worker.
        worker.Join();
        Assert.Null(thread);
        _host.Step();
        Assert.Equal(_mainThread, thread);
    }

    [Fact]
    public void AnalyticsAppendJsonLinesToTheDataFolderOnFlush()
    {
        var analytics = ServiceHub.Analytics;
        var file = ServiceHub.Set.AnalyticsPath;
        analytics.LogEvent("level_start", new EventParameters { { "mode", "2" }, { "level", "0" } });
        analytics.LogEvent("video_ads_started", new EventParameters { { "ad_type", "rewarded" }, { "placement", "unlock_mode" }, { "connection", "true" } });
        // Events stay in memory until a flush.
        Assert.False(File.Exists(file));
        analytics.Flush();
        ServiceHub.ProgressionAnalytics.Initialize();
        ServiceHub.ProgressionAnalytics.ProgressionEvent(ProgressionStatus.Complete, "2", "6", "win", 0);
        analytics.LogEvent("level_finish", new EventParameters { { "result", "win" } });
        // Flushes the two events logged after the first Flush. They must be added behind the first
        // two, which gives the 4 lines expected below.
        _host.Dispose(); // the end of the run flushes what is still buffered

        Assert.Equal(Path.Combine(_data, "game.analytics.jsonl"), file);
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal("level_start", lines[0].GetProperty("event").GetString());
        // The parameters keep the order in which they were added, and their values are written as
        // strings.
        Assert.Equal([("mode", "2"), ("level", "0")], lines[0].GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
        Assert.Equal(["ad_type", "placement", "connection"], lines[1].GetProperty("params").EnumerateObject().Select(p => p.Name));
        Assert.Equal("progression", lines[2].GetProperty("event").GetString());
        Assert.Equal("Complete", lines[2].GetProperty("status").GetString());
        Assert.Equal(["2", "6", "win"], lines[2].GetProperty("progression").EnumerateArray().Select(e => e.GetString()!));
        Assert.Equal("level_finish", lines[3].GetProperty("event").GetString());
    }

    [Fact]
    public void RemoteSettingsRaiseTheUpdateInALaterFrameWithTheFilesValues()
    {
        var set = ServiceHub.Set;
        Directory.CreateDirectory(Path.GetDirectoryName(set.ShippedRemoteSettingsPath)!);
        // Here the value is a JSON string that itself holds JSON; GetString returns its unescaped
        // text.
        File.WriteAllText(set.ShippedRemoteSettingsPath, """{ "RemoteConfig": "{\"HintsForAd\":3}" }""");
        var remote = ServiceHub.RemoteSettings;
        var seen = new List<string>();
        remote.Updated += () => seen.Add(remote.GetString("RemoteConfig"));

        remote.Refresh();
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(["{\"HintsForAd\":3}"], seen); // shipped file, no file in the data folder yet

        // The file in the data folder now takes over from the shipped one. A value that is not a
        // string is returned as its JSON text, spacing included, so the object stays {
        // "HintsForAd": 5 } and the flag reads "true".
        File.WriteAllText(set.RemoteSettingsPath, """{ "RemoteConfig": { "HintsForAd": 5 }, "Flag": true }""");
        remote.Refresh();
        _host.Step();
        Assert.Equal("""{ "HintsForAd": 5 }""", seen[^1]);
        Assert.Equal("true", remote.GetString("Flag"));

        File.WriteAllText(set.RemoteSettingsPath, "{ broken");
        remote.Refresh();
        _host.Step();
        // A file that cannot be parsed raises no update and logs an error, and the values read
        // before stay in force.
        Assert.Equal(2, seen.Count);
        Assert.Equal("""{ "HintsForAd": 5 }""", remote.GetString("RemoteConfig"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("remote settings"));
    }

    /// <summary>
    /// Pairs of file bytes and the problem text expected in the log. Byte positions count from 1:
    /// the opening {"K": " takes 7 bytes, so the bad one is byte 8, and with two closing bytes the
    /// first file has 10. The surrogate rows are valid UTF-8, because the escape is plain ASCII,
    /// and fail only when the text is decoded. A bad key is given by its position, 2, since its
    /// name cannot be printed.
    /// </summary>
    public static TheoryData<byte[], string> UnreadableRemoteFiles => new()
    {
        { [.. "{\"K\": \""u8, 0xFF, .. "\"}"u8], "not UTF-8 text (byte 8 of 10)" },
        { [.. "{\"K\": \""u8, 0xED, 0xA0, 0x80, .. "\"}"u8], "not UTF-8 text (byte 8 of 12)" },
        { "{\"K\": \"\\ud800\"}"u8.ToArray(), "the value of 'K' is not valid text (a lone surrogate)" },
        { "{\"K\": \"v\", \"\\udc00\": 1}"u8.ToArray(), "key 2 is not valid text (a lone surrogate)" },
        { "{ broken"u8.ToArray(), "not valid JSON: " },
        { "[1]"u8.ToArray(), "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRemoteFiles))]
    public void AnUnreadableRemoteFileIsOneClearLineAndTheOldValuesStay(byte[] content, string problem)
    {
        var set = ServiceHub.Set;
        // A readable file first, so that there is an old value to keep and exactly one update to
        // count.
        File.WriteAllText(set.RemoteSettingsPath, """{ "K": "old" }""");
        var remote = ServiceHub.RemoteSettings;
        int updates = 0;
        remote.Updated += () => updates++;
        remote.Refresh();
        _host.Step();
        // Clears what the good read may have logged; the bad file must then produce the only line.
        Log.Reset();

        File.WriteAllBytes(set.RemoteSettingsPath, content);
        remote.Refresh();
        _host.Step();
        Assert.Equal(1, updates);
        Assert.Equal("old", remote.GetString("K"));
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The bracket is left open here because the JSON case goes on with the parser's own
        // message before the fixed ending.
        Assert.StartsWith($"remote settings: {set.RemoteSettingsPath} not read ({problem}", line.Text);
        Assert.EndsWith("); the old values stay", line.Text);
        Assert.DoesNotContain('\n', line.Text);
    }

    [Fact]
    public void SocialStoreAndHapticsStandIns()
    {
        var social = ServiceHub.Social;
        bool? initialisedInCallback = null;
        social.Initialize(() => initialisedInCallback = social.IsInitialized);
        Assert.False(social.IsInitialized);
        _host.Step();
        // The flag is set before the callback runs, so a caller can rely on it inside the
        // callback.
        Assert.True(initialisedInCallback);
        social.ActivateApp();
        Assert.Equal(1, ((LocalSocialNetwork)social).Activations);

        bool secondDone = false;
        ServiceHub.SecondAds.Initialize(() => secondDone = true);
        Assert.False(secondDone);
        _host.Step();
        Assert.True(secondDone);

        var opened = new List<string>();
        // Collects the addresses in a list, so the test opens no browser.
        _host.Engine.Settings.UrlOpener = opened.Add;
        ServiceHub.StorePage.Open("kq.korvane");
        ServiceHub.StorePage.Open("x; rm -rf /");
        // Only the well-formed app id gave an address; the other call opened nothing and did not
        // throw.
        Assert.Equal(["https://store.korvane.example/app/kq.korvane"], opened);

        var haptics = (LocalHaptics)ServiceHub.Haptics;
        haptics.Light();
        haptics.Enabled = false;
        haptics.Medium();
        // Light was counted while haptics were on; Medium came after they were switched off and is
        // not counted.
        Assert.Equal((1, 0), (haptics.LightCount, haptics.MediumCount));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, ServiceHub.Connectivity.Reachability);
    }
}
