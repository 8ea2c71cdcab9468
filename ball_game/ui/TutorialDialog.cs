using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>The pages of one mode's tutorial, in the order they are shown.</summary>
[Serializable]
public class PageList
{
    public GameObject[] Pages = [];
}

/// <summary>
/// A short sequence of pages explaining a mode, shown (with the game paused) the first time a
/// level of that mode is played. In the survival and challenge modes the in-level screen shows
/// beneath it with the pointing arrow; in the others it comes when the tutorial closes.
/// </summary>
public class TutorialDialog : BallDialog<TutorialDialog>
{
    public PageList[] Tutorials = [];

    private int _Page;

    public int Page => _Page;

    private static int Mode => GameAPI.SelectedMode;
    private static bool WithWorld => Mode is (int)GameModeType.Survival or (int)GameModeType.Challenge;

    /// <summary>Shows the mode's tutorial when it was never shown and returns true; otherwise false.</summary>
    public bool TryShow()
    {
        var seen = ProfileAPI.Data.Tutorials;
        int m = Mode;
        if (m < 0 || m >= seen.Count || seen[m]) return false;
        base.Show();
        seen[m] = true;
        if (GameAPI.Instance is { } game) game.Pause = true;
        if (WithWorld && WorldDialog.Instance is { } world)
        {
            world.Show();
            world.TutorialArrow?.SetActive(true);
        }
        for (int i = 0; i < Tutorials.Length; i++)
        {
            var pages = Tutorials[i].Pages;
            for (int j = 0; j < pages.Length; j++)
            {
                var page = pages[j];
                if (!page.Alive()) continue;
                page.SetActive(j == 0 && i == m);
                if (page.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            }
        }
        _Page = 0;
        return true;
    }

    /// <summary>The next page; on the last page it closes the tutorial, so the game is never left paused without a page.</summary>
    public void OnNext()
    {
        var pages = Mode >= 0 && Mode < Tutorials.Length ? Tutorials[Mode].Pages : [];
        if (_Page + 1 >= pages.Length)
        {
            OnOk();
            return;
        }
        _Page++;
        for (int j = 0; j < pages.Length; j++)
            if (pages[j].Alive()) pages[j].SetActive(j == _Page);
    }

    public void OnOk()
    {
        SoundAPI.Play(SoundName.Click);
        if (GameAPI.Instance is { } game) game.Pause = false;
        Hide();
        var world = WorldDialog.Instance;
        if (world is null) return;
        if (WithWorld) world.TutorialArrow?.SetActive(false);
        if (!world.IsVisible) world.Show();
    }
}
