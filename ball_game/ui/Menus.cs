using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls.UI;

/// <summary>
/// The menu shown behind the empty scene: for now the game's title, the mode and the level to
/// play, and a play button that starts it. It shows itself when the game starts.
/// </summary>
public class MainMenuDialog : BallDialog<MainMenuDialog>
{
    public TextLabel? LevelCaption;

    protected override void Start() => Show();

    public override void Show()
    {
        base.Show();
        GameAPI.SelectedLevel = NextLevel(GameAPI.SelectedMode);
        if (LevelCaption is not null)
        {
            int mode = GameAPI.SelectedMode;
            string name = mode >= 0 && mode < Localization.GameModeName.Length ? Localization.GameModeName[mode] : "";
            LevelCaption.Text = name + "\n" + string.Format(CultureInfo.InvariantCulture, Localization.Level, GameAPI.SelectedLevel + 1);
        }
    }

    /// <summary>The mode's first level not yet won (its last level once all are won).</summary>
    public static int NextLevel(int mode)
    {
        var counts = ConfigAPI.Data.LevelsPerMode;
        if (mode < 0 || mode >= counts.Length || counts[mode] <= 0) return 0;
        var data = ProfileAPI.Data;
        int won = mode < data.ModeDatas.Count ? data.ModeDatas[mode].MaxLevel : 0;
        return Math.Clamp(won, 0, counts[mode] - 1);
    }

    public void OnPlay()
    {
        SoundAPI.Play(SoundName.Click);
        GameAPI.Instance?.LoadLevel();
    }
}

/// <summary>The level list; for now only hidden by the flow controller on the way into a level.</summary>
public class LevelSelectDialog : BallDialog<LevelSelectDialog>
{
}

/// <summary>The one-time rate prompt: rating opens the store page; either button closes it and runs the caller's callback once.</summary>
public class RateDialog : BallDialog<RateDialog>
{
    public const string AppId = "kq.korvane";

    private Action? _Callback;

    public void Show(Action callback)
    {
        base.Show();
        _Callback = callback;
    }

    public void OnRate()
    {
        ServiceHub.StorePage.Open(AppId);
        Close();
    }

    public void OnLater() => Close();

    private void Close()
    {
        Hide();
        var callback = _Callback;
        _Callback = null;
        callback?.Invoke();
    }
}

/// <summary>The notice that no video is available right now.</summary>
public class NoVideoDialog : BallDialog<NoVideoDialog>
{
    public void OnOk() => Hide();
}

/// <summary>The developer's performance overlay: frames per second and the frame time, rewritten twice a second while shown.</summary>
public class StatsOverlay : Component
{
    public TextLabel? Caption;
    private float _Elapsed;
    private int _Frames;

    protected override void OnEnable()
    {
        _Elapsed = 0;
        _Frames = 0;
    }

    protected override void Update()
    {
        _Elapsed += Time.UnscaledDeltaTime;
        _Frames++;
        if (_Elapsed < 0.5f || Caption is null) return;
        float fps = _Frames / _Elapsed;
        Caption.Text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps  {1000f / fps:0.0} ms");
        _Elapsed = 0;
        _Frames = 0;
    }
}
