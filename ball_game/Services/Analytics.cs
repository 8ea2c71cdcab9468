using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls;

/// <summary>
/// Turns the ball game's moments (level start and finish, video ads, the device on first run)
/// into events of the event-analytics client, and adds a progression event of the
/// progression-analytics client per finished level. Level and ad events stay silent in developer mode;
/// nothing is reported while running inside the authoring view.
/// </summary>
public class AnalyticsManager : Component
{
    public static readonly string[] AdPlacementName = ["unlock_mode", "gems_multiplier", "interstitial"];

    private static bool InEditor => Engine.Current?.Screen.IsEditor == true;
    private static bool Silent => InEditor || ProfileAPI.Data is { DevMode: true };

    public static void LevelStart(int mode, int level)
    {
        if (Silent) return;
        var p = new EventParameters { { "mode", Number(mode) }, { "level", Number(level) } };
        ServiceHub.Analytics.LogEvent("level_start", p);
        ServiceHub.Analytics.Flush();
    }

    /// <summary>The play time is reported in steps of 5 s, halves to the even step.</summary>
    public static string TimeValue(float levelTime) => Number((int)Math.Round(levelTime / 5f, MidpointRounding.ToEven));

    public static void LevelFinish(int mode, int level, bool win, float levelTime)
    {
        if (Silent) return;
        string result = win ? "win" : "loose";
        string time = TimeValue(levelTime);
        var p = new EventParameters { { "mode", Number(mode) }, { "level", Number(level) }, { "result", result }, { "time", time } };
        ServiceHub.Analytics.LogEvent("level_finish", p);
        ServiceHub.Analytics.Flush();
        var game = ServiceHub.ProgressionAnalytics;
        if (game.IsInitialized) game.ProgressionEvent(ProgressionStatus.Complete, Number(mode), time, result, level);
    }

    public static void VideoAdsStarted(AdType adType, AdPlacementType placement)
    {
        if (!Silent) AdEvents.Started((int)adType, AdPlacementName[(int)placement]);
    }

    public static void VideoAdsWatched(AdType adType, AdPlacementType placement, bool result)
    {
        if (!Silent) AdEvents.Watched((int)adType, AdPlacementName[(int)placement], result);
    }

    /// <summary>Reports the device once per profile; developer mode does not stop it.</summary>
    public static void ProfileDevice()
    {
        if (InEditor || ProfileAPI.Data.DeviceReported) return;
        ProfileAPI.Data.DeviceReported = true;
        var p = new EventParameters
        {
            { "type", MobileDevice.Device.ToString() },
            { "model", MobileDevice.DeviceModel ?? "" },
            { "size", MobileDevice.DeviceInchSize.ToString("F1", CultureInfo.CurrentCulture) },
        };
        ServiceHub.Analytics.LogEvent("device", p);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Initialises the social-network client and tells it each time the app becomes active.</summary>
public class SocialNetworkManager : SocialNetworkClient { }
