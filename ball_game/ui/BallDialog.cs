using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// Base of the ball game's screens: each is the single instance of its class, set on creation
/// and cleared on destruction, and starts hidden unless it says otherwise.
/// </summary>
public abstract class BallDialog<T> : Dialog where T : BallDialog<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Hide();

    /// <summary>Fades to black, then runs the callback (which leaves the level).</summary>
    protected static void FadeOut(Action callback) => BlackDialog.Instance?.Appear(Color.Black, callback);

    /// <summary>A menu press from a level's screen: the interstitial pacing, then the fade to black.</summary>
    protected static void PaceAndFadeOut(Action callback)
    {
        GameAPI.Instance?.ShowInterstitial();
        FadeOut(callback);
    }
}
