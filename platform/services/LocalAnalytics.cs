/*
 * Records analytics in memory and writes them as JSON lines through AnalyticsFile.
 * LocalEventAnalytics holds events in a buffer until Flush turns them into lines, while
 * LocalProgressionAnalytics hands each event to the file at once and needs Initialize first. Both
 * build lines with AnalyticsFile.Line and pass them to Append, which owns whatever could not be
 * written.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Platform.Services;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    /// <summary>
    /// The first match wins when a name occurs twice; a missing name gives null, because the
    /// default pair has a null value.
    /// </summary>
    public string? this[string parameter] => Parameters.FirstOrDefault(p => p.Key == parameter).Value;
}

/// <summary>Appends JSON lines to an analytics file; a failed write is logged and the lines are kept for the next try.</summary>
public sealed class AnalyticsFile(string path)
{
    /// <summary>
    /// Lines leave this list only after a successful write, so order survives failures: if 3 lines
    /// fail and 2 more arrive, the next Append tries all 5, oldest first.
    /// </summary>
    private readonly List<string> _unwritten = new();

    public string Path { get; } = path;

    public void Append(IEnumerable<string> lines)
    {
        _unwritten.AddRange(lines);
        if (_unwritten.Count == 0) return;
        try
        {
            // GetFullPath comes first so that a bare file name still yields a directory to create.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            // The false argument leaves out the byte order mark.
            File.AppendAllLines(Path, _unwritten, new UTF8Encoding(false));
            _unwritten.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: {_unwritten.Count} events not written to {Path}: {e.Message}");
        }
    }

    /// <summary>
    /// The body adds its properties inside an already open object, so it must close whatever it
    /// opens itself. The time is taken when the line is built, which for buffered events is at the
    /// flush.
    /// </summary>
    internal static string Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its output into the stream before
        // ToArray reads it.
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
        // ToList takes a snapshot, so later changes to the caller's collection don't alter the
        // recorded event.
        var e = new AnalyticsEvent(name, parameters.ToList());
        _events.Add(e);
        _buffer.Add(e);
    }

    public void Flush()
    {
        if (_buffer.Count == 0) return;
        // ToList forces the lines to be built now; a lazy query would run after the Clear below
        // and find no events.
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
        // An early event is dropped entirely: it reaches neither Events nor the file.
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
