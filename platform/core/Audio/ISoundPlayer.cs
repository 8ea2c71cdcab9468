namespace Korvane.Platform;

/// <summary>Plays one-shot sounds from content files. The desktop host supplies a real player; headless runs keep the silent one.</summary>
public interface ISoundPlayer
{
    /// <summary>True when sounds are actually heard (a sound device is open).</summary>
    bool DeviceReady { get; }
    /// <summary>Plays a WAV or OGG file (content path) once at a volume in [0, 1]; overlapping plays overlap.</summary>
    void PlayOneShot(string path, float volume);
}

/// <summary>The player without a device: plays nothing, counts the requests so tests can see them.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public bool DeviceReady => false;
    public int PlayCount { get; private set; }
    public string? LastPath { get; private set; }
    public float LastVolume { get; private set; }

    public void PlayOneShot(string path, float volume)
    {
        PlayCount++;
        LastPath = path;
        LastVolume = volume;
    }
}

/// <summary>Static one-shot sound access for game code.</summary>
public static class Audio
{
    private static ISoundPlayer _player = new SilentSoundPlayer();

    /// <summary>The process's player; hosts set it, null restores the silent one.</summary>
    public static ISoundPlayer Player
    {
        get => _player;
        set => _player = value ?? new SilentSoundPlayer();
    }

    /// <summary>Plays a content sound once; the volume is clamped to [0, 1] (NaN plays silent).</summary>
    public static void PlayOneShot(string path, float volume = 1f)
    {
        if (string.IsNullOrEmpty(path)) return;
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        _player.PlayOneShot(path, v);
    }
}
