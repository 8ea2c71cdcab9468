using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Platform.Services;

/// <summary>The second ad service offline: initialisation completes in a later frame.</summary>
public sealed class LocalSecondAds(ServiceDispatcher dispatcher) : ISecondAdService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action? onComplete) => dispatcher.Post(() =>
    {
        IsInitialized = true;
        onComplete?.Invoke();
    });
}

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string parameter] => Parameters.FirstOrDefault(p => p.Key == parameter).Value;
}

/// <summary>Appends JSON lines to an analytics file; a failed write is logged and the lines are kept for the next try.</summary>
public sealed class AnalyticsFile(string path)
{
    private readonly List<string> _unwritten = new();

    public string Path { get; } = path;

    public void Append(IEnumerable<string> lines)
    {
        _unwritten.AddRange(lines);
        if (_unwritten.Count == 0) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            File.AppendAllLines(Path, _unwritten, new UTF8Encoding(false));
            _unwritten.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: {_unwritten.Count} events not written to {Path}: {e.Message}");
        }
    }

    internal static string Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Event analytics offline: events are kept (see <see cref="Events"/>) and buffered; a flush appends them to the file.</summary>
public sealed class LocalEventAnalytics(AnalyticsFile file) : IEventAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();
    private readonly List<AnalyticsEvent> _buffer = new();

    /// <summary>Every event reported in this run, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public int Buffered => _buffer.Count;

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnalyticsEvent(name, parameters.ToList());
        _events.Add(e);
        _buffer.Add(e);
    }

    public void Flush()
    {
        if (_buffer.Count == 0) return;
        var lines = _buffer.Select(e => AnalyticsFile.Line(w =>
        {
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Parameters) w.WriteString(k, v);
            w.WriteEndObject();
        })).ToList();
        _buffer.Clear();
        file.Append(lines);
    }
}

/// <summary>One recorded progression event.</summary>
public sealed record ProgressionRecord(ProgressionStatus Status, string Progression1, string Progression2, string Progression3, int Score);

/// <summary>Progression analytics offline: progression events go straight to the analytics file.</summary>
public sealed class LocalProgressionAnalytics(AnalyticsFile file) : IProgressionAnalytics
{
    private readonly List<ProgressionRecord> _events = new();

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<ProgressionRecord> Events => _events;

    public void Initialize()
    {
        if (IsInitialized) { Log.Warning("progression analytics: already initialised"); return; }
        IsInitialized = true;
    }

    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3, int score)
    {
        if (!IsInitialized)
        {
            Log.Warning("progression analytics: progression event before initialisation dropped");
            return;
        }
        var r = new ProgressionRecord(status, progression1, progression2, progression3, score);
        _events.Add(r);
        file.Append([AnalyticsFile.Line(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteStartArray("progression");
            w.WriteStringValue(progression1);
            w.WriteStringValue(progression2);
            w.WriteStringValue(progression3);
            w.WriteEndArray();
            w.WriteNumber("score", score);
        })]);
    }
}

/// <summary>The social-network client offline: initialisation completes in a later frame; activations are counted and logged.</summary>
public sealed class LocalSocialNetwork(ServiceDispatcher dispatcher) : ISocialNetwork
{
    private bool _initializing;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action? onInitComplete)
    {
        if (_initializing && !IsInitialized) { dispatcher.Post(() => onInitComplete?.Invoke()); return; }
        _initializing = true;
        dispatcher.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized) { Log.Warning("social network: app activation before initialisation dropped"); return; }
        Activations++;
        Log.Info("social network: app activated");
    }
}

/// <summary>
/// Remote settings offline: a JSON object of key -> value read from the data folder, or, when
/// that file is missing, from the file shipped with the game's content. A value written as a
/// JSON object or number is kept as its JSON text. A refresh reads the file and raises
/// <see cref="Updated"/> in a later frame; an unreadable file is logged and the old values stay.
/// </summary>
public sealed class LocalRemoteSettings(ServiceDispatcher dispatcher, string dataFile, string? contentFile) : IRemoteSettings
{
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public event Action? Updated;
    public string DataFile { get; } = dataFile;
    public string? ContentFile { get; } = contentFile;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Refresh() => dispatcher.Post(() =>
    {
        var file = File.Exists(DataFile) ? DataFile : ContentFile is not null && File.Exists(ContentFile) ? ContentFile : null;
        if (file is not null)
        {
            if (!TryRead(file, out var values, out var error))
            {
                Log.Error($"remote settings: {file} not read ({error}); the old values stay");
                return;
            }
            _values = values;
        }
        else _values = new Dictionary<string, string>(StringComparer.Ordinal);
        Updated?.Invoke();
    });

    private static bool TryRead(string file, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = "";
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (Utf8Text.Problem(bytes) is { } notText) { error = notText; return false; }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                // An escaped lone surrogate ("\ud800") is valid JSON but no text: reading it throws.
                string key;
                try { key = p.Name; }
                catch (InvalidOperationException) { error = $"key {index} is not valid text (a lone surrogate)"; return false; }
                try { values[key] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(); }
                catch (InvalidOperationException) { error = $"the value of '{key}' is not valid text (a lone surrogate)"; return false; }
            }
            return true;
        }
        catch (JsonException e) { error = $"not valid JSON: {e.Message}"; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>Opens the store page through the desktop's URL opener (logged when there is none).</summary>
public sealed class LocalStorePage : IStorePage
{
    public string BaseUrl { get; set; } = "https://store.korvane.example/app/";
    public string? LastUrl { get; private set; }

    public void Open(string appId)
    {
        // Only a plain identifier reaches the URL, so nothing from outside can shape the command.
        if (string.IsNullOrEmpty(appId) || !appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            Log.Warning($"store page: '{appId}' is not an app identifier");
            return;
        }
        LastUrl = BaseUrl + appId;
        Application.OpenUrl(LastUrl);
    }
}

/// <summary>Haptics offline: impulses are counted and logged.</summary>
public sealed class LocalHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public int LightCount { get; private set; }
    public int MediumCount { get; private set; }

    public void Light()
    {
        if (!Enabled) return;
        LightCount++;
        Log.Info("haptic: light");
    }

    public void Medium()
    {
        if (!Enabled) return;
        MediumCount++;
        Log.Info("haptic: medium");
    }
}

public sealed class LocalConnectivity : IConnectivity
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
