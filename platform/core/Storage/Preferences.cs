using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// A string key-value store kept in one JSON file. Changes stay in memory until
/// <see cref="Save"/>, which writes a temporary file beside the real one and renames it over,
/// so a crash leaves either the old file or the new one, never half of one. A file that cannot
/// be read loads as an empty store and is moved aside (renamed with a ".corrupt-" suffix), so
/// nothing unreadable is ever overwritten.
/// </summary>
public sealed class PreferenceStore
{
    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Test hook: runs after the temporary file is written, before it is renamed over the real one.</summary>
    internal static Action<string>? BeforeRename;

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved at load, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    public bool IsDirty { get; private set; }
    /// <summary>Set when an unreadable file could not be kept aside: saving would destroy it, so it is refused.</summary>
    public string? SaveBlocked { get; private set; }

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store: a temporary file first, flushed to disk, then renamed over the real file. Throws IOException on failure; the old file is then left as it was.</summary>
    public void Save()
    {
        if (SaveBlocked is not null) throw new IOException($"preferences not saved: {SaveBlocked}");
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        IsDirty = false;
    }

    private void Load()
    {
        _values.Clear();
        if (!File.Exists(FilePath)) return;
        string? problem = null;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = Utf8Text.Problem(bytes);
            if (problem is null)
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
                else
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String) { problem = $"the value of '{p.Name}' is not a string"; break; }
                        _values[p.Name] = p.Value.GetString()!;
                    }
            }
        }
        catch (JsonException e) { problem = $"not valid JSON ({e.Message})"; }
        // An escaped lone surrogate ("\ud800") is valid JSON but no text: reading it throws this.
        catch (InvalidOperationException e) { problem = $"a key or value is not valid text ({e.Message})"; }
        catch (DecoderFallbackException e) { problem = e.Message; }
        catch (IOException e) { problem = e.Message; }
        catch (UnauthorizedAccessException e) { problem = e.Message; }
        if (problem is null) return;
        _values.Clear();
        SetAside(problem);
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            Log.Warning($"preferences {FilePath} could not be read ({problem}); starting empty, the file was kept as {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: keep a copy instead, so the next save cannot destroy the only one.
            try
            {
                File.Copy(FilePath, target);
                SetAsidePath = target;
                Log.Warning($"preferences {FilePath} could not be read ({problem}); starting empty, a copy was kept as {target}");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // The only copy of the unreadable file stays where it is, and saving is refused for this run.
                SaveBlocked = $"{FilePath} could not be read ({problem}) nor kept aside ({e.Message}), so it is not overwritten";
                Log.Error($"preferences: {SaveBlocked}");
            }
        }
    }
}

/// <summary>The running engine's preference store: one file per game in the data folder.</summary>
public sealed class PreferencesModule : EngineModule
{
    private PreferenceStore? _store;
    private string? _game;

    /// <summary>The game whose file is used; by default the folder name of the scene list (content/ball gives "ball").</summary>
    public string Game
    {
        get => _game ??= DefaultGame();
        set
        {
            if (_store is not null && value != _game) throw new InvalidOperationException("the preference store is already open");
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value.Contains(".."))
                throw new ArgumentException($"'{value}' is not a usable game name", nameof(value));
            _game = value;
        }
    }

    public string FilePath => Path.Combine(Engine.Settings.DataDir, Game + ".prefs.json");

    public PreferenceStore Store => _store ??= new PreferenceStore(FilePath);

    private string DefaultGame() => Engine.Scenes is SceneDocumentSource docs ? docs.Game : "game";
}

/// <summary>Static preference access for game code, bound to the running engine's game.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => Engine.Require().Module<PreferencesModule>().Store;

    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the store to disk; a failure is logged as an error (the values stay in memory) and returns false.</summary>
    public static bool Save()
    {
        try
        {
            S.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved: {e.Message}");
            return false;
        }
    }
}
