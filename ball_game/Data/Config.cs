using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls;

/// <summary>The remote-tunable part of the configuration; its JSON keys are the field names.</summary>
[Serializable]
public class RemoteConfig
{
    public List<int> AdRewardEachLevel = null!;
    public int AdRewardMultiplier = 10;
    public int AdRewardMinGems = 30;
    public float InterstialTime = 80f;
    public int[] AdsToUnlockMode = null!;

    /// <summary>
    /// Makes a record read from outside safe to use: missing lists become empty, a short
    /// unlock list is padded with 0 videos, negative values go back to the defaults.
    /// Returns what was repaired, empty when nothing was.
    /// </summary>
    public List<string> Repair()
    {
        var fixes = new List<string>();
        if (AdRewardEachLevel is null) { AdRewardEachLevel = new List<int>(); fixes.Add("AdRewardEachLevel missing: none"); }
        int modes = (int)GameModeType.Count;
        if (AdsToUnlockMode is null || AdsToUnlockMode.Length < modes)
        {
            var old = AdsToUnlockMode ?? [];
            var padded = new int[modes];
            for (int i = 0; i < modes; i++)
                padded[i] = i < old.Length ? old[i] : 0;
            fixes.Add($"AdsToUnlockMode had {old.Length} of {modes} entries: padded");
            AdsToUnlockMode = padded;
        }
        for (int i = 0; i < AdsToUnlockMode.Length; i++)
            if (AdsToUnlockMode[i] < 0) { fixes.Add($"AdsToUnlockMode[{i}] was {AdsToUnlockMode[i]}: 0"); AdsToUnlockMode[i] = 0; }
        if (AdRewardMultiplier < 0) { fixes.Add($"AdRewardMultiplier was {AdRewardMultiplier}: 10"); AdRewardMultiplier = 10; }
        if (AdRewardMinGems < 0) { fixes.Add($"AdRewardMinGems was {AdRewardMinGems}: 30"); AdRewardMinGems = 30; }
        if (!(InterstialTime >= 0) || float.IsInfinity(InterstialTime)) { fixes.Add($"InterstialTime was {InterstialTime}: 80"); InterstialTime = 80f; }
        return fixes;
    }
}

/// <summary>The ball game's authored configuration.</summary>
[Serializable]
public class ConfigData
{
    public static bool ShowPlayersName = true;
    public static bool ShowDebugUI;

    public PhysicsSettingsConfig PhysicsSettings = new();
    public QualitySettingsConfig QualitySettings = new();
    public float CooldownKickTime = 1f;
    public float CactusStunTime = 1.5f;
    public float LimitedKicksGameOverTimer = 3f;
    public int[] LevelsPerMode = [];
    public BallConfigs[] BallsConfigs = [];
    public RemoteConfig RemoteConfig = new();

    /// <summary>
    /// Why a scene list of sceneCount scenes cannot open every configured level (the persistent
    /// and empty scenes come first, then each mode's levels in mode order), or null when it can.
    /// </summary>
    public string? SceneListProblem(int sceneCount)
    {
        var counts = LevelsPerMode ?? [];
        string listed = string.Join(", ", counts);
        int bad = Array.FindIndex(counts, n => n < 0);
        if (bad >= 0) return $"the configured level count of mode {bad} is {counts[bad]}; level counts per mode ({listed}) cannot be negative";
        long need = 2;
        for (int mode = 0; mode < counts.Length; mode++)
        {
            if (need + counts[mode] <= sceneCount) { need += counts[mode]; continue; }
            long total = 2 + counts.Sum(n => (long)n), first = Math.Max(0, sceneCount - need);
            return $"the scene list has {sceneCount} scenes, but the level counts per mode ({listed}) need {total} "
                + $"(the persistent and empty scenes, then the levels): mode {mode} has no scene from level index {first} (build index {need + first}) on";
        }
        return null;
    }
}

/// <summary>The configuration service of the persistent scene: applies the presets and takes remote updates.</summary>
public class ConfigAPI : Component
{
    public const string RemoteKey = "RemoteConfig_Balls";

    public ConfigData ConfigData = new();

    public static ConfigAPI? Instance { get; private set; }
    public static ConfigData Data => Instance?.ConfigData ?? throw new InvalidOperationException("the configuration service is not in the scene");

    protected override void Awake()
    {
        Instance = this;
        ConfigData.PhysicsSettings.Apply();
        ConfigData.QualitySettings.Apply();
        var fixes = ConfigData.RemoteConfig.Repair();
        if (fixes.Count > 0) Log.Warning("authored remote configuration repaired: " + string.Join("; ", fixes));
        ServiceHub.RemoteSettings.Updated += OnRemoteConfigUpdated;
        ServiceHub.RemoteSettings.Refresh();
    }

    protected override void OnDestroy()
    {
        if (Engine.Current is not null) ServiceHub.RemoteSettings.Updated -= OnRemoteConfigUpdated;
        if (Instance == this) Instance = null;
    }

    public static BallConfig GetBallConfig(BallType ballType, int id) => Data.BallsConfigs[(int)ballType].Configs[id];

    public void OnRemoteConfigUpdated() => ApplyRemoteText(ServiceHub.RemoteSettings.GetString(RemoteKey, ""));

    /// <summary>Takes one remote text: empty changes nothing; bad text is logged and the current record stays.</summary>
    public void ApplyRemoteText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            var record = RecordJson.FromJson<RemoteConfig>(text)
                ?? throw new RecordJsonException("the text holds no record");
            var fixes = record.Repair();
            if (fixes.Count > 0) Log.Warning("remote configuration repaired: " + string.Join("; ", fixes));
            ConfigData.RemoteConfig = record;
        }
        catch (RecordJsonException e)
        {
            Log.Error($"remote configuration '{RemoteKey}' not applied, the current values stay: {e.Message}");
        }
    }
}
