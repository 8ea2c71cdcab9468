using System.Collections;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// Stands in for the main menu and the end-of-level screens until they exist: opens the
/// selected level when the game starts, and after a level ends opens the next one (on a win)
/// or the same one again (on a loss).
/// </summary>
public class QuickPlay : Component
{
    public float DelayAfterEnd = 1.5f;

    /// <summary>Set by runs that drive the levels themselves (tests), before the game starts.</summary>
    public static bool Off;

    protected override void Start()
    {
        if (Off) return;
        GameAPI.LevelEnded += OnLevelEnded;
        GameAPI.Instance?.LoadLevel();
    }

    protected override void OnDestroy() => GameAPI.LevelEnded -= OnLevelEnded;

    private void OnLevelEnded(bool won)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(Next(won));
    }

    private IEnumerator Next(bool won)
    {
        yield return Wait.RealSeconds(DelayAfterEnd);
        var counts = ConfigAPI.Data.LevelsPerMode;
        int mode = GameAPI.SelectedMode;
        int levels = mode < counts.Length ? counts[mode] : 0;
        if (won && levels > 0) GameAPI.SelectedLevel = (GameAPI.SelectedLevel + 1) % levels;
        GameAPI.Instance?.LoadLevel();
    }
}
