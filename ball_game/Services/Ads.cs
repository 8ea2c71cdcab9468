using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls;

public enum AdType { Rewarded = 0, Interstitial = 1 }

/// <summary>Why an ad is shown; travels with the ad to analytics.</summary>
public enum AdPlacementType { UnlockMode = 0, GemsMultiplier = 1, Interstitial = 2 }

/// <summary>An ad adapter: a true result means an ad is being shown.</summary>
public interface IAdManager
{
    void Preload();
    bool ShowInterstitial(AdPlacementType adPlacementType);
    bool ShowRewarded(AdPlacementType adPlacementType, Action<bool> callback);
}

/// <summary>The game's door to video ads: forwards to the service adapter beside it.</summary>
public class AdsManager : SingleInstance<AdsManager>
{
    public VendorAdsManager? VendorAds;

    protected override void Start() => Preload();

    public void Preload() => VendorAds?.Preload();

    public bool ShowInterstitial(AdPlacementType adPlacementType) => VendorAds?.ShowInterstitial(adPlacementType) ?? false;

    /// <summary>False when no video is ready: then the callback is never called.</summary>
    public bool ShowRewarded(AdPlacementType adPlacementType, Action<bool> callback) => VendorAds?.ShowRewarded(adPlacementType, callback) ?? false;
}

/// <summary>
/// Talks to the video-ad service: initialises it, shows its two placements, counts each ad
/// watched to the end in the profile, reports ads to analytics, and hands a rewarded video's
/// outcome to its caller once.
/// </summary>
public class VendorAdsManager : Component, IVideoAdListener, IAdManager
{
    public bool TestMode;
    public bool PreloadManually;

    private const string GameID = "3817249";
    public const string InterstitialID = "video";
    public const string RewardedID = "rewardedVideo";

    private AdType _LastAdType = AdType.Rewarded;
    private AdPlacementType _LastAdPlacementType = AdPlacementType.UnlockMode;
    private Action<bool>? _RewardedCallback;
    private IVideoAdService? _Service;

    protected override void Start()
    {
        _Service = ServiceHub.VideoAds;
        _Service.AddListener(this);
        if (!_Service.IsInitialized) _Service.Initialize(GameID, TestMode, PreloadManually);
    }

    protected override void OnDestroy() => _Service?.RemoveListener(this);

    private IVideoAdService Service => _Service ??= ServiceHub.VideoAds;

    public virtual void OnAdReady(string placementId) { }
    public virtual void OnAdError(string message) { }
    public virtual void OnAdStarted(string placementId) { }

    public virtual void OnAdFinished(string placementId, ShowResult showResult)
    {
        bool result;
        switch (showResult)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
                result = false;
                break;
            case ShowResult.Finished:
                AnalyticsManager.VideoAdsWatched(_LastAdType, _LastAdPlacementType, true);
                var data = ProfileAPI.Data;
                if (_LastAdType == AdType.Interstitial) data.AdInterstitialCount = MathUtils.AddSaturated(data.AdInterstitialCount, 1);
                else data.AdRewardedCount = MathUtils.AddSaturated(data.AdRewardedCount, 1);
                result = true;
                break;
            default:
                return;
        }
        if (placementId == RewardedID) CallRewardedCallback(result);
    }

    public virtual void Preload()
    {
        if (!PreloadManually) return;
        Service.Load(InterstitialID);
        Service.Load(RewardedID);
    }

    public virtual bool ShowInterstitial(AdPlacementType adPlacementType)
    {
        if (!Service.IsReady(InterstitialID)) return false;
        _LastAdType = AdType.Interstitial;
        _LastAdPlacementType = adPlacementType;
        AnalyticsManager.VideoAdsStarted(AdType.Interstitial, adPlacementType);
        Service.Show(InterstitialID);
        return true;
    }

    public virtual bool ShowRewarded(AdPlacementType adPlacementType, Action<bool> callback)
    {
        if (!Service.IsReady(RewardedID)) return false;
        _LastAdType = AdType.Rewarded;
        _LastAdPlacementType = adPlacementType;
        AnalyticsManager.VideoAdsStarted(AdType.Rewarded, adPlacementType);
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
