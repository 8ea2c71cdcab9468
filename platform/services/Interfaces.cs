namespace Korvane.Platform.Services;

/// <summary>How a video ad's show ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Hears what the video-ad service does; every call arrives on the main thread in a later frame.</summary>
public interface IVideoAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>Video ads with named placements ("video", "rewardedVideo").</summary>
public interface IVideoAdService
{
    bool IsInitialized { get; }
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
    /// <summary>With per-placement loading each placement loads only when asked; otherwise every placement loads by itself.</summary>
    void Initialize(string gameId, bool testMode, bool perPlacementLoading = false);
    void Load(string placementId);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>The second ad service: only initialised.</summary>
public interface ISecondAdService
{
    bool IsInitialized { get; }
    void Initialize(Action? onComplete);
}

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

/// <summary>The social-network client: initialised once, told when the app is activated.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    void Initialize(Action? onInitComplete);
    void ActivateApp();
}

/// <summary>Remote key-value settings: ask for a refresh, hear each update.</summary>
public interface IRemoteSettings
{
    /// <summary>Raised on the main thread, in a later frame, after each refresh has read the settings.</summary>
    event Action? Updated;
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void Refresh();
}

/// <summary>Opens the app's page in the store.</summary>
public interface IStorePage
{
    void Open(string appId);
}

public interface IHaptics
{
    /// <summary>The global switch: impulses do nothing while it is off.</summary>
    bool Enabled { get; set; }
    void Light();
    void Medium();
}

/// <summary>The device's network state; its names reach analytics as they stand.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public interface IConnectivity
{
    NetworkReachability Reachability { get; }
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
