using Korvane.Platform;

namespace Korvane;

/// <summary>
/// Base of a game's screens: each is the single instance of its class, set on creation and
/// cleared on destruction, and starts hidden unless it shows itself.
/// </summary>
public abstract class ScreenDialog<T> : Dialog where T : ScreenDialog<T>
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
}
