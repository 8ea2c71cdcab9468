using System.Globalization;
using Korvane.Platform;

namespace Korvane.Blocks.UI;

/// <summary>The in-level screen: the hint button, the way back to the list and the hidden double tap that fills the hints.</summary>
public class WorldDialog : BlockDialog<WorldDialog>
{
    /// <summary>Two taps on the hidden control closer than this fill the hints.</summary>
    public const float SecretPairTime = 0.3f;
    public const int SecretHints = 99;

    public HintButton? HintButton;

    private float _PrevClickConsole;

    public override void Show()
    {
        base.Show();
        HintButton?.Setup();
    }

    /// <summary>Leaves the level for the list; no interstitial and no event go with it.</summary>
    public void OnMenu() => BlockWorld.Instance?.LoadMainMenu();

    /// <summary>The hidden control: a second tap within the pair time fills the hints; a third only starts a new pair.</summary>
    public void OnSecret()
    {
        if (Time.RealtimeSinceStartup - _PrevClickConsole < SecretPairTime)
        {
            ProfileAPI.Data.Hints = SecretHints;
            _PrevClickConsole = 0;
            HintButton?.Setup();
        }
        else
        {
            _PrevClickConsole = Time.RealtimeSinceStartup;
        }
    }
}

/// <summary>Shows the hints left; a press spends one, or with none left offers a rewarded video that refills them.</summary>
public class HintButton : Component
{
    public TextLabel? Hints;
    public GameObject? HintIcon;
    public GameObject? AdIcon;

    public void Setup()
    {
        int hints = ProfileAPI.Data.Hints;
        if (hints < 0) return;
        int shown = hints > 0 ? hints : ConfigAPI.Data.RemoteConfig.HintsForAd;
        Hints?.SetPlainText("x" + shown.ToString(CultureInfo.InvariantCulture));
        HintIcon?.SetActive(hints > 0);
        AdIcon?.SetActive(hints == 0);
    }

    public void Show() => Setup();

    public void OnClick()
    {
        var data = ProfileAPI.Data;
        if (data.Hints > 0)
        {
            // Spent before the placement is tried: it stays spent when nothing can be placed.
            data.Hints--;
            BlockWorld.Instance?.SetNext();
            Setup();
            return;
        }
        if (AdsManager.Instance?.ShowRewarded(RewardedCallback) == true)
            AnalyticsManager.VideoAdsStarted(AdType.Rewarded, AdPlacementType.Hint);
        else
            NoVideoDialog.Instance?.Show();
    }

    /// <summary>The video's end: watched to the end sets the hints to the configured refill.</summary>
    public void RewardedCallback(bool success)
    {
        if (success)
        {
            ProfileAPI.Data.Hints = ConfigAPI.Data.RemoteConfig.HintsForAd;
            ProfileAPI.Data.AdRewarded = MathUtils.AddSaturated(ProfileAPI.Data.AdRewarded, 1);
            Setup();
        }
        AnalyticsManager.VideoAdsWatched(AdType.Rewarded, AdPlacementType.Hint, success);
    }
}
