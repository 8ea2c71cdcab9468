using System.Text.Json;

namespace Korvane.Platform.Services;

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
