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
