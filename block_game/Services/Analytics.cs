using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks;

/// <summary>
/// Turns the block game's moments (a level chosen, a model finished, a video ad started or
/// watched) into named events with string parameters. Nothing is reported inside the authoring view.
/// </summary>
public class AnalyticsManager : Component
{
    public static readonly string[] AdPlacementName = ["hint", "before_play", "after_play"];

    private static bool Skip => Engine.Current?.Screen.IsEditor == true;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void LevelStart(int totalLevels, int levelID)
    {
        if (Skip) return;
        ServiceHub.Analytics.LogEvent("player_level_start", new EventParameters { { "total_levels", Text(totalLevels) }, { "level_id", Text(levelID) } });
        ServiceHub.Analytics.Flush();
    }

    /// <summary>A finished model; the time goes out as whole 30-second periods of play.</summary>
    public static void LevelFinish(int totalLevels, int levelID, int time)
    {
        if (Skip) return;
        ServiceHub.Analytics.LogEvent("player_level_finish",
            new EventParameters { { "total_levels", Text(totalLevels) }, { "level_id", Text(levelID) }, { "time", Text(time / 30) } });
        ServiceHub.Analytics.Flush();
    }

    public static void VideoAdsStarted(AdType adType, AdPlacementType placement)
    {
        if (!Skip) AdEvents.Started((int)adType, AdPlacementName[(int)placement]);
    }

    public static void VideoAdsWatched(AdType adType, AdPlacementType placement, bool result)
    {
        if (!Skip) AdEvents.Watched((int)adType, AdPlacementName[(int)placement], result);
    }
}

/// <summary>Starts the social-network client and tells it of every activation of the app.</summary>
public class SocialNetworkManager : SocialNetworkClient { }
