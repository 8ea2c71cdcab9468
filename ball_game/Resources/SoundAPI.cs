using Korvane.Platform;

namespace Korvane.Balls;

public enum SoundName { Click = 0 }

/// <summary>
/// One-shot sounds of the ball game. The static operations do nothing while sound is off and
/// otherwise forward to the instance. Clips are named by content path; the audio layer plugs
/// in through <see cref="OneShot"/> (until it exists a play is only counted).
/// </summary>
public class SoundAPI : Component
{
    /// <summary>Whether sounds play; set by the flow controller from the profile.</summary>
    public static new bool Enabled;

    /// <summary>Plays one clip once (the audio layer's one-shot); overlapping plays overlap.</summary>
    public static Action<string>? OneShot;

    /// <summary>Kick sounds by id; entry 0 is used.</summary>
    public string[] BallKicks = [];
    /// <summary>Authored click and pick-up clips; the game plays none of them.</summary>
    public string[] Clips = [];
    public string[] LifetimerClips = [];

    public static SoundAPI? Instance { get; private set; }

    /// <summary>Kick sounds played since start (after the on/off test).</summary>
    public static int BallKickPlays { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void PlayBallKick(int id)
    {
        if (!Enabled) return;
        Instance?._PlayBallKick(id);
    }

    public static void Play(SoundName name)
    {
        if (!Enabled) return;
        Instance?._Play(name);
    }

    public static void PlayLifetimer()
    {
        if (!Enabled) return;
        Instance?._PlayLifetimer();
    }

    public void _PlayBallKick(int id)
    {
        if (id < 0 || id >= BallKicks.Length) return;
        BallKickPlays++;
        OneShot?.Invoke(BallKicks[id]);
    }

    /// <summary>Button clicks are silent.</summary>
    public void _Play(SoundName name) { }

    /// <summary>Pick-ups are silent.</summary>
    public void _PlayLifetimer() { }

    public static void ResetCounts() => BallKickPlays = 0;
}
