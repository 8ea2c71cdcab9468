using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The levels of a completed mode as numbered tiles on two swiped pages with their dots, each
/// tile showing the gems taken in its level; the header tells how many gems are still to find.
/// </summary>
public class LevelSelectDialog : BallDialog<LevelSelectDialog>
{
    /// <summary>Page dots shown for every mode.</summary>
    public const int Pages = 2;

    public TextLabel? Title;
    public ScrollSnap? Scroll;
    public PageControl? PageControl;
    public LevelButtonPanel[] Panels = [];
    public LevelButtonContainer[] Containers = [];

    private readonly List<LevelButton> _LevelButtons = new();

    /// <summary>The tiles in level order.</summary>
    public IReadOnlyList<LevelButton> LevelButtons => _LevelButtons;

    protected override void Start()
    {
        _LevelButtons.Clear();
        _LevelButtons.AddRange(Tiles(Containers));
        foreach (var tile in _LevelButtons)
        {
            tile.OnClickedEvent -= ClickedHandler;
            tile.OnClickedEvent += ClickedHandler;
        }
        Scroll?.OnSnappedToItem.AddListener(SnappedToItemEvent);
        Hide();
    }

    /// <summary>The tiles of the rows in order, the first five of each: tile i stands for level i.</summary>
    public static IEnumerable<LevelButton> Tiles(IEnumerable<LevelButtonContainer> containers) =>
        containers.SelectMany(c => c.Buttons.Take(LevelButtonContainer.ButtonCount));

    /// <summary>
    /// Why the tiles cannot list every level of the configured modes (null when they can): a
    /// mode with more levels than tiles would lose its last levels from the list.
    /// </summary>
    public static string? TileProblem(IReadOnlyList<int> levelsPerMode, int tiles)
    {
        for (int mode = 0; mode < levelsPerMode.Count; mode++)
            if (levelsPerMode[mode] > tiles)
                return $"mode {mode} has {levelsPerMode[mode]} levels but the level select has {tiles} tiles";
        return null;
    }

    public void Show(int mode)
    {
        base.Show();
        GameAPI.SelectedMode = mode;
        var counts = ConfigAPI.Data.LevelsPerMode;
        int n = mode >= 0 && mode < counts.Length ? counts[mode] : 0;
        if (n > _LevelButtons.Count) Log.Error("ball game content: " + TileProblem(counts, _LevelButtons.Count));
        for (int i = 0; i < _LevelButtons.Count; i++)
        {
            if (i < n) _LevelButtons[i].Show(mode, i);
            else _LevelButtons[i].Hide();
        }
        int remaining = ProfileAPI.CalcRemainingGems(mode);
        if (Title is not null)
            Title.Text = remaining != 0 ? "Find " + remaining.ToString(CultureInfo.InvariantCulture) + Localization.GemGlyph + " more!" : Localization.Completed;
        Scroll?.GoToItem(0, false);
        if (PageControl is not null)
        {
            PageControl.PagesCount = Pages;
            PageControl.SetPage(0);
        }
    }

    public void ClickedHandler(int level)
    {
        GameAPI.SelectedLevel = level;
        GameAPI.Instance?.LoadLevel();
    }

    /// <summary>The lit dot follows the page the list rests on, kept within the dots.</summary>
    public void SnappedToItemEvent(int value) => PageControl?.SetPage(Math.Clamp(value, 0, Pages - 1));

    public void OnClose()
    {
        SoundAPI.Play(SoundName.Click);
        CloseDialog();
        MainMenuDialog.Instance?.Show();
    }
}

/// <summary>One row of level tiles.</summary>
public class LevelButtonContainer : Component
{
    public const int ButtonCount = 5;
    public LevelButton[] Buttons = [];
}

/// <summary>Groups rows in the authored layout; no behaviour.</summary>
public class LevelButtonPanel : Component
{
    public LevelButtonContainer[] Containers = [];
}

/// <summary>One level's tile: its 1-based number and the gems taken against the gems in the level.</summary>
public class LevelButton : Component
{
    private const string GemsCaption = Localization.GemGlyph + "{0}/{1}";

    public TextLabel? Caption;
    public TextLabel? Gems;
    public event Action<int>? OnClickedEvent;

    private int _Level;

    public int Level => _Level;

    public void Show(int mode, int level)
    {
        GameObject.SetActive(true);
        _Level = level;
        if (Caption is not null) Caption.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        var data = ProfileAPI.GetLevelData(mode, level);
        if (Gems is not null) Gems.Text = data.MaxGems <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, GemsCaption, data.Gems, data.MaxGems);
    }

    public void Hide() => GameObject.SetActive(false);

    public void OnClick()
    {
        SoundAPI.Play(SoundName.Click);
        OnClickedEvent?.Invoke(_Level);
    }
}
