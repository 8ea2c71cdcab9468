using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>One level's result.</summary>
[Serializable]
public class LevelData
{
    public int Gems;
    public int MaxGems;
    public bool GotReward;
}

/// <summary>One mode's progress.</summary>
[Serializable]
public class ModeData
{
    public ModeState ModeState;
    public int AdsWatched;
    public bool NotificationNewLevels;
    public List<LevelData> Levels = null!;
    public int CurrentLevel;
    public int MaxLevel;

    public ModeData() { }

    public ModeData(bool create) => Levels = new List<LevelData>();

    /// <summary>Records a won level; level is the won level's number + 1.</summary>
    public void CompleteLevel(int level, int thisMode)
    {
        CurrentLevel = level;
        if (MaxLevel < level) MaxLevel = level;
        var counts = ConfigAPI.Data.LevelsPerMode;
        if (thisMode >= 0 && thisMode < counts.Length && MaxLevel == counts[thisMode]) ModeState = ModeState.Completed;
    }
}

/// <summary>Everything the ball game remembers about the player (stored format version 2).</summary>
[Serializable]
public class ProfileData
{
    public const int CurrentVersion = 2;
    /// <summary>Most characters of the player's name: what the menu's name field and the label above the ball in a duel hold on one line.</summary>
    public const int PlayerNameLimit = 16;
    public const float DefaultControlSize = 240f;
    public const float ControlSizeMin = 180f;
    public const float ControlSizeMax = 300f;
    public static float DefaultControlMargin = 120f;
    public static float ControlMarginMin = DefaultControlMargin - 80f;
    public static float ControlMarginMax = DefaultControlMargin + 80f;
    public static float CameraUpPercentMin = 0.65f;
    public static float CameraUpPercentMax = 1.05f;
    public static float CameraDownPercentMin = 0.35f;
    public static float CameraDownPercentMax = 0.65f;
    public const float CameraCenterPercentMin = -0.2f;
    public const float CameraCenterPercentMax = 0.2f;

    public int Version;
    public bool Haptic;
    public bool Sound = true;
    public bool Shadows = true;
    public bool HighQuality = true;
    public bool TapFlash = true;
    public bool TapHand;
    public float ControlSize = DefaultControlSize;
    public float ControlMargin = DefaultControlMargin;
    public int Gems = 20;
    public float CameraUpPercent = 0.85f;
    public float CameraDownPercent = 0.5f;
    public float CameraCenterPercent;
    public List<ModeData> ModeDatas = null!;
    public List<int> SkinID = null!;
    public List<int> MaxSkinID = null!;
    public int AdRewardedCount;
    public int AdInterstitialCount;
    public float InterstialTimer;
    public int TotalWin;
    public int TotalLoose;
    public bool CustomizeNotification = true;
    public int FightBotLevel;
    public string PlayerName = "Player One";
    public bool Rated;
    public bool DeviceReported;
    public List<bool> Tutorials = null!;
    public bool DevMode;

    /// <summary>Field defaults only; the JSON reader starts from this.</summary>
    public ProfileData() { }

    /// <summary>A fresh profile for this device, sized by the configured level counts.</summary>
    public ProfileData(bool create)
    {
        Version = CurrentVersion;
        ModeDatas = new List<ModeData>();
        Tutorials = new List<bool>();
        var counts = ConfigAPI.Data.LevelsPerMode;
        for (int i = 0; i < (int)GameModeType.Count; i++)
        {
            var mode = new ModeData(false);
            int n = i < counts.Length ? counts[i] : 0;
            for (int l = 0; l < n; l++) mode.Levels.Add(new LevelData());
            ModeDatas.Add(mode);
            Tutorials.Add(false);
        }
        ModeDatas[0].ModeState = ModeState.Unlocked;
        SkinID = Enumerable.Repeat(0, (int)BallType.Count).ToList();
        MaxSkinID = Enumerable.Repeat(0, (int)BallType.Count).ToList();

        UseDeviceCameraRanges();
        UseDeviceLayout();
    }

    /// <summary>The pad and camera values a fresh profile takes on this device.</summary>
    private void UseDeviceLayout()
    {
        if (MobileDevice.Device == DeviceType.Tablet)
        {
            ControlMargin = Lerp(ControlMarginMin, ControlMarginMax, 0.2f);
            ControlSize = Lerp(ControlSizeMin, ControlSizeMax, 0.2f);
            CameraUpPercent = 0.4f;
            CameraDownPercent = 0.2f;
        }
        else if (MathF.Abs(1.7777778f - MobileDevice.Aspect) < 0.1f)
        {
            CameraUpPercent = 0.75f;
            ControlMargin = 90f;
        }
    }

    /// <summary>
    /// The ranges of the pause screen's two camera-percent sliders for this device: narrower on a
    /// tablet, whose camera stands further back. Set on every load, so a stored profile on a
    /// tablet gets the same ranges as a fresh one.
    /// </summary>
    public static void UseDeviceCameraRanges()
    {
        bool tablet = MobileDevice.Device == DeviceType.Tablet;
        (CameraUpPercentMin, CameraUpPercentMax) = tablet ? (0.2f, 0.8f) : (0.65f, 1.05f);
        (CameraDownPercentMin, CameraDownPercentMax) = tablet ? (0f, 0.5f) : (0.35f, 0.65f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// A version-1 record had modes 0 and 3 the other way round: exchange them (a record with
    /// fewer modes gets empty ones first, which the repair then fills) and mark it version 2.
    /// </summary>
    public void MigrateFromVersion1()
    {
        Version = 2;
        if (ModeDatas is not { Count: > 0 }) return;
        while (ModeDatas.Count < 4) ModeDatas.Add(new ModeData(false));
        (ModeDatas[0], ModeDatas[3]) = (ModeDatas[3], ModeDatas[0]);
    }

    /// <summary>
    /// Makes a record read from storage safe for every operation: lists missing or shorter
    /// than the configured modes and levels are padded with fresh entries, negative counts go
    /// to 0, out-of-range skins (owned ones held to the configured skins) and bot levels are clamped, undefined mode states are locked
    /// (and mode 0 opened when no mode is left open), and the pad and camera values are held
    /// to the ranges of their sliders for this device. Returns what was repaired.
    /// </summary>
    public List<string> Repair(IReadOnlyList<int> levelsPerMode, IReadOnlyList<int>? skinsPerBall = null)
    {
        var fixes = new List<string>();
        int modes = (int)GameModeType.Count, types = (int)BallType.Count;
        if (ModeDatas is null) { ModeDatas = new List<ModeData>(); fixes.Add("ModeDatas missing"); }
        for (int i = 0; i < ModeDatas.Count; i++)
            if (ModeDatas[i] is null) { ModeDatas[i] = new ModeData(false); fixes.Add($"ModeDatas[{i}] empty"); }
        if (ModeDatas.Count < modes)
        {
            fixes.Add($"ModeDatas had {ModeDatas.Count} of {modes} modes");
            while (ModeDatas.Count < modes) ModeDatas.Add(new ModeData(false));
        }
        for (int i = 0; i < ModeDatas.Count; i++)
        {
            var m = ModeDatas[i];
            if (!Enum.IsDefined(m.ModeState)) { fixes.Add($"mode {i} state {(int)m.ModeState}: locked"); m.ModeState = ModeState.Locked; }
            m.Levels ??= new List<LevelData>();
            for (int l = 0; l < m.Levels.Count; l++)
                if (m.Levels[l] is null) { m.Levels[l] = new LevelData(); fixes.Add($"mode {i} level {l} empty"); }
            int want = i < levelsPerMode.Count ? levelsPerMode[i] : 0;
            if (m.Levels.Count < want)
            {
                fixes.Add($"mode {i} had {m.Levels.Count} of {want} levels");
                while (m.Levels.Count < want) m.Levels.Add(new LevelData());
            }
            foreach (var lv in m.Levels)
            {
                if (lv.Gems < 0 || lv.MaxGems < 0) { fixes.Add($"mode {i} negative level gems"); lv.Gems = Math.Max(0, lv.Gems); lv.MaxGems = Math.Max(0, lv.MaxGems); }
            }
            if (m.AdsWatched < 0) { fixes.Add($"mode {i} AdsWatched {m.AdsWatched}"); m.AdsWatched = 0; }
            if (m.CurrentLevel < 0) { fixes.Add($"mode {i} CurrentLevel {m.CurrentLevel}"); m.CurrentLevel = 0; }
            if (m.MaxLevel < 0) { fixes.Add($"mode {i} MaxLevel {m.MaxLevel}"); m.MaxLevel = 0; }
        }
        if (!ModeDatas.Exists(m => m.ModeState != ModeState.Locked))
        {
            ModeDatas[0].ModeState = ModeState.Unlocked;
            fixes.Add("no mode was open: mode 0 unlocked");
        }
        SkinID = PadInts(SkinID, types, nameof(SkinID), fixes);
        MaxSkinID = PadInts(MaxSkinID, types, nameof(MaxSkinID), fixes);
        // Owning a skin past the last one would show every skin owned; a type with no skins configured is left as stored.
        for (int t = 0; t < types && skinsPerBall is not null && t < skinsPerBall.Count; t++)
            if (skinsPerBall[t] > 0 && MaxSkinID[t] >= skinsPerBall[t])
            {
                fixes.Add($"MaxSkinID[{t}] {MaxSkinID[t]} past the {skinsPerBall[t]} skins");
                MaxSkinID[t] = skinsPerBall[t] - 1;
            }
        for (int t = 0; t < types; t++)
            if (SkinID[t] > MaxSkinID[t]) { fixes.Add($"SkinID[{t}] {SkinID[t]} above owned {MaxSkinID[t]}"); SkinID[t] = MaxSkinID[t]; }
        if (Tutorials is null) { Tutorials = new List<bool>(); fixes.Add("Tutorials missing"); }
        if (Tutorials.Count < modes) { fixes.Add($"Tutorials had {Tutorials.Count} of {modes}"); while (Tutorials.Count < modes) Tutorials.Add(false); }
        if (Gems < 0) { fixes.Add($"Gems {Gems}: 0"); Gems = 0; }
        NotNegative(ref AdRewardedCount, nameof(AdRewardedCount), fixes);
        NotNegative(ref AdInterstitialCount, nameof(AdInterstitialCount), fixes);
        NotNegative(ref TotalWin, nameof(TotalWin), fixes);
        NotNegative(ref TotalLoose, nameof(TotalLoose), fixes);
        if (FightBotLevel is < 0 or > 10) { fixes.Add($"FightBotLevel {FightBotLevel}"); FightBotLevel = Math.Clamp(FightBotLevel, 0, 10); }
        PlayerName ??= "Player One";
        if (PlayerName.Length > PlayerNameLimit)
        {
            fixes.Add($"PlayerName of {PlayerName.Length} characters cut to {PlayerNameLimit}");
            PlayerName = PlayerName[..InputField.WholeCharactersWithin(PlayerName, PlayerNameLimit)];
        }
        UseDeviceCameraRanges();
        var device = new ProfileData();
        device.UseDeviceLayout();
        ControlSize = InRange(ControlSize, ControlSizeMin, ControlSizeMax, device.ControlSize, nameof(ControlSize), fixes);
        ControlMargin = InRange(ControlMargin, ControlMarginMin, ControlMarginMax, device.ControlMargin, nameof(ControlMargin), fixes);
        CameraUpPercent = InRange(CameraUpPercent, CameraUpPercentMin, CameraUpPercentMax, device.CameraUpPercent, nameof(CameraUpPercent), fixes);
        CameraDownPercent = InRange(CameraDownPercent, CameraDownPercentMin, CameraDownPercentMax, device.CameraDownPercent, nameof(CameraDownPercent), fixes);
        CameraCenterPercent = InRange(CameraCenterPercent, CameraCenterPercentMin, CameraCenterPercentMax, device.CameraCenterPercent, nameof(CameraCenterPercent), fixes);
        if (!float.IsFinite(InterstialTimer) || InterstialTimer < 0) { fixes.Add("InterstialTimer"); InterstialTimer = 0; }
        return fixes;
    }

    /// <summary>A slider value: one that is no number takes this device's fresh value, one outside the range its nearer end.</summary>
    private static float InRange(float value, float min, float max, float fresh, string name, List<string> fixes)
    {
        float held = float.IsFinite(value) ? Math.Clamp(value, min, max) : fresh;
        if (held.Equals(value)) return value;
        fixes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value}: {held}"));
        return held;
    }

    private static void NotNegative(ref int counter, string name, List<string> fixes)
    {
        if (counter >= 0) return;
        fixes.Add($"{name} {counter}: 0");
        counter = 0;
    }

    private static List<int> PadInts(List<int>? list, int count, string name, List<string> fixes)
    {
        list ??= new List<int>();
        if (list.Count < count) { fixes.Add($"{name} had {list.Count} of {count} entries"); while (list.Count < count) list.Add(0); }
        for (int i = 0; i < list.Count; i++)
            if (list[i] < 0) { fixes.Add($"{name}[{i}] {list[i]}: 0"); list[i] = 0; }
        return list;
    }
}

/// <summary>Owns the ball game's profile from start-up to exit; stores it as Base64 of its JSON.</summary>
public static class ProfileAPI
{
    public static ProfileData Data = null!;
    private const string Key = "Profile";
    /// <summary>Where an unreadable stored profile is kept before a fresh one replaces it.</summary>
    public const string UnreadableKeyPrefix = "Profile.unreadable.";

    public static event Action<int>? GemsChangedEvent;

    /// <summary>Loads the profile, migrates a version-1 one (and saves it), then repairs what it needs for this configuration and device.</summary>
    public static void Initialize()
    {
        Data = Load();
        if (Engine.Current?.Screen.IsEditor == true) Data = new ProfileData(false);
        bool migrated = Data.Version == 1;
        if (migrated) Data.MigrateFromVersion1();
        // After the migration: its exchange moves level lists between modes of different sizes.
        var fixes = Data.Repair(ConfigAPI.Data.LevelsPerMode, Array.ConvertAll(ConfigAPI.Data.BallsConfigs, b => b?.Configs?.Length ?? 0));
        if (fixes.Count > 0) Log.Warning("stored profile repaired: " + string.Join("; ", fixes));
        if (migrated) Save();
    }

    /// <summary>The stored profile as read (Initialize migrates and repairs it), or a fresh one, stored at once, when there is none or it cannot be read.</summary>
    public static ProfileData Load()
    {
        if (StoredProfile.Read<ProfileData>(Key, UnreadableKeyPrefix, "stored profile") is { } record) return record;
        var fresh = new ProfileData(false);
        Data = fresh;
        Save();
        return fresh;
    }

    public static void Save()
    {
        if (Data is null) return;
        StoredProfile.Write(Key, Data);
    }

    public static void CompleteLevel(int mode, int level, int gems, int maxGems)
    {
        Data.TotalWin = MathUtils.AddSaturated(Data.TotalWin, 1);
        var modeData = Data.ModeDatas[mode];
        modeData.CompleteLevel(level + 1, mode);
        var r = modeData.Levels[level];
        if (r.Gems < gems)
        {
            ChangeGems(gems - r.Gems);
            r.Gems = gems;
        }
        r.MaxGems = maxGems;
        if (mode + 1 < Data.ModeDatas.Count && Data.ModeDatas[mode + 1].ModeState == ModeState.Locked)
        {
            var ads = ConfigAPI.Data.RemoteConfig.AdsToUnlockMode;
            bool free = ads is null || mode + 1 >= ads.Length || ads[mode + 1] == 0;
            Data.ModeDatas[mode + 1].ModeState = free ? ModeState.Unlocked : ModeState.WatchVideo;
        }
        Save();
    }

    public static int Gems => Data.Gems;

    /// <summary>Adds amount (which may be negative) to the gems, stopping at the ends of the number range rather than wrapping.</summary>
    public static void ChangeGems(int amount)
    {
        Data.Gems = MathUtils.AddSaturated(Data.Gems, amount);
        GemsChangedEvent?.Invoke(Data.Gems);
    }

    public static void ChangeFightBot(int amount) => Data.FightBotLevel = Math.Clamp(Data.FightBotLevel + amount, 0, 10);

    public static ModeData GetModeData(int mode) => Data.ModeDatas[mode];
    public static LevelData GetLevelData(int mode, int level) => Data.ModeDatas[mode].Levels[level];

    public static int CalcRemainingGems(int mode)
    {
        int sum = 0;
        foreach (var l in Data.ModeDatas[mode].Levels)
        {
            int d = l.MaxGems - l.Gems;
            if (d >= 0) sum += d;
        }
        return sum;
    }

    public static int GetSkinID(BallType ballType) => Data.SkinID[(int)ballType];
    public static void SetSkinID(BallType ballType, int id) => Data.SkinID[(int)ballType] = id;
    public static int GetMaxSkinID(BallType ballType) => Data.MaxSkinID[(int)ballType];
    public static void SetMaxSkinID(BallType ballType, int id) => Data.MaxSkinID[(int)ballType] = id;

    public static void UnlockAll()
    {
        for (int i = 0; i < Data.ModeDatas.Count; i++)
        {
            var m = Data.ModeDatas[i];
            m.ModeState = ModeState.Unlocked;
            m.CompleteLevel(m.Levels.Count, i);
        }
        Data.Gems = 5000;
    }

    public static void Reset()
    {
        Data = new ProfileData(false);
        Save();
    }
}
