namespace Korvane.Platform.Services;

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
