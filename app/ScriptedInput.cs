/*
 * Replays pointer events from a JSON file so that a run gets the same input each time. Load reads
 * the text, Parse turns it into checked events, and the constructor puts them in frame order. The
 * frame loop then calls Before ahead of each frame, which moves a cursor through that order. A bad
 * file surfaces as a UsageException, which KorvaneApp.Run reports before any game starts.
 */
using System.Numerics;
using System.Text.Json;
using Korvane.Platform;

namespace Korvane.App;

/// <summary>
/// Timed pointer events from a file: a JSON array of
/// <c>{"frame": 10, "kind": "down", "x": 270, "y": 480, "id": 0}</c> (screen pixels, origin
/// bottom-left; id optional, 0 by default). Each event is handed to the engine just before its frame.
/// </summary>
public sealed class ScriptedInput
{
    /// <summary>
    /// The highest id accepted, itself included: 9 passes, 10 is refused. Only Parse checks it, not
    /// the constructor.
    /// </summary>
    public const int MaxPointerId = 9;

    public readonly record struct Event(long Frame, PointerEventKind Kind, int Id, Vector2 Position);

    private readonly Event[] _events;
    /// <summary>
    /// Index of the first event not yet handed over. It only grows, so one instance plays its
    /// script once.
    /// </summary>
    private int _next;

    /// <summary>
    /// Before stops at the first later event, so it depends on this sort: frames 5, 2, 5 become 2,
    /// 5, 5.
    /// </summary>
    public ScriptedInput(IEnumerable<Event> events)
    {
        // Stable: events of one frame keep their order in the file.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<Event> Events => _events;
    public int Remaining => _events.Length - _next;

    /// <summary>Enqueues the events of the given frame (and any earlier ones not yet handed over).</summary>
    public void Before(long frame, InputState input)
    {
        // With events at frames 3, 3 and 10, Before(5) enqueues the first two and leaves the
        // cursor on the third.
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            input.Enqueue(new PointerInput(e.Kind, e.Id, e.Position));
        }
    }

    public static ScriptedInput Load(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"input file '{path}' is a folder, not a file");
        string text;
        // Both exceptions of the first handler derive from IOException, so it must stay ahead of
        // the general one.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new UsageException($"input file '{path}' does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"input file '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads and checks the events; every fault names the file and the event.</summary>
    public static ScriptedInput Parse(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new UsageException($"input file '{name}' is not valid JSON: {e.Message}"); }
        // Events hold plain values, so none refers to the document once it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new UsageException($"input file '{name}': expected an array of events");
            var list = new List<Event>();
            // Counted from 0, so the second event is reported as event 1.
            int index = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                string where = $"input file '{name}': event {index}";
                if (el.ValueKind != JsonValueKind.Object) throw new UsageException($"{where}: expected an object");
                // Null marks a key not seen yet, while id starts at its default. If a key is
                // repeated, its last value wins.
                long? frame = null; PointerEventKind? kind = null; float? x = null, y = null; int id = 0;
                foreach (var p in el.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "frame":
                            // The kind test comes first because TryGetInt64 throws on anything but
                            // a number. Both 0 and 10.5 are refused.
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long f) || f < 1) throw new UsageException($"{where}: \"frame\" must be a whole number of 1 or more");
                            frame = f; break;
                        case "kind":
                            // A non-string and an unknown word both give null, so one check below
                            // refuses them. Case matters: "Down" is unknown.
                            kind = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                            {
                                "down" => PointerEventKind.Down,
                                "move" => PointerEventKind.Move,
                                "up" => PointerEventKind.Up,
                                _ => null,
                            } : null;
                            if (kind is null) throw new UsageException($"{where}: \"kind\" must be \"down\", \"move\" or \"up\"");
                            break;
                        case "x": x = Coordinate(p.Value, where, "x"); break;
                        case "y": y = Coordinate(p.Value, where, "y"); break;
                        case "id":
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out id) || id < 0 || id > MaxPointerId)
                                throw new UsageException($"{where}: \"id\" must be a whole number from 0 to {MaxPointerId}");
                            break;
                        default: throw new UsageException($"{where}: unknown key \"{p.Name}\"");
                    }
                }
                // Checked after the loop because keys may come in any order.
                if (frame is null) throw new UsageException($"{where}: \"frame\" is missing");
                if (kind is null) throw new UsageException($"{where}: \"kind\" is missing");
                if (x is null || y is null) throw new UsageException($"{where}: \"x\" and \"y\" are needed");
                list.Add(new Event(frame.Value, kind.Value, id, new Vector2(x.Value, y.Value)));
                index++;
            }
            return new ScriptedInput(list);
        }
    }

    private static float Coordinate(JsonElement v, string where, string key)
    {
        // Negative positions pass, and so does exactly 1000000 either way. The bound also keeps
        // the cast to float finite, though it may round.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw new UsageException($"{where}: \"{key}\" must be a number of screen pixels");
        return (float)d;
    }
}
