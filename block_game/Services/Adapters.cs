using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks;

/// <summary>Turns the block game's moments into analytics events with string parameters.</summary>
public class AnalyticsManager : Component
{
    private static bool Skip => Engine.Current?.Screen.IsEditor == true;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void LevelStart(int totalLevels, int levelID)
    {
        if (Skip) return;
        ServiceHub.Analytics.LogEvent("player_level_start",
            [new("total_levels", Text(totalLevels)), new("level_id", Text(levelID))]);
        ServiceHub.Analytics.Flush();
    }

    /// <summary>A finished model; the time goes out as whole 30-second periods of play.</summary>
    public static void LevelFinish(int totalLevels, int levelID, int time)
    {
        if (Skip) return;
        ServiceHub.Analytics.LogEvent("player_level_finish",
            [new("total_levels", Text(totalLevels)), new("level_id", Text(levelID)), new("time", Text(time / 30))]);
        ServiceHub.Analytics.Flush();
    }
}

/// <summary>The block game's way to the ad services: keeps the ads loaded for when the level list comes back.</summary>
public class AdsManager : Component
{
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public static AdsManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Asks the video-ad service to load both placements.</summary>
    public void Preload()
    {
        if (!ServiceHub.VideoAds.IsInitialized) return;
        ServiceHub.VideoAds.Load(InterstitialPlacement);
        ServiceHub.VideoAds.Load(RewardedPlacement);
    }
}
