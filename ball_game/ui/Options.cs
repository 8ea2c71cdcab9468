using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The settings switches: each flips its profile flag, applies it to the running game at once
/// and relabels itself; the flags reach storage with the next save. A hidden double tap shows
/// the developer controls for the rest of the run and marks the profile as a developer's.
/// </summary>
public class OptionsDialog : BallDialog<OptionsDialog>
{
    /// <summary>Longest gap, in seconds of real time, between the two taps that open the developer controls.</summary>
    public const float SecretGap = 0.3f;

    public TextLabel? Haptic;
    public TextLabel? Sound;
    public TextLabel? Shadows;
    public TextLabel? Version;
    public Button? QualityButton;
    public TextLabel? Quality;
    public TextLabel? TapFlashValue;
    public Button? TapHandButton;
    public TextLabel? TapHandValue;
    public Button? UnlockAllButton;
    public Button? ResetButton;

    private float _PrevClickConsole;

    public override void Show()
    {
        base.Show();
        QualityButton?.GameObject.SetActive(false);
        bool debug = ConfigData.ShowDebugUI;
        UnlockAllButton?.GameObject.SetActive(debug);
        ResetButton?.GameObject.SetActive(debug);
        TapHandButton?.GameObject.SetActive(debug);
        if (Version is not null) Version.Text = "v. " + Application.Version;
        Setup();
    }

    private static string OnOff(bool on) => on ? Localization.On : Localization.Off;

    public void Setup()
    {
        var data = ProfileAPI.Data;
        if (Haptic is not null) Haptic.Text = OnOff(data.Haptic);
        if (Sound is not null) Sound.Text = OnOff(data.Sound);
        if (Shadows is not null) Shadows.Text = OnOff(data.Shadows);
        if (TapFlashValue is not null) TapFlashValue.Text = OnOff(data.TapFlash);
        if (TapHandValue is not null) TapHandValue.Text = OnOff(data.TapHand);
        if (Quality is not null) Quality.Text = data.HighQuality ? Localization.High : Localization.Normal;
    }

    public void OnHaptic() { ProfileAPI.Data.Haptic = !ProfileAPI.Data.Haptic; GameAPI.Instance?.ApplyHaptic(); Setup(); }
    public void OnSound() { ProfileAPI.Data.Sound = !ProfileAPI.Data.Sound; GameAPI.Instance?.ApplySound(); Setup(); }
    public void OnShadows() { ProfileAPI.Data.Shadows = !ProfileAPI.Data.Shadows; GameAPI.Instance?.ApplyShadows(); Setup(); }
    public void OnQuality() { ProfileAPI.Data.HighQuality = !ProfileAPI.Data.HighQuality; GameAPI.Instance?.ApplyQuality(); Setup(); }
    public void OnTapFlash() { ProfileAPI.Data.TapFlash = !ProfileAPI.Data.TapFlash; GameAPI.Instance?.ApplyControl(); Setup(); }
    public void OnTapHand() { ProfileAPI.Data.TapHand = !ProfileAPI.Data.TapHand; GameAPI.Instance?.ApplyControl(); Setup(); }

    public void OnClose()
    {
        SoundAPI.Play(SoundName.Click);
        CloseDialog();
    }

    protected override void CloseDialog()
    {
        base.CloseDialog();
        MainMenuDialog.Instance?.Show();
    }

    /// <summary>A tap on the invisible element: the second of two quick taps opens the developer controls.</summary>
    public void OnSecret()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _PrevClickConsole < SecretGap)
        {
            _PrevClickConsole = 0;
            ConfigData.ShowDebugUI = true;
            ProfileAPI.Data.DevMode = true;
            Show();
        }
        else _PrevClickConsole = now;
    }

    public void OnUnlockAll()
    {
        SoundAPI.Play(SoundName.Click);
        ProfileAPI.UnlockAll();
    }

    /// <summary>
    /// A fresh profile replaces the player's and is saved; the running game takes its sound,
    /// haptics, shadows, quality and pad settings at once, as it does at start-up, so the
    /// game does not go on with settings the profile no longer has.
    /// </summary>
    public void OnReset()
    {
        SoundAPI.Play(SoundName.Click);
        ProfileAPI.Reset();
        GameAPI.Instance?.ApplySettings();
    }
}
