/*
 * Checks how the ball game's saved profile and its remote configuration are loaded, repaired,
 * changed and written back, on an engine without a display. A test starts a BallDataFixture, may
 * put raw text under the "Profile" preference key, calls ProfileAPI.Initialize and then reads
 * ProfileAPI.Data or decodes the preference again. A stored profile is JSON wrapped in Base64, so
 * tests that craft one build it in that order. StoreRaw has to come after Start and before
 * Initialize, while files the engine reads at start-up must be written before Start. ProfileAPI,
 * ConfigAPI, Log and the camera ranges of ProfileData are static and outlive a fixture, so tests
 * set or reset what they depend on.
 */
using Korvane.Platform;

namespace Korvane.Balls.Tests;

/// <summary>A headless engine with the ball game's configuration service in its scene and a temporary data folder.</summary>
public sealed class BallDataFixture : IDisposable
{
    /// <summary>
    /// Created with the fixture rather than in Start, so a test can place a preferences or remote
    /// settings file here before the engine runs.
    /// </summary>
    public readonly string DataDir = Directory.CreateTempSubdirectory("korvane-balls-").FullName;
    public HeadlessHost Host = null!;
    public ConfigAPI Config = null!;

    /// <summary>
    /// Host and Config are null until this has run. The defaults describe a 16:9 phone, and
    /// configure may override the test configuration before the component wakes up.
    /// </summary>
    public BallDataFixture Start(int width = 1080, int height = 1920, float dpi = 400, Action<ConfigData>? configure = null)
    {
        // The log is static and several tests count its errors or expect a single matching line,
        // so lines from an earlier test must go first.
        Log.Reset();
        // The lambda builds the scene while the host starts, which is why Config is already set
        // when Start returns.
        Host = new HeadlessHost(new CodeSceneSource().Add("persistent", () =>
        {
            var go = new GameObject("Config");
            // Adding the component to an inactive object holds back its start-up until
            // SetActive(true), when the configuration is complete. Activated earlier, it would
            // start without the values set below, and presets given through configure would come
            // too late.
            go.SetActive(false);
            Config = go.AddComponent<ConfigAPI>();
            // The index is the mode: mode 0 has three levels and modes 1 to 5 have two. Mode 0 is
            // longer on purpose for the tests that exchange it with mode 3.
            Config.ConfigData.LevelsPerMode = [3, 2, 2, 2, 2, 2];
            // Videos needed to open each mode, by index: winning in mode 0 leaves mode 1 waiting
            // for 2 videos, while mode 2 needs none and opens directly.
            Config.ConfigData.RemoteConfig.AdsToUnlockMode = [0, 2, 0, 1, 1, 1];
            Config.ConfigData.RemoteConfig.AdRewardEachLevel = [2];
            configure?.Invoke(Config.ConfigData);
            go.SetActive(true);
        }), new EngineSettings { DataDir = DataDir }, width, height, dpi).Start();
        MobileDevice.UICoefficient = 1;
        MobileDevice.Initialize();
        return this;
    }

    /// <summary>
    /// Writes the text exactly as given, so callers encode valid profiles themselves and can
    /// equally store damaged ones.
    /// </summary>
    public void StoreRaw(string value)
    {
        PlayerPrefs.SetString("Profile", value);
        PlayerPrefs.Save();
    }

    public void Dispose()
    {
        // Host is still null if Start was never called or threw early. The engine is shut down
        // before its data folder is deleted.
        Host?.Dispose();
        // A folder that cannot be removed because of an IOException is left behind instead of
        // failing a test that has otherwise passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class ProfileTests
{
    [Fact]
    public void FirstStartStoresAFreshProfileSizedByTheConfiguration()
    {
        using var f = new BallDataFixture().Start();
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal(20, p.Gems);
        Assert.Equal(2, p.Version);
        Assert.Equal(ModeState.Unlocked, p.ModeDatas[0].ModeState);
        Assert.All(p.ModeDatas.Skip(1), m => Assert.Equal(ModeState.Locked, m.ModeState));
        Assert.Equal(new[] { 3, 2, 2, 2, 2, 2 }, p.ModeDatas.Select(m => m.Levels.Count));
        var stored = PlayerPrefs.GetString("Profile");
        // Comparing the whole text shows that the profile was saved in its final state, with
        // nothing changed in memory afterwards.
        Assert.Equal(RecordJson.ToJson(p), Utils.Base64Decode(stored));
        // Stored field order is the declaration order.
        Assert.StartsWith("{\"Version\":2,\"Haptic\":false,\"Sound\":true", Utils.Base64Decode(stored));
    }

    [Theory]
    // width, height, dpi, ControlSize, ControlMargin, CameraUp, CameraDown
    [InlineData(1080, 1920, 400f, 240f, 90f, 0.75f, 0.5f)]   // 16:9 phone
    [InlineData(1080, 2160, 400f, 240f, 120f, 0.85f, 0.5f)]  // 18:9 phone
    [InlineData(1536, 2048, 264f, 204f, 72f, 0.4f, 0.2f)]    // tablet
    public void FreshProfileFollowsTheDevice(int w, int h, float dpi, float size, float margin, float up, float down)
    {
        // These limits are static and a tablet case leaves 0.2 as the minimum, so the phone range
        // is put back to keep the cases independent of their order.
        ProfileData.CameraUpPercentMin = 0.65f; ProfileData.CameraUpPercentMax = 1.05f;
        using var f = new BallDataFixture().Start(w, h, dpi);
        // ProfileAPI.Initialize is not called here: the values checked are those a new profile
        // takes from the device, before any load or repair.
        var p = new ProfileData(false);
        Assert.Equal(size, p.ControlSize, 3);
        Assert.Equal(margin, p.ControlMargin, 3);
        Assert.Equal(up, p.CameraUpPercent, 3);
        Assert.Equal(down, p.CameraDownPercent, 3);
        if (MobileDevice.Device == DeviceType.Tablet)
        {
            Assert.Equal(0.2f, ProfileData.CameraUpPercentMin);
            Assert.Equal(0.5f, ProfileData.CameraDownPercentMax);
        }
    }

    [Fact]
    public void VersionOneProfileSwapsModesZeroAndThreeAndIsSaved()
    {
        using var f = new BallDataFixture().Start();
        var old = new ProfileData(false) { Version = 1, Gems = 77 };
        // A marker to follow through the exchange: mode 3 carries the 5 and mode 0 is the unlocked
        // one, so afterwards mode 0 must hold the 5 and mode 3 must be unlocked.
        old.ModeDatas[3].AdsWatched = 5;
        f.StoreRaw(Utils.Base64Encode(RecordJson.ToJson(old)));
        ProfileAPI.Initialize();
        Assert.Equal(2, ProfileAPI.Data.Version);
        Assert.Equal(5, ProfileAPI.Data.ModeDatas[0].AdsWatched);
        Assert.Equal(ModeState.Unlocked, ProfileAPI.Data.ModeDatas[3].ModeState);
        // Read back from the preferences without any win in between, so the load itself must have
        // saved the upgrade. The 77 gems show that the old profile was converted, not replaced by
        // a fresh one with 20.
        var saved = RecordJson.FromJson<ProfileData>(Utils.Base64Decode(PlayerPrefs.GetString("Profile")));
        Assert.Equal(2, saved.Version);
        Assert.Equal(77, saved.Gems);
    }

    /// <summary>
    /// The first text fails as Base64; the others decode, but to JSON that is no profile object or
    /// that breaks off.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("bnVsbA==")]        // "null"
    [InlineData("WzEsMl0=")]        // "[1,2]"
    [InlineData("eyJHZW1zIjoi")]    // "{\"Gems\":\"" cut short
    public void UnreadableProfileIsKeptAsideAndReplacedByAFreshOne(string stored)
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(stored);
        ProfileAPI.Initialize();
        Assert.Equal(20, ProfileAPI.Data.Gems);
        var store = f.Host.Engine.Module<PreferencesModule>().Store;
        // The key is only known by its prefix, so the store's keys are searched; exactly one copy
        // may exist and it must hold the unreadable text unchanged.
        var aside = Assert.Single(store.Keys, k => k.StartsWith(ProfileAPI.UnreadableKeyPrefix));
        Assert.Equal(stored, store.GetString(aside));
        Assert.NotEqual(stored, PlayerPrefs.GetString("Profile"));
    }

    [Fact]
    public void PreferencesFileThatIsNotTextGivesAFreshProfileThatCanWin()
    {
        // Not started yet: the damaged file has to be in place before the engine opens its
        // preferences.
        using var f = new BallDataFixture();
        var file = Path.Combine(f.DataDir, "game.prefs.json");
        // The byte 0xFF cannot occur in UTF-8, so the file fails as text although its braces and
        // quotes are well formed.
        byte[] bad = [.. "{\"\":\""u8, 0xFF, .. "\"}"u8];
        File.WriteAllBytes(file, bad);
        f.Start();
        ProfileAPI.Initialize();
        ProfileAPI.CompleteLevel(0, 0, 3, 3);
        Assert.Equal(23, ProfileAPI.Gems);
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.DataDir, "game.prefs.json.corrupt-*"))));
        // A second store opened on the same path reads what reached the disk, which shows that
        // saving works again under the normal file name after the damaged one was moved aside.
        var saved = RecordJson.FromJson<ProfileData>(Utils.Base64Decode(new PreferenceStore(file).GetString("Profile")));
        Assert.Equal(1, saved.TotalWin);
    }

    /// <summary>
    /// The cases cover missing fields, a null list, lists that are too short, a negative balance
    /// and a null level inside a mode.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"ModeDatas\":null,\"SkinID\":[1],\"Gems\":-5}")]
    [InlineData("{\"ModeDatas\":[{\"ModeState\":2,\"Levels\":[null]}],\"Tutorials\":[true]}")]
    public void IncompleteProfileIsRepairedSoEveryOperationWorks(string json)
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(Utils.Base64Encode(json));
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal(6, p.ModeDatas.Count);
        Assert.True(p.Gems >= 0);
        Assert.Equal(6, p.SkinID.Count);
        Assert.Equal(6, p.Tutorials.Count);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("stored profile repaired"));
        // Winning the last configured level of each mode must not throw.
        for (int mode = 0; mode < 6; mode++) ProfileAPI.CompleteLevel(mode, f.Config.ConfigData.LevelsPerMode[mode] - 1, 1, 1);
        // The wins above earned 1 of 1 gem and no other level of mode 0 has a maximum, so nothing
        // remains to be collected.
        Assert.Equal(0, ProfileAPI.CalcRemainingGems(0));
    }

    /// <summary>
    /// The exchange of modes 0 and 3 has to precede the repair. In the last case mode 3 brings one
    /// level: repaired first, it would grow to its own 2 and then land in mode 0, which needs 3. In
    /// the second case the three levels of mode 0 move to mode 3 and stay three, although only two
    /// are configured there.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":1}")]
    [InlineData("{\"Version\":1,\"ModeDatas\":[{\"ModeState\":2,\"Levels\":[{},{},{}]},{\"Levels\":[]}]}")]
    [InlineData("{\"Version\":1,\"ModeDatas\":[{\"ModeState\":2,\"Levels\":[{},{},{}]},{},{},{\"Levels\":[{}]},{},{}]}")]
    public void VersionOneProfileIsRepairedAfterItsModesAreSwapped(string json)
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(Utils.Base64Encode(json));
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal(2, p.Version);
        // Every mode holds at least its configured levels (a list the exchange made longer stays so).
        Assert.All(f.Config.ConfigData.LevelsPerMode.Zip(p.ModeDatas), x => Assert.True(x.Second.Levels.Count >= x.First));
        Assert.Contains(p.ModeDatas, m => m.ModeState != ModeState.Locked);
        for (int mode = 0; mode < 6; mode++)
            for (int level = 0; level < f.Config.ConfigData.LevelsPerMode[mode]; level++) ProfileAPI.CompleteLevel(mode, level, 1, 1);
        Assert.Equal(ModeState.Completed, p.ModeDatas[0].ModeState);
        var saved = RecordJson.FromJson<ProfileData>(Utils.Base64Decode(PlayerPrefs.GetString("Profile")));
        Assert.Equal(2, saved.Version);
        Assert.Equal(3, saved.ModeDatas[0].Levels.Count);
    }

    /// <summary>
    /// An undefined number such as 7 is not equal to Locked, so left alone it would pass for an
    /// open mode and nothing playable would be opened. Once it is locked, mode 0 opens only if no
    /// other mode is open: "9,0,0,2" keeps mode 3, and in "0,1" a mode waiting for videos counts as
    /// open.
    /// </summary>
    [Theory]
    // stored mode states of modes 0..5 (absent entries locked); the mode that must be open after the load
    [InlineData("7", 0)]
    [InlineData("-1,0,0", 0)]
    [InlineData("9,0,0,2", 3)]
    [InlineData("0,1", 1)]
    public void UndefinedModeStatesAreLockedBeforeTheGameLooksForAnOpenMode(string states, int open)
    {
        using var f = new BallDataFixture().Start();
        var modes = string.Join(",", states.Split(',').Select(st => $"{{\"ModeState\":{st}}}"));
        f.StoreRaw(Utils.Base64Encode($"{{\"Version\":2,\"ModeDatas\":[{modes}]}}"));
        ProfileAPI.Initialize();
        var opened = ProfileAPI.Data.ModeDatas.Select((m, i) => (m, i)).Where(x => x.m.ModeState != ModeState.Locked).Select(x => x.i);
        Assert.Equal(new[] { open }, opened);
        Assert.All(ProfileAPI.Data.ModeDatas, m => Assert.True(Enum.IsDefined(m.ModeState)));
    }

    /// <summary>
    /// Plain int addition would turn 2147483646 + 5 into a negative balance; the sum is held at
    /// int.MaxValue instead.
    /// </summary>
    [Theory]
    // stored gems, a level's gem result, gems after the win
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(20, 5, 25)]
    public void GemsStopAtTheLargestNumberInsteadOfWrapping(int stored, int won, int expected)
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(Utils.Base64Encode(RecordJson.ToJson(new ProfileData(false) { Gems = stored })));
        ProfileAPI.Initialize();
        ProfileAPI.CompleteLevel(0, 0, won, won);
        Assert.Equal(expected, ProfileAPI.Gems);
        // The lower end is held too. From int.MaxValue the first call gives -1 and the second
        // would pass below int.MinValue, so it stops there. ChangeGems therefore allows a negative
        // balance, unlike a load.
        ProfileAPI.ChangeGems(int.MinValue);
        ProfileAPI.ChangeGems(int.MinValue);
        Assert.Equal(int.MinValue, ProfileAPI.Gems);
        ProfileAPI.Data.Gems = expected;
        // The next start keeps what the win paid.
        ProfileAPI.Initialize();
        Assert.Equal(expected, ProfileAPI.Gems);
    }

    [Fact]
    public void TotalWinsStopAtTheLargestNumberAndNegativeCountersAreRepairedAtLoad()
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(Utils.Base64Encode("{\"Version\":2,\"TotalWin\":2147483647,\"TotalLoose\":-2147483648,\"AdInterstitialCount\":-1,\"AdRewardedCount\":-7}"));
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal((0, 0, 0), (p.TotalLoose, p.AdInterstitialCount, p.AdRewardedCount));
        // The repair warning names the field, the stored value and the value used in its place.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("AdInterstitialCount -1: 0"));
        // A win without gems still counts, so this would push TotalWin past int.MaxValue if it
        // were not held.
        ProfileAPI.CompleteLevel(0, 0, 0, 0);
        Assert.Equal(int.MaxValue, p.TotalWin);
        ProfileAPI.Initialize();
        Assert.Equal(int.MaxValue, ProfileAPI.Data.TotalWin);
    }

    /// <summary>
    /// Skin numbers start at 0, so 4 configured skins allow at most 3: a stored 9 becomes 3, and
    /// the chosen skin is held to the same limit. In the last case the second ball type has no
    /// configuration to measure against, so its 50 is kept.
    /// </summary>
    [Theory]
    // skins configured per ball type (soccer, football), stored MaxSkinID and SkinID, both as loaded
    [InlineData(new[] { 4, 2 }, "[9,1]", "[9,5]", new[] { 3, 1 }, new[] { 3, 1 })]
    [InlineData(new[] { 4, 2 }, "[3,1]", "[2,1]", new[] { 3, 1 }, new[] { 2, 1 })]
    [InlineData(new[] { 4 }, "[2147483647,50]", "[0,50]", new[] { 3, 50 }, new[] { 0, 50 })]
    public void OwnedSkinsAreHeldToTheConfiguredSkinsAtLoad(int[] skins, string maxSkins, string chosen, int[] maxAfter, int[] chosenAfter)
    {
        using var f = new BallDataFixture().Start(configure: c => c.BallsConfigs = Array.ConvertAll(skins, n => new BallConfigs { Configs = Enumerable.Range(0, n).Select(_ => new BallConfig()).ToArray() }));
        f.StoreRaw(Utils.Base64Encode($"{{\"Version\":2,\"MaxSkinID\":{maxSkins},\"SkinID\":{chosen}}}"));
        ProfileAPI.Initialize();
        // Only the first two entries matter, as the cases configure skins for at most two ball
        // types.
        Assert.Equal(maxAfter, ProfileAPI.Data.MaxSkinID.Take(2));
        Assert.Equal(chosenAfter, ProfileAPI.Data.SkinID.Take(2));
    }

    /// <summary>
    /// Three outcomes are told apart. A finite value outside its range moves to the nearest limit
    /// (size 1 becomes 180, margin 5000 becomes 200). NaN or an infinity is replaced by what a
    /// fresh profile gets on this device (size 240, margin 90, camera up 0.75). An absent field
    /// keeps the record's own default, which can differ from the device's: margin 120, camera up
    /// 0.85.
    /// </summary>
    [Theory]
    // stored fields (JSON), then the loaded ControlSize, ControlMargin, CameraUp, CameraDown, CameraCenter on a 16:9 phone
    [InlineData("\"ControlSize\":1", 180f, 120f, 0.85f, 0.5f, 0f)]
    [InlineData("\"ControlSize\":1e30,\"ControlMargin\":5000", 300f, 200f, 0.85f, 0.5f, 0f)]
    [InlineData("\"ControlSize\":\"NaN\",\"ControlMargin\":-3", 240f, 40f, 0.85f, 0.5f, 0f)]
    [InlineData("\"ControlMargin\":\"Infinity\",\"CameraUpPercent\":\"NaN\"", 240f, 90f, 0.75f, 0.5f, 0f)]
    [InlineData("\"CameraUpPercent\":0.1,\"CameraDownPercent\":\"-Infinity\",\"CameraCenterPercent\":0.9", 240f, 120f, 0.65f, 0.5f, 0.2f)]
    [InlineData("\"CameraUpPercent\":2,\"CameraDownPercent\":0,\"CameraCenterPercent\":-1", 240f, 120f, 1.05f, 0.35f, -0.2f)]
    [InlineData("\"ControlSize\":250,\"ControlMargin\":60,\"CameraUpPercent\":0.7,\"CameraDownPercent\":0.4,\"CameraCenterPercent\":0.1", 250f, 60f, 0.7f, 0.4f, 0.1f)]
    public void StoredPadAndCameraValuesAreHeldToTheirSliderRanges(string fields, float size, float margin, float up, float down, float centre)
    {
        using var f = new BallDataFixture().Start();
        f.StoreRaw(Utils.Base64Encode("{\"Version\":2," + fields + "}"));
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal((size, margin, up, down, centre), (p.ControlSize, p.ControlMargin, p.CameraUpPercent, p.CameraDownPercent, p.CameraCenterPercent));
    }

    /// <summary>
    /// The ranges must be set before the stored values are held to them. With the tablet's limits
    /// still in place, a phone's 0.85 would be cut to 0.8 and its 0.6 to 0.5.
    /// </summary>
    [Theory]
    // width, height, dpi; the camera ranges up min/max, down min/max; the stored 0.85 / 0.6 as loaded
    [InlineData(1536, 2048, 264f, 0.2f, 0.8f, 0f, 0.5f, 0.8f, 0.5f)]   // tablet
    [InlineData(1080, 2160, 400f, 0.65f, 1.05f, 0.35f, 0.65f, 0.85f, 0.6f)] // phone, after a tablet run
    public void EveryLoadSetsTheCameraRangesOfTheDevice(int w, int h, float dpi, float upMin, float upMax, float downMin, float downMax, float up, float down)
    {
        // What the other device's run left behind.
        bool tablet = upMin < 0.5f;
        (ProfileData.CameraUpPercentMin, ProfileData.CameraUpPercentMax) = tablet ? (0.65f, 1.05f) : (0.2f, 0.8f);
        (ProfileData.CameraDownPercentMin, ProfileData.CameraDownPercentMax) = tablet ? (0.35f, 0.65f) : (0f, 0.5f);
        using var f = new BallDataFixture().Start(w, h, dpi);
        f.StoreRaw(Utils.Base64Encode("{\"Version\":2,\"CameraUpPercent\":0.85,\"CameraDownPercent\":0.6}"));
        ProfileAPI.Initialize();
        Assert.Equal((upMin, upMax, downMin, downMax),
            (ProfileData.CameraUpPercentMin, ProfileData.CameraUpPercentMax, ProfileData.CameraDownPercentMin, ProfileData.CameraDownPercentMax));
        Assert.Equal((up, down), (ProfileAPI.Data.CameraUpPercent, ProfileAPI.Data.CameraDownPercent));
    }

    /// <summary>
    /// A level pays only what exceeds its best result so far: 5 gems raise 20 to 25, a later 3 pays
    /// nothing, and 7 adds the missing 2 for 27.
    /// </summary>
    [Fact]
    public void CompleteLevelPaysOnlyTheImprovementAndOpensTheNextMode()
    {
        using var f = new BallDataFixture().Start();
        ProfileAPI.Initialize();
        var changes = new List<int>();
        void OnGems(int g) => changes.Add(g);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached during later tests.
        ProfileAPI.GemsChangedEvent += OnGems;
        try
        {
            ProfileAPI.CompleteLevel(0, 0, 5, 6);
            Assert.Equal(25, ProfileAPI.Gems);
            ProfileAPI.CompleteLevel(0, 0, 3, 6);
            Assert.Equal(25, ProfileAPI.Gems);
            Assert.Equal(5, ProfileAPI.GetLevelData(0, 0).Gems);
            ProfileAPI.CompleteLevel(0, 0, 7, 8);
            Assert.Equal(27, ProfileAPI.Gems);
            Assert.Equal(8, ProfileAPI.GetLevelData(0, 0).MaxGems);
            // Two entries for three wins: the one that paid nothing raised no event.
            Assert.Equal(new[] { 25, 27 }, changes);
        }
        finally { ProfileAPI.GemsChangedEvent -= OnGems; }
        // Mode 1 needs 2 videos: it waits for them.
        Assert.Equal(ModeState.WatchVideo, ProfileAPI.GetModeData(1).ModeState);
        // Mode 1 is still waiting for its videos, yet a win there is accepted and opens mode 2;
        // CompleteLevel does not require the mode to be unlocked.
        ProfileAPI.CompleteLevel(1, 0, 0, 0);
        // Mode 2 needs none: it opens at once.
        Assert.Equal(ModeState.Unlocked, ProfileAPI.GetModeData(2).ModeState);
        // Level 2 is the last of mode 0's three. Winning it completes the mode even though level 1
        // was never won.
        ProfileAPI.CompleteLevel(0, 2, 0, 0);
        Assert.Equal(ModeState.Completed, ProfileAPI.GetModeData(0).ModeState);
        // Replaying an early level moves CurrentLevel back to the one after it, while MaxLevel
        // keeps the furthest progress.
        ProfileAPI.CompleteLevel(0, 0, 0, 0);
        Assert.Equal(1, ProfileAPI.GetModeData(0).CurrentLevel);
        Assert.Equal(3, ProfileAPI.GetModeData(0).MaxLevel);
        // All six calls count, including replays and wins without gems.
        Assert.Equal(6, ProfileAPI.Data.TotalWin);
        // Each win is saved.
        var saved = RecordJson.FromJson<ProfileData>(Utils.Base64Decode(PlayerPrefs.GetString("Profile")));
        Assert.Equal(6, saved.TotalWin);
    }

    [Fact]
    public void SmallRules()
    {
        using var f = new BallDataFixture().Start();
        ProfileAPI.Initialize();
        // The bot level stays within 0 to 10; a step beyond either end leaves it unchanged.
        ProfileAPI.Data.FightBotLevel = 10;
        ProfileAPI.ChangeFightBot(1);
        Assert.Equal(10, ProfileAPI.Data.FightBotLevel);
        ProfileAPI.Data.FightBotLevel = 0;
        ProfileAPI.ChangeFightBot(-1);
        Assert.Equal(0, ProfileAPI.Data.FightBotLevel);
        var levels = ProfileAPI.GetModeData(0).Levels;
        (levels[0].MaxGems, levels[0].Gems) = (5, 3);
        (levels[1].MaxGems, levels[1].Gems) = (4, 4);
        (levels[2].MaxGems, levels[2].Gems) = (2, 6);
        // The levels leave 5-3=2, 4-4=0 and 2-6=-4. The negative one counts as zero, so a surplus
        // in one level does not hide gems missing in another; a plain sum would give -2.
        Assert.Equal(2, ProfileAPI.CalcRemainingGems(0));
        // Starting above 5000 shows that UnlockAll sets the balance to a fixed amount instead of
        // adding to it or keeping the larger one.
        ProfileAPI.Data.Gems = 12345;
        ProfileAPI.UnlockAll();
        Assert.Equal(5000, ProfileAPI.Gems);
        Assert.All(ProfileAPI.Data.ModeDatas, m => Assert.Equal(ModeState.Completed, m.ModeState));
    }
}

public class ConfigTests
{
    [Fact]
    public void RemoteTextReplacesTheRecordWholesaleFromConstructorDefaults()
    {
        using var f = new BallDataFixture().Start();
        var config = f.Config;
        config.ApplyRemoteText("{\"InterstialTime\":45,\"AdsToUnlockMode\":[0,3,0,0,0,0]}");
        var r = ConfigAPI.Data.RemoteConfig;
        Assert.Equal(45f, r.InterstialTime);
        Assert.Equal(10, r.AdRewardMultiplier);
        Assert.Equal(30, r.AdRewardMinGems);
        // The fixture had set this list to [2]. A field absent from the text falls back to the
        // constructor's default, not to the value in force before.
        Assert.Empty(r.AdRewardEachLevel);
        Assert.Equal(3, r.AdsToUnlockMode[1]);
        // An empty object is valid text and resets the record, so the 45 applied above returns to
        // 80.
        config.ApplyRemoteText("{}");
        Assert.Equal(80f, ConfigAPI.Data.RemoteConfig.InterstialTime);
        Assert.Equal(new int[6], ConfigAPI.Data.RemoteConfig.AdsToUnlockMode);
    }

    [Fact]
    public void UpdateFromTheRemoteSettingsServiceArrivesInALaterFrame()
    {
        using var f = new BallDataFixture();
        File.WriteAllText(Path.Combine(f.DataDir, "game.remote.json"),
            "{\"RemoteConfig_Balls\": {\"InterstialTime\": 12, \"AdsToUnlockMode\": [0,1,1,1,1,1]}}");
        f.Start();
        // Directly after the start the built-in value still holds, so code that reads the
        // configuration this early does not see the remote one.
        Assert.Equal(80f, ConfigAPI.Data.RemoteConfig.InterstialTime);
        f.Host.Step(2);
        Assert.Equal(12f, ConfigAPI.Data.RemoteConfig.InterstialTime);
    }

    /// <summary>
    /// Text that cannot be read as the record logs one error, whether it is broken JSON, the wrong
    /// kind of value or a bad surrogate. Empty text is passed over silently.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("[1]", true)]
    [InlineData("{\"AdRewardMultiplier\":\"ten\"}", true)]
    [InlineData("{\"AdRewardMultiplier\":\"\\ud800\"}", true)]       // an escaped lone surrogate where a number belongs
    [InlineData("{\"AdRewardEachLevel\":[1,\"\\udc00x\"]}", true)]
    [InlineData("{\"AdRewardMultiplier\":\"\uD800\"}", true)]        // a lone surrogate in the text itself
    [InlineData("", false)]
    public void BadRemoteTextIsLoggedAndTheRecordStays(string text, bool logged)
    {
        using var f = new BallDataFixture().Start();
        var before = ConfigAPI.Data.RemoteConfig;
        f.Config.ApplyRemoteText(text);
        // Same compares references: the old record object itself stays in use, so a failed read
        // cannot leave it half updated.
        Assert.Same(before, ConfigAPI.Data.RemoteConfig);
        Assert.Equal(logged ? 1 : 0, Log.ErrorCount);
        if (!logged) return;
        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith("remote configuration 'RemoteConfig_Balls' not applied, the current values stay: ", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void IncompleteRemoteRecordIsRepairedAndLogged()
    {
        using var f = new BallDataFixture().Start();
        // Each field is repaired in its own way: the short list is padded with zeros to six modes,
        // the negative minimum returns to its default of 30 rather than to 0, and null becomes an
        // empty list.
        f.Config.ApplyRemoteText("{\"AdsToUnlockMode\":[1,2],\"AdRewardMinGems\":-4,\"AdRewardEachLevel\":null}");
        var r = ConfigAPI.Data.RemoteConfig;
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 0 }, r.AdsToUnlockMode);
        Assert.Equal(30, r.AdRewardMinGems);
        Assert.Empty(r.AdRewardEachLevel);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("remote configuration repaired"));
    }

    [Fact]
    public void PresetsApplyAtCreationAndTextsReadAsStated()
    {
        using var f = new BallDataFixture().Start(configure: c =>
        {
            c.PhysicsSettings = new PhysicsSettingsConfig { bounceThreshold = 2, gravity = new System.Numerics.Vector3(0, -20, 0) };
            c.QualitySettings = new QualitySettingsConfig { shadowDistance = 33, shadowNearPlaneOffset = 2 };
        });
        // No call after Start applies these settings; they reach the engine's static physics and
        // quality values when the component is created.
        Assert.Equal(-20f, Physics.Gravity.Y);
        Assert.Equal(2f, Physics.BounceThreshold);
        Assert.Equal(33f, QualitySettings.ShadowDistance);
        Assert.Equal("Hunting", Localization.GameModeName[(int)GameModeType.Collection]);
        Assert.StartsWith("\n", Localization.LevelCompletedGems);
        // Stored profiles hold mode states as numbers, so reordering the enum would change the
        // meaning of profiles already saved.
        Assert.Equal(ModeState.WatchVideo, (ModeState)1);
    }
}
