using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane;

/// <summary>
/// A game component that is the single instance of its class: set on creation and cleared on
/// destruction, so callers reach it as <c>T.Instance</c> and never create one.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>
/// The video-ad events both games send, with the same names and parameters; each game names its
/// own placements.
/// </summary>
public static class AdEvents
{
    public static readonly string[] AdTypeName = ["rewarded", "interstitial"];

    public static void Started(int adType, string placement)
    {
        bool online = ServiceHub.Connectivity.Reachability != NetworkReachability.NotReachable;
        ServiceHub.Analytics.LogEvent("video_ads_started", new EventParameters
        {
            { "ad_type", AdTypeName[adType] },
            { "placement", placement },
            { "connection", online ? "true" : "false" },
        });
    }

    public static void Watched(int adType, string placement, bool result)
    {
        ServiceHub.Analytics.LogEvent("video_ads_watch", new EventParameters
        {
            { "ad_type", AdTypeName[adType] },
            { "placement", placement },
            { "result", result ? "watched" : "canceled" },
            { "connection", ServiceHub.Connectivity.Reachability.ToString() },
        });
    }
}

/// <summary>Starts the social-network client and tells it of every activation of the app (none inside the authoring view).</summary>
public abstract class SocialNetworkClient : Component
{
    protected override void Start()
    {
        if (!ServiceHub.Social.IsInitialized) ServiceHub.Social.Initialize(OnInit);
    }

    private static void OnInit()
    {
        if (ServiceHub.Social.IsInitialized) ServiceHub.Social.ActivateApp();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Engine.Current?.Screen.IsEditor != true) OnInit();
    }
}
