using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>Base of the ball game's screens (see <see cref="ScreenDialog{T}"/>).</summary>
public abstract class BallDialog<T> : ScreenDialog<T> where T : BallDialog<T>
{
    /// <summary>Fades to black, then runs the callback (which leaves the level).</summary>
    protected static void FadeOut(Action callback) => BlackDialog.Instance?.Appear(Color.Black, callback);

    /// <summary>A menu press from a level's screen: the interstitial pacing, then the fade to black.</summary>
    protected static void PaceAndFadeOut(Action callback)
    {
        GameAPI.Instance?.ShowInterstitial();
        FadeOut(callback);
    }
}
