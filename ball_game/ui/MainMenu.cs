using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The ball game's home screen on the persistent canvas: one button per game mode, the gem
/// counter, the skin-shop button, the player's name and the options button. Every showing
/// rebuilds each element from the profile; the menu itself saves nothing.
/// </summary>
public class MainMenuDialog : BallDialog<MainMenuDialog>
{
    public const int NameLimit = ProfileData.PlayerNameLimit;

    public GameObject? GemsPanel;
    public CustomizeButton? CustomizeButton;
    public GameModeButton[] ModeButtons = [];
    public InputField? PlayerName;

    /// <summary>The game opens on the menu.</summary>
    protected override void Start() => Show();

    public override void Show()
    {
        base.Show();
        GemsPanel?.SetActive(ProfileAPI.GetModeData(0).CurrentLevel > 0);
        CustomizeButton?.Show();
        SetupModes();
    }

    public void SetupModes()
    {
        foreach (var button in ModeButtons) button.Setup();
        SetupName();
    }

    public void SetupName()
    {
        if (PlayerName is null) return;
        var fight = ProfileAPI.GetModeData((int)GameModeType.Fight).ModeState;
        bool show = ConfigData.ShowPlayersName && fight is ModeState.Unlocked or ModeState.Completed;
        PlayerName.GameObject.SetActive(show);
        if (show) PlayerName.SetTextWithoutNotify(ProfileAPI.Data.PlayerName);
    }

    /// <summary>
    /// The name edit ended: an empty name puts the stored one back; any other is stored (cut to
    /// the limit, as the field shows it) and reaches storage with the next save.
    /// </summary>
    public void OnEndEdit()
    {
        if (PlayerName is null) return;
        string text = PlayerName.Text.Trim();
        if (text.Length == 0)
        {
            PlayerName.SetTextWithoutNotify(ProfileAPI.Data.PlayerName);
            return;
        }
        ProfileAPI.Data.PlayerName = LimitName(text);
        PlayerName.SetTextWithoutNotify(ProfileAPI.Data.PlayerName);
    }

    /// <summary>A name cut to <see cref="NameLimit"/> characters at a whole character.</summary>
    public static string LimitName(string name) =>
        name.Length <= NameLimit ? name : name[..InputField.WholeCharactersWithin(name, NameLimit)];

    public void OnOptions()
    {
        SoundAPI.Play(SoundName.Click);
        Hide();
        OptionsDialog.Instance?.Show();
    }
}

/// <summary>A game mode's button: its title, its state line and icons, and what a press does in that state.</summary>
public class GameModeButton : Component
{
    public int Mode;
    public Button? Button;
    public TextLabel? Title;
    public TextLabel? Message;
    public GameObject? Icon;
    public GameObject? AdIcon;
    public TextLabel? AdCount;
    public GameObject? LockIcon;
    public GameObject? Notification;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Videos that unlock the mode; a configuration without an entry for it asks for none.</summary>
    private int AdsToUnlock()
    {
        var table = ConfigAPI.Data.RemoteConfig.AdsToUnlockMode;
        return table is not null && Mode >= 0 && Mode < table.Length ? table[Mode] : 0;
    }

    /// <summary>The mode's level count; a mode without levels cannot be played whatever its state.</summary>
    private int LevelCount()
    {
        var counts = ConfigAPI.Data.LevelsPerMode;
        return Mode >= 0 && Mode < counts.Length ? counts[Mode] : 0;
    }

    public void Setup()
    {
        GameObject.SetActive(true);
        if (Title is not null) Title.Text = Mode >= 0 && Mode < Localization.GameModeName.Length ? Localization.GameModeName[Mode] : "";
        if (Button is not null) Button.Interactable = true;
        if (Message is not null) Message.Text = "";
        if (AdCount is not null) AdCount.Text = "";
        Icon?.SetActive(false);
        AdIcon?.SetActive(false);
        LockIcon?.SetActive(false);
        Notification?.SetActive(false);
        var data = ProfileAPI.GetModeData(Mode);
        var state = LevelCount() > 0 ? data.ModeState : ModeState.Locked;
        switch (state)
        {
            case ModeState.Locked:
                if (Button is not null) Button.Interactable = false;
                SetMessage(Localization.Locked);
                LockIcon?.SetActive(true);
                break;
            case ModeState.WatchVideo:
                SetMessage(Localization.VideoToUnlock);
                AdIcon?.SetActive(true);
                if (AdCount is not null) AdCount.Text = string.Format(CultureInfo.InvariantCulture, Localization.AdsCount, data.AdsWatched, AdsToUnlock());
                break;
            case ModeState.Unlocked:
                SetMessage(string.Format(CultureInfo.InvariantCulture, Mode == (int)GameModeType.Fight ? Localization.Arena : Localization.Level, Number(FirstLevel(data) + 1)));
                Icon?.SetActive(true);
                break;
            case ModeState.Completed:
                SetMessage(Mode == (int)GameModeType.Fight ? Localization.MaxArena : Localization.MaxLevel);
                Icon?.SetActive(true);
                break;
        }
    }

    private void SetMessage(string text)
    {
        if (Message is not null) Message.Text = text;
    }

    /// <summary>The level a stored position stands for, kept within the mode's levels (content may have lost some since it was stored).</summary>
    private int FirstLevel(ModeData data) => Math.Clamp(data.CurrentLevel, 0, Math.Max(0, LevelCount() - 1));

    public void OnClick()
    {
        SoundAPI.Play(SoundName.Click);
        int n = LevelCount();
        if (n <= 0) return;
        var data = ProfileAPI.GetModeData(Mode);
        switch (data.ModeState)
        {
            case ModeState.Completed:
                GameAPI.SelectedMode = Mode;
                MainMenuDialog.Instance?.Hide();
                LevelSelectDialog.Instance?.Show(Mode);
                break;
            case ModeState.Unlocked:
                data.NotificationNewLevels = false;
                GameAPI.SelectedMode = Mode;
                GameAPI.SelectedLevel = Math.Clamp(data.MaxLevel, 0, n - 1);
                GameAPI.Instance?.LoadLevel();
                break;
            case ModeState.WatchVideo:
                if (AdsManager.Instance?.ShowRewarded(AdPlacementType.UnlockMode, VideoWatchedCallback) != true)
                    NoVideoDialog.Instance?.Show();
                break;
        }
    }

    public void VideoWatchedCallback(bool success)
    {
        if (!success) return;
        var data = ProfileAPI.GetModeData(Mode);
        data.AdsWatched += 1;
        if (data.AdsWatched >= AdsToUnlock()) data.ModeState = ModeState.Unlocked;
        MainMenuDialog.Instance?.SetupModes();
    }
}

/// <summary>A gem total that counts to each new value over about a second instead of jumping.</summary>
public class MenuGemsPanel : Component
{
    /// <summary>Frames a change is counted out over.</summary>
    public const int CountFrames = 60;

    public TextLabel? Gems;

    private int _Current;
    private int _Target;
    private int _Step;

    public int Current => _Current;

    protected override void OnEnable()
    {
        if (ProfileAPI.Data is not null)
        {
            _Current = _Target = ProfileAPI.Gems;
            UpdateCaption();
        }
        ProfileAPI.GemsChangedEvent -= GemsChangedHandler;
        ProfileAPI.GemsChangedEvent += GemsChangedHandler;
    }

    protected override void OnDisable() => ProfileAPI.GemsChangedEvent -= GemsChangedHandler;

    protected override void OnDestroy() => ProfileAPI.GemsChangedEvent -= GemsChangedHandler;

    public void GemsChangedHandler(int amount)
    {
        _Target = amount;
        _Step = Math.Max(1, (int)MathF.Ceiling(Math.Abs((float)amount - _Current) / CountFrames));
    }

    protected override void Update()
    {
        if (_Current == _Target) return;
        _Current = _Current < _Target ? Math.Min(_Current + _Step, _Target) : Math.Max(_Current - _Step, _Target);
        UpdateCaption();
    }

    public void UpdateCaption()
    {
        if (Gems is not null) Gems.Text = _Current.ToString(CultureInfo.InvariantCulture);
    }
}
