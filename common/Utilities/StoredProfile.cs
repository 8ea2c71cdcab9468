using System.Globalization;
using Korvane.Platform;

namespace Korvane;

/// <summary>
/// The form both games keep their profile in: standard Base64 of the record's JSON under one
/// preference key. A stored text that cannot be read is never lost: it is kept under a key of
/// its own, named for the moment it was found, before the game starts a fresh profile.
/// </summary>
public static class StoredProfile
{
    /// <summary>
    /// The record stored under the key, or null when there is none or it cannot be read; an
    /// unreadable one is set aside under <paramref name="unreadablePrefix"/> and the time, with a warning
    /// that begins with <paramref name="what"/>.
    /// </summary>
    public static T? Read<T>(string key, string unreadablePrefix, string what) where T : class, new()
    {
        var stored = PlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(stored)) return null;
        T? record = null;
        string? problem = null;
        try
        {
            record = RecordJson.FromJson<T>(Utils.Base64Decode(stored));
            if (record is null) problem = "the stored text holds no profile";
        }
        catch (Exception e) { problem = e.Message; }
        if (record is not null) return record;
        var aside = unreadablePrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(aside, stored);
        Log.Warning($"{what} unreadable ({problem}); kept as '{aside}', starting a fresh one");
        return null;
    }

    /// <summary>Stores the record under the key and writes the preferences out.</summary>
    public static void Write<T>(string key, T record) where T : class
    {
        PlayerPrefs.SetString(key, Utils.Base64Encode(RecordJson.ToJson(record)));
        PlayerPrefs.Save();
    }
}
