using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.UI;

/// <summary>
/// The one-time rate prompt: one to five stars; five open the app's store page, fewer only
/// close it, the rate button with no star chosen asks for a choice. Whichever way it closes,
/// the caller's callback runs once.
/// </summary>
public class RateDialog : BallDialog<RateDialog>
{
    /// <summary>The app's identifier on its store page.</summary>
    public const string StoreAppId = "kq.korvane";

    public Image[] Stars = [];
    public TextLabel? SelectStars;

    private Action? _Callback;
    private int _Mark;
    private readonly Color _SelectedColor = new(1f, 0.92f, 0.83f, 1f);
    private readonly Color _EmptyColor = new(0f, 0f, 0f, 0.3f);

    public int Mark => _Mark;

    public void Show(Action? callback)
    {
        base.Show();
        _Callback = callback;
        SelectStars?.GameObject.SetActive(false);
        UpdateStars(0);
    }

    public void UpdateStars(int mark)
    {
        _Mark = mark;
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < mark ? _SelectedColor : _EmptyColor;
    }

    public void OnStar(int index) => UpdateStars(index + 1);

    public void OnRate()
    {
        if (_Mark == 0)
        {
            SelectStars?.GameObject.SetActive(true);
            return;
        }
        if (_Mark == 5) OpenStorePage();
        Close();
    }

    public void OnClose() => Close();

    /// <summary>The store page is the platform's business: whatever goes wrong there, the prompt still closes.</summary>
    private static void OpenStorePage()
    {
        try { ServiceHub.StorePage.Open(StoreAppId); }
        catch (Exception e) { Log.Warning("store page could not be opened: " + e.Message); }
    }

    private void Close()
    {
        Hide();
        CallCallback();
    }

    public void CallCallback()
    {
        var callback = _Callback;
        _Callback = null;
        callback?.Invoke();
    }
}

/// <summary>The notice that no rewarded video is ready; its texts are authored.</summary>
public class NoVideoDialog : BallDialog<NoVideoDialog>
{
    public TextLabel? Caption;
    public TextLabel? Message;
    public TextLabel? ContinueCaption;

    public void OnClose() => CloseDialog();

    protected override void CloseDialog() => Hide();
}

/// <summary>A caption and an OK button: a notice any caller opens with a text of its own.</summary>
public class MessageBoxDialog : BallDialog<MessageBoxDialog>
{
    public TextLabel? Caption;

    public void Show(string caption)
    {
        base.Show();
        if (Caption is not null) Caption.Text = caption;
    }

    public void OnOk()
    {
        SoundAPI.Play(SoundName.Click);
        Hide();
    }
}
