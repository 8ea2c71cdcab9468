using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks;

public enum AdType { Rewarded = 0, Interstitial = 1 }

/// <summary>Why an ad is shown; it only names the ad in analytics.</summary>
public enum AdPlacementType { Hint = 0, BeforePlay = 1, AfterPlay = 2 }

/// <summary>An ad adapter: a true result means an ad is being shown.</summary>
public interface IAdManager
{
    void Preload();
    bool ShowInterstitial();
    bool ShowRewarded(Action<bool> callback);
}

/// <summary>The block game's way to video ads: forwards to the service adapter beside it.</summary>
public class AdsManager : SingleInstance<AdsManager>
{
    public VendorAdsManager? VendorAds;

    protected override void Start() => Preload();

    public void Preload() => VendorAds?.Preload();

    /// <summary>False when no interstitial is ready.</summary>
    public bool ShowInterstitial() => VendorAds?.ShowInterstitial() ?? false;

    /// <summary>False when no video is ready: then the callback is never called.</summary>
    public bool ShowRewarded(Action<bool> callback) => VendorAds?.ShowRewarded(callback) ?? false;
}

/// <summary>
/// Talks to the video-ad service: initialises it, loads and shows its two placements, and hands
/// the outcome of a rewarded video to the caller's callback, at most once. It reports nothing to
/// analytics and counts nothing: its callers do both.
/// </summary>
public class VendorAdsManager : Component, IVideoAdListener, IAdManager
{
    public bool TestMode = true;
    public bool PreloadManually = true;

    private const string GameID = "4817326";
    private const string InterstitialID = "video";
    private const string RewardedID = "rewardedVideo";

    private Action<bool>? _RewardedCallback;
    private IVideoAdService? _Service;

    private IVideoAdService Service => _Service ??= ServiceHub.VideoAds;

    /// <summary>Whether a rewarded video's outcome is still awaited.</summary>
    public bool RewardedPending => _RewardedCallback is not null;

    protected override void Start()
    {
        Service.AddListener(this);
        if (!Service.IsInitialized) Service.Initialize(GameID, TestMode, PreloadManually);
    }

    protected override void OnDestroy() => _Service?.RemoveListener(this);

    public virtual void OnAdReady(string placementId) { }
    public virtual void OnAdError(string message) { }
    public virtual void OnAdStarted(string placementId) { }

    /// <summary>
    /// A placement that was shown is loaded again, as ad networks do, so a player stuck on a model
    /// gets more than one hint video per visit to a level. Beyond that only the rewarded
    /// placement's end is acted on; an interstitial's end changes nothing.
    /// </summary>
    public virtual void OnAdFinished(string placementId, ShowResult showResult)
    {
        if (PreloadManually && placementId is InterstitialID or RewardedID) Service.Load(placementId);
        if (placementId != RewardedID) return;
        switch (showResult)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
                CallRewardedCallback(false);
                break;
            case ShowResult.Finished:
                CallRewardedCallback(true);
                break;
        }
    }

    public virtual void Preload()
    {
        if (!PreloadManually) return;
        Service.Load(InterstitialID);
        Service.Load(RewardedID);
    }

    public virtual bool ShowInterstitial()
    {
        if (!Service.IsReady(InterstitialID)) return false;
        Service.Show(InterstitialID);
        return true;
    }

    public virtual bool ShowRewarded(Action<bool> callback)
    {
        if (!Service.IsReady(RewardedID)) return false;
        _RewardedCallback = callback;
        Service.Show(RewardedID);
        return true;
    }

    private void CallRewardedCallback(bool result)
    {
        var callback = _RewardedCallback;
        if (callback is null) return;
        _RewardedCallback = null;
        callback(result);
    }
}

/// <summary>Initialises the second ad service at start; nothing else uses it.</summary>
public class SecondAdsManager : Component
{
    protected override void Start() => ServiceHub.SecondAds.Initialize(InitializeCallback);

    private static void InitializeCallback() { }
}
