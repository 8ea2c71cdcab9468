namespace Korvane.Platform.Services;

/// <summary>Named events with string parameters kept in the order added; events are buffered until flushed.</summary>
public interface IEventAnalytics
{
    void LogEvent(string name, IEnumerable<KeyValuePair<string, string>> parameters);
    void Flush();
}

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>The progression-analytics client: initialised once, then progression events.</summary>
public interface IProgressionAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3, int score);
}

/// <summary>An ordered table of event parameters: <c>new EventParameters { { "mode", "2" }, { "level", "0" } }</c>.</summary>
public sealed class EventParameters : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _items = new();

    public void Add(string name, string value) => _items.Add(new(name, value));
    public int Count => _items.Count;
    public string? this[string name] => _items.FirstOrDefault(p => p.Key == name).Value;

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
