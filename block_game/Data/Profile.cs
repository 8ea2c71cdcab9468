using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>One level's result.</summary>
[Serializable]
public class LevelData
{
    public bool Completed;
}

/// <summary>Everything the block game remembers about the player (stored format version 2).</summary>
[Serializable]
public class ProfileData
{
    public const int CurrentVersion = 2;

    public int Version;
    public bool Shadows = true;
    public bool HighQuality = true;
    public bool Outline = true;
    public int Hints = 3;
    public List<LevelData> Levels = null!;
    public int CompletedLevels;
    public int AdInterstitial;
    public int AdRewarded;
    public bool Rated;
    public int Tutorial;
    public int LastLevel;
    public int MaxLevel;

    /// <summary>Field defaults only; the JSON reader starts from this.</summary>
    public ProfileData() { }

    /// <summary>A fresh profile: the current version and one uncompleted entry per level.</summary>
    public ProfileData(bool create)
    {
        Version = CurrentVersion;
        Levels = new List<LevelData>();
        for (int i = 0; i < ConfigData.LevelCount; i++) Levels.Add(new LevelData());
    }

    /// <summary>
    /// Makes a record read from storage safe for every screen: a missing or short level list is
    /// filled with uncompleted levels, entries past the last level are dropped (a long list would
    /// be written out at every save), an empty entry becomes
    /// uncompleted, the last and highest level are brought into the levels, negative counters go
    /// to 0. Returns what was repaired, empty when nothing was.
    /// </summary>
    public List<string> Repair()
    {
        var fixes = new List<string>();
        int n = ConfigData.LevelCount;
        if (Levels is null) { Levels = new List<LevelData>(); fixes.Add("Levels missing"); }
        if (Levels.Count > n)
        {
            fixes.Add($"Levels had {Levels.Count} entries for {n} levels");
            Levels.RemoveRange(n, Levels.Count - n);
        }
        for (int i = 0; i < Levels.Count; i++)
            if (Levels[i] is null) { Levels[i] = new LevelData(); fixes.Add($"Levels[{i}] empty"); }
        if (Levels.Count < n)
        {
            fixes.Add($"Levels had {Levels.Count} of {n} entries");
            while (Levels.Count < n) Levels.Add(new LevelData());
        }
        // MaxLevel may reach the level count (every level won); LastLevel names a level.
        if (MaxLevel < 0 || MaxLevel > n) { fixes.Add($"MaxLevel {MaxLevel}"); MaxLevel = Math.Clamp(MaxLevel, 0, n); }
        if (LastLevel < 0 || LastLevel >= n) { fixes.Add($"LastLevel {LastLevel}"); LastLevel = Math.Clamp(LastLevel, 0, n - 1); }
        if (Hints < 0) { fixes.Add($"Hints {Hints}"); Hints = 0; }
        if (CompletedLevels < 0) { fixes.Add($"CompletedLevels {CompletedLevels}"); CompletedLevels = 0; }
        if (AdInterstitial < 0) { fixes.Add($"AdInterstitial {AdInterstitial}"); AdInterstitial = 0; }
        if (AdRewarded < 0) { fixes.Add($"AdRewarded {AdRewarded}"); AdRewarded = 0; }
        if (Tutorial < 0) { fixes.Add($"Tutorial {Tutorial}"); Tutorial = 0; }
        return fixes;
    }
}

/// <summary>Owns the block game's profile from start-up to exit; stores it as Base64 of its JSON under "ProfileBlocks".</summary>
public static class ProfileAPI
{
    public static ProfileData Data = null!;
    private const string Key = "ProfileBlocks";
    /// <summary>Where an unreadable stored profile is kept before a fresh one takes the key.</summary>
    public const string UnreadableKeyPrefix = "ProfileBlocks.unreadable.";

    public static void Initialize()
    {
        Data = Load();
        if (Engine.Current?.Screen.IsEditor == true) Data = new ProfileData(true) { Tutorial = 5, MaxLevel = 18 };
        if (Data.Version == 1)
        {
            Data.Version = 2;
            Data.MaxLevel = ConfigData.LevelCount - 1;
            Save();
        }
    }

    private static ProfileData Load()
    {
        if (StoredProfile.Read<ProfileData>(Key, UnreadableKeyPrefix, "stored block profile") is { } record)
        {
            var fixes = record.Repair();
            if (fixes.Count > 0) Log.Warning("stored block profile repaired: " + string.Join("; ", fixes));
            return record;
        }
        Data = new ProfileData(true);
        Save();
        return Data;
    }

    public static void Save()
    {
        if (Data is null) return;
        StoredProfile.Write(Key, Data);
    }

    public static void CompleteLevel(int level)
    {
        if (level >= 0 && level < Data.Levels.Count && !Data.Levels[level].Completed)
        {
            Data.Levels[level].Completed = true;
            Data.CompletedLevels = MathUtils.AddSaturated(Data.CompletedLevels, 1);
        }
        Data.MaxLevel = Math.Max(level + 1, Data.MaxLevel);
        if (Data.MaxLevel < ConfigData.LevelCount) Data.LastLevel = Data.MaxLevel;
    }
}
