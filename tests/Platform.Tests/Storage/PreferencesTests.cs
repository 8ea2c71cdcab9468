/*
 * Checks how a preference store keeps its values in one JSON file: what a save writes, what is
 * left after an interrupted save, and what becomes of a file that cannot be read. Each test has a
 * temporary folder of its own, which Dispose deletes. Most tests save through one store and open a
 * second on the same path, so the values they compare come from disk and not from memory. The last
 * test takes the same route through PlayerPrefs, with two hosts run one after the other.
 */
namespace Korvane.Platform.Tests.Storage;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps test instances apart, so none finds files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(_dir, "ball.prefs.json");

    public PreferencesTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Reset();
    }

    public void Dispose()
    {
        // The hook is static and would fire in other tests' saves. Clearing it here covers a test
        // that fails before its own reset.
        PreferenceStore.BeforeRename = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        var store = new PreferenceStore(File1);
        Assert.Empty(store.Keys);
        store.SetString("Profile", "eyJWZXJzaW9uIjoyfQ==");
        // The quotes, the line break and the accented letter only come back unchanged if both keys
        // and values are escaped and encoded properly.
        store.SetString("odd \"key\"", "line\nbreak \u00e9");
        store.SetInt("count", -3);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.False(File.Exists(File1)); // nothing is written before Save
        store.Save();

        var again = new PreferenceStore(File1);
        Assert.Equal("eyJWZXJzaW9uIjoyfQ==", again.GetString("Profile"));
        Assert.Equal("line\nbreak \u00e9", again.GetString("odd \"key\""));
        Assert.Equal(-3, again.GetInt("count"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        // A save goes through a temporary file, which must be gone once it has been renamed.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void SaveInterruptedBeforeTheRenameLeavesTheOldFileIntact()
    {
        var store = new PreferenceStore(File1);
        store.SetString("Profile", "old");
        store.Save();
        var before = File.ReadAllBytes(File1);

        store.SetString("Profile", "new");
        // Called with the temporary file's path after the text is written and before it replaces
        // the real file. If the assertion inside fails, its exception is not an IOException, so
        // the Assert.Throws below fails too.
        PreferenceStore.BeforeRename = tmp =>
        {
            Assert.Contains("\"new\"", File.ReadAllText(tmp)); // the new text is complete on disk
            throw new IOException("simulated crash before the rename");
        };
        Assert.Throws<IOException>(store.Save);
        Assert.Equal(before, File.ReadAllBytes(File1));
        Assert.Equal("old", new PreferenceStore(File1).GetString("Profile"));
        // The failed save leaves the change marked as unsaved, and the retry without the hook then
        // writes it.
        Assert.True(store.IsDirty);

        PreferenceStore.BeforeRename = null;
        store.Save();
        Assert.Equal("new", new PreferenceStore(File1).GetString("Profile"));
    }

    /// <summary>
    /// The rows fail at different levels: JSON syntax, the kind of the root or of a value, and the
    /// text encoding. The encoding rows need raw bytes, because encoding a C# string as UTF-8
    /// cannot produce them.
    /// </summary>
    public static TheoryData<byte[]> UnreadableFiles => new()
    {
        Bytes("{\"Profile\": \"abc\""),            // cut short
        Bytes("[\"Profile\"]"),                    // not an object
        Bytes("{\"Profile\": 12}"),                // not a string
        Bytes("\u0000\u0001garbage"),
        Bytes("{\"\":\"", 0xFF, "\"}"),             // a byte that is not UTF-8
        Bytes("{\"a\":\"", 0xC0, 0x80, "\"}"),      // an overlong encoding
        Bytes("{\"", 0xED, 0xA0, 0x80, "\":\"\"}"),  // an encoded surrogate, in a key
        Bytes("{\"a\":\"\\ud800\"}"),              // an escaped lone surrogate
    };

    /// <summary>Text parts as UTF-8, number parts as single bytes.</summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? System.Text.Encoding.UTF8.GetBytes(s) : [(byte)(int)p]).ToArray();

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void CorruptFileReadsAsEmptyAndIsKeptAside(byte[] text)
    {
        File.WriteAllBytes(File1, text);
        var store = new PreferenceStore(File1);
        Assert.Empty(store.Keys);
        // The bad file is moved, not copied: its old path is free and the same bytes are found
        // under the new name.
        Assert.False(File.Exists(File1));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(text, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Matches(@"ball\.prefs\.json\.corrupt-\d{8}-\d{6}$", store.SetAsidePath);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(store.SetAsidePath!));

        // Saving afterwards writes a fresh file and leaves the kept one alone; a second bad file gets its own name.
        store.SetString("Profile", "fresh");
        store.Save();
        Assert.Equal(text, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Equal("fresh", new PreferenceStore(File1).GetString("Profile"));
        File.WriteAllBytes(File1, text);
        var second = new PreferenceStore(File1);
        // The first kept file is still in the folder, so a repeated name would collide with it;
        // the count of two shows that both survive.
        Assert.NotEqual(store.SetAsidePath, second.SetAsidePath);
        Assert.Equal(2, Directory.GetFiles(_dir, "*.corrupt-*").Length);
    }

    [Fact]
    public void TextThatIsNotUtf8IsNamedWithTheByteWhereItBreaks()
    {
        File.WriteAllBytes(File1, Bytes("{\"\":\"", 0xFF, "\"}"));
        var store = new PreferenceStore(File1);
        // The position counts from 1: five bytes of text come before the bad one, which makes it
        // byte 6, and two more follow, which makes 8.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not UTF-8 text (byte 6 of 8)"));
        Assert.Null(store.SaveBlocked);
    }

    [Fact]
    public void PlayerPrefsUseOneFilePerGameInTheDataFolder()
    {
        using var content = new Documents.ContentFolder();
        content.Scenes("a.json").Write("a.json", """{ "objects": [] }""");
        // Both hosts share one data folder. The first is disposed before the second starts, so the
        // value read later has to come through the file.
        using (var host = new HeadlessHost(content.Source(), new EngineSettings { DataDir = _dir }))
        {
            host.Start();
            PlayerPrefs.SetString("ProfileBlocks", "abc");
            Assert.True(PlayerPrefs.HasKey("ProfileBlocks"));
            Assert.True(PlayerPrefs.Save());
        }
        Assert.True(File.Exists(Path.Combine(_dir, "testgame.prefs.json")));
        using (var host = new HeadlessHost(content.Source(), new EngineSettings { DataDir = _dir }))
        {
            host.Start();
            Assert.Equal("abc", PlayerPrefs.GetString("ProfileBlocks"));
            PlayerPrefs.DeleteKey("ProfileBlocks");
            Assert.Equal("", PlayerPrefs.GetString("ProfileBlocks"));
        }
    }
}
