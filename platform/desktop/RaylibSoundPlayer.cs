using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// One-shot sounds through raylib. Each file is loaded once, with a few aliases so quick
/// repeats overlap. Without a sound device every call does nothing (the request is still counted).
/// </summary>
internal sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]?> _sounds = new(StringComparer.Ordinal);
    private readonly WarnOnce _warn = new();

    public RaylibSoundPlayer(bool deviceReady)
    {
        DeviceReady = deviceReady;
    }

    public bool DeviceReady { get; }
    /// <summary>Whether this file was loaded into playable voices (never without a device, nor for a file that failed).</summary>
    public bool IsLoaded(string path) => _sounds.TryGetValue(path, out var voices) && voices is not null;

    public int PlayCount { get; private set; }

    public void PlayOneShot(string path, float volume)
    {
        PlayCount++;
        if (!DeviceReady) return;
        var voices = Load(path);
        if (voices is null) return;
        var voice = voices[0];
        foreach (var v in voices)
            if (!Raylib.IsSoundPlaying(v)) { voice = v; break; }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    private Sound[]? Load(string path)
    {
        if (_sounds.TryGetValue(path, out var cached)) return cached;
        Sound[]? voices = null;
        var full = ContentFiles.Resolve(path);
        if (full is null) _warn.Say(path, $"sound '{path}' is not a path inside the content folder");
        else if (!File.Exists(full)) _warn.Say(path, $"sound {full} not found");
        else
        {
            var main = Raylib.LoadSound(full);
            if (!Raylib.IsSoundValid(main)) _warn.Say(path, $"sound {full} could not be read (WAV or OGG expected)");
            else
            {
                voices = new Sound[Voices];
                voices[0] = main;
                for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            }
        }
        _sounds[path] = voices;
        return voices;
    }

    public void Dispose()
    {
        foreach (var v in _sounds.Values)
        {
            if (v is null) continue;
            for (int i = 1; i < v.Length; i++) Raylib.UnloadSoundAlias(v[i]);
            Raylib.UnloadSound(v[0]);
        }
        _sounds.Clear();
    }
}
