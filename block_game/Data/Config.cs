using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks;

/// <summary>Which ad service a placement list names.</summary>
public enum AdNetwork { Vendor = 0, Second = 1 }

/// <summary>The remotely tuned settings; its JSON keys are the field names.</summary>
[Serializable]
public class RemoteConfig
{
    /// <summary>From this number of completed levels on an interstitial comes before each level; -1 never.</summary>
    public int AdBeforeLevel = 4;
    public int RequestLevel = 5;
    /// <summary>From the second completed level on, the after-level interstitial comes in the victory screen (true) or at the return to the level list.</summary>
    public bool AdBeforeComplete = true;
    /// <summary>The hint count a rewarded video watched to the end sets.</summary>
    public int HintsForAd = 3;
    public AdNetwork[] AdInterstitials = null!;
    public AdNetwork[] AdRewards = null!;
}

/// <summary>The block game's fixed level data and its remote settings.</summary>
[Serializable]
public class ConfigData
{
    public const int LevelCount = 20;

    /// <summary>The part count shown on each level's button; each level's model has exactly this many parts.</summary>
    public static readonly int[] PiecesCount =
        [93, 120, 94, 106, 126, 123, 110, 142, 109, 99, 88, 129, 91, 102, 116, 103, 95, 120, 100, 108];

    public RemoteConfig RemoteConfig = new();
}

/// <summary>The display names of the levels.</summary>
public static class Localization
{
    public static readonly string[] LevelNames =
    [
        "SPA", "Voting", "Farm", "Chill Out", "Gift", "Fort", "Wreck", "Queen", "Dance", "The Button",
        "Gym", "Boxing", "Bowling", "Cafe", "Rescue", "Police", "Chase", "Japan", "Malibu", "Rome",
    ];
}

/// <summary>The configuration service of the persistent scene: takes remote updates of the settings.</summary>
public class ConfigAPI : Component
{
    public const string RemoteKey = "RemoteConfig";

    public ConfigData ConfigData = new();

    public static ConfigAPI? Instance { get; private set; }
    public static ConfigData Data => Instance?.ConfigData ?? throw new InvalidOperationException("the block game's configuration service is not in the scene");

    protected override void Awake()
    {
        Instance = this;
        ServiceHub.RemoteSettings.Updated += OnRemoteConfigUpdated;
        ServiceHub.RemoteSettings.Refresh();
    }

    protected override void OnDestroy()
    {
        if (Engine.Current is not null) ServiceHub.RemoteSettings.Updated -= OnRemoteConfigUpdated;
        if (Instance == this) Instance = null;
    }

    private void OnRemoteConfigUpdated() => ApplyRemoteText(ServiceHub.RemoteSettings.GetString(RemoteKey, ""));

    /// <summary>Takes one remote text: empty changes nothing; text that cannot be read is logged and the current settings stay.</summary>
    public void ApplyRemoteText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            ConfigData.RemoteConfig = RecordJson.FromJson<RemoteConfig>(text)
                ?? throw new RecordJsonException("the text holds no record");
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
