/*
 * Checks how the stored profile and the remote settings are read, repaired and written back, with
 * no screens involved. A profile test starts a DataFixture, puts an encoded profile into
 * PlayerPrefs where it needs one, and only then calls ProfileAPI.Initialize, which does the
 * reading; the asserts look at ProfileAPI.Data, the stored text and the log. These are reached
 * through static members, so a test keeps its fixture alive until its last assert. The remote
 * settings test goes through the fixture's Config, and the last test compares constant tables
 * without a host.
 */
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

/// <summary>A headless engine with an empty scene, a configuration service and a temporary data folder.</summary>
public sealed class DataFixture : IDisposable
{
    /// <summary>
    /// Must match the key ProfileAPI reads and writes, or stored test profiles would go unseen.
    /// </summary>
    public const string Key = "ProfileBlocks";
    public readonly string DataDir = Directory.CreateTempSubdirectory("korvane-blockdata-").FullName;
    public HeadlessHost Host { get; }
    /// <summary>
    /// Filled by the scene factory when the host builds the persistent scene, so it is usable once
    /// the constructor has returned.
    /// </summary>
    public ConfigAPI Config = null!;

    public DataFixture()
    {
        // Cleared before the host starts, so that log asserts see the lines of this start and not
        // those of an earlier test.
        Log.Reset();
        Host = new HeadlessHost(new CodeSceneSource().Add("persistent", () => Config = new GameObject("Config").AddComponent<ConfigAPI>()),
            new EngineSettings { DataDir = DataDir }).Start();
    }

    /// <summary>
    /// Encodes the JSON the way a profile is stored; StoreRaw skips this step so that a test can
    /// store text that does not decode.
    /// </summary>
    public void StoreJson(string json) => StoreRaw(Utils.Base64Encode(json));

    public void StoreRaw(string value)
    {
        PlayerPrefs.SetString(Key, value);
        PlayerPrefs.Save();
    }

    public string StoredJson => Utils.Base64Decode(PlayerPrefs.GetString(Key));

    public void Dispose()
    {
        // The host ends before its data folder is deleted. An IOException from the delete is
        // swallowed, so a leftover folder does not fail a test.
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class ProfileTests
{
    [Fact]
    public void First_start_stores_a_fresh_profile_of_version_2_with_three_hints_and_twenty_open_levels()
    {
        using var f = new DataFixture();
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal((2, 3, 0, 0), (p.Version, p.Hints, p.MaxLevel, p.LastLevel));
        Assert.Equal(20, p.Levels.Count);
        Assert.All(p.Levels, l => Assert.False(l.Completed));
        Assert.True(p.Shadows && p.HighQuality && p.Outline);
        // No Save call comes before this, so Initialize itself must have written the fresh
        // profile.
        Assert.Equal(RecordJson.ToJson(p), f.StoredJson);
        // Pins the names and the order of the stored fields, which a comparison with the
        // serializer's own output could not catch.
        Assert.StartsWith("{\"Version\":2,\"Shadows\":true,\"HighQuality\":true,\"Outline\":true,\"Hints\":3,\"Levels\":[{\"Completed\":false}", f.StoredJson);
        Assert.EndsWith("\"Rated\":false,\"Tutorial\":0,\"LastLevel\":0,\"MaxLevel\":0}", f.StoredJson);
    }

    /// <summary>
    /// Each row fails at a later stage: the Base64 decoding, the JSON parsing, and last the shape,
    /// since an array is valid JSON but no profile.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("bm90IGpzb24=")] // "not json"
    [InlineData("WzEsMiwzXQ==")] // "[1,2,3]"
    public void An_unreadable_stored_profile_is_kept_aside_and_replaced_by_a_fresh_one(string stored)
    {
        using var f = new DataFixture();
        f.StoreRaw(stored);
        ProfileAPI.Initialize();
        Assert.Equal(3, ProfileAPI.Data.Hints);
        Assert.Equal(20, ProfileAPI.Data.Levels.Count);
        Assert.Equal(RecordJson.ToJson(ProfileAPI.Data), f.StoredJson);
        // Single fails on no match as well as on two, so exactly one copy is kept; it returns that
        // copy's key for the next two checks.
        var aside = Assert.Single(f.Host.Engine.Module<PreferencesModule>().Store.Keys, k => k.StartsWith(ProfileAPI.UnreadableKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(stored, PlayerPrefs.GetString(aside));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_1_profile_opens_every_level_and_is_stored_again_at_once()
    {
        using var f = new DataFixture();
        var old = new ProfileData(true) { Version = 1, MaxLevel = 4, Hints = 7 };
        f.StoreJson(RecordJson.ToJson(old));
        ProfileAPI.Initialize();
        // MaxLevel goes from 4 to 19, the index of the last level, which opens all twenty. The 7
        // hints show that the rest of the profile is carried over.
        Assert.Equal((2, 19, 7), (ProfileAPI.Data.Version, ProfileAPI.Data.MaxLevel, ProfileAPI.Data.Hints));
        Assert.Equal(RecordJson.ToJson(ProfileAPI.Data), f.StoredJson);
    }

    [Fact]
    public void A_profile_of_another_version_is_used_as_read()
    {
        using var f = new DataFixture();
        // Has all twenty levels and a MaxLevel in range, so nothing needs repair, and a changed
        // value could only come from a version upgrade.
        f.StoreJson("{\"Version\":0,\"Hints\":5,\"Levels\":" + string.Concat("[", string.Join(",", Enumerable.Repeat("{\"Completed\":true}", 20)), "]") + ",\"MaxLevel\":6}");
        ProfileAPI.Initialize();
        Assert.Equal((0, 5, 6), (ProfileAPI.Data.Version, ProfileAPI.Data.Hints, ProfileAPI.Data.MaxLevel));
        Assert.All(ProfileAPI.Data.Levels, l => Assert.True(l.Completed));
    }

    /// <summary>
    /// LastLevel is a page index and is held to 0..19, so 25 becomes 19 and -4 becomes 0. MaxLevel
    /// may reach 20, one past the last index, which means that every level is won; 40 becomes 20
    /// and -1 becomes 0. Some rows need several repairs, but only the one named is looked for in
    /// the log.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Damaged => new()
    {
        // stored JSON, levels after, LastLevel after, MaxLevel after, repair named in the log
        { "{\"Version\":2,\"LastLevel\":25,\"MaxLevel\":3}", 20, 19, 3, "LastLevel 25" },
        { "{\"Version\":2,\"Levels\":[{\"Completed\":true}],\"LastLevel\":-4,\"MaxLevel\":40}", 20, 0, 20, "MaxLevel 40" },
        { "{\"Version\":2,\"Levels\":[{\"Completed\":true},null],\"MaxLevel\":-1}", 20, 0, 0, "Levels had 2 of 20" },
        { "{\"Version\":2,\"Levels\":null}", 20, 0, 0, "Levels missing" },
        { "{\"Version\":2,\"Levels\":[" + string.Join(",", Enumerable.Repeat("{\"Completed\":false}", 1000)) + "],\"MaxLevel\":2}", 20, 0, 2, "Levels had 1000 entries for 20 levels" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_stored_profile_with_levels_outside_the_twenty_is_repaired_at_load_and_logged(string json, int levels, int last, int max, string logged)
    {
        using var f = new DataFixture();
        f.StoreJson(json);
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        Assert.Equal((levels, last, max), (p.Levels.Count, p.LastLevel, p.MaxLevel));
        Assert.All(p.Levels, l => Assert.NotNull(l));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(logged, StringComparison.Ordinal));
        // The next save writes the levels that exist, no more.
        ProfileAPI.Save();
        Assert.Equal(20, RecordJson.FromJson<ProfileData>(f.StoredJson).Levels.Count);
        // What the screens do with it next must hold: win the offered level, win every level.
        ProfileAPI.CompleteLevel(p.LastLevel);
        // Level 19 comes last and takes MaxLevel to 20, whatever the row started with.
        for (int i = 0; i < 20; i++) ProfileAPI.CompleteLevel(i);
        Assert.Equal(20, p.MaxLevel);
        Assert.All(p.Levels, l => Assert.True(l.Completed));
    }

    [Fact]
    public void Completing_levels_moves_the_highest_and_the_last_level()
    {
        using var f = new DataFixture();
        ProfileAPI.Initialize();
        var p = ProfileAPI.Data;
        p.MaxLevel = 3;
        // Winning the highest open level, 3, opens level 4 and makes it the last level.
        ProfileAPI.CompleteLevel(3);
        Assert.Equal((4, 4, 1), (p.MaxLevel, p.LastLevel, p.CompletedLevels));
        // Level 1 lies below the highest, so only the count of completed levels grows; winning it
        // a second time does not count again.
        ProfileAPI.CompleteLevel(1);
        Assert.Equal((4, 4, 2), (p.MaxLevel, p.LastLevel, p.CompletedLevels));
        ProfileAPI.CompleteLevel(1);
        Assert.Equal(2, p.CompletedLevels);
        p.LastLevel = 7;
        // There is no level 20 to move on to, so MaxLevel becomes 20 while LastLevel keeps its 7.
        ProfileAPI.CompleteLevel(19);
        Assert.Equal((20, 7, 3), (p.MaxLevel, p.LastLevel, p.CompletedLevels));
        Assert.True(p.Levels[19].Completed);
    }

    /// <summary>
    /// Readable text replaces the whole object: the first row names only HintsForAd, yet
    /// AdBeforeLevel becomes the default 4 and does not keep the authored 9. Empty text keeps the
    /// authored values silently, and broken text keeps them and logs an error.
    /// </summary>
    [Theory]
    [InlineData("{\"HintsForAd\":5}", 4, true, 5, false)]
    [InlineData("{\"AdBeforeLevel\":-1,\"AdBeforeComplete\":false,\"AdRewards\":[1,0]}", -1, false, 3, false)]
    [InlineData("", 9, true, 3, false)]
    [InlineData("not json", 9, true, 3, true)]
    public void Remote_settings_replace_the_authored_ones_when_readable(string remote, int adBeforeLevel, bool adBeforeComplete, int hintsForAd, bool logged)
    {
        using var f = new DataFixture();
        f.Config.ConfigData.RemoteConfig = new RemoteConfig { AdBeforeLevel = 9 };
        f.Config.ApplyRemoteText(remote);
        var r = ConfigAPI.Data.RemoteConfig;
        Assert.Equal((adBeforeLevel, adBeforeComplete, hintsForAd), (r.AdBeforeLevel, r.AdBeforeComplete, r.HintsForAd));
        Assert.Equal(logged, Log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_level_tables_hold_twenty_levels()
    {
        Assert.Equal(20, ConfigData.LevelCount);
        Assert.Equal(20, ConfigData.PiecesCount.Length);
        Assert.Equal(20, Localization.LevelNames.Length);
        // Checking both ends of the two tables catches an entry that was moved or dropped, which
        // the lengths alone may not show.
        Assert.Equal(("SPA", 93), (Localization.LevelNames[0], ConfigData.PiecesCount[0]));
        Assert.Equal(("Rome", 108), (Localization.LevelNames[19], ConfigData.PiecesCount[19]));
    }
}
