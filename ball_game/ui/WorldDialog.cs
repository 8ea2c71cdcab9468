using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The in-level screen. For now it carries the kick pad only; its panels (life time, kicks,
/// coins, score, names) come with the rest of the in-level screen.
/// </summary>
public class WorldDialog : Dialog
{
    public BallControl? BallControl;

    public static WorldDialog? Instance { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
