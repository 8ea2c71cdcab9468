/*
 * Runs the in-level pause screen and edits three kinds of profile value while it is open. Show
 * pauses the game, fills the captions, then hands each slider to Prepare, which ties it to its
 * change handler. From there the step buttons and the slider handlers write to the profile object
 * and ask the running game to re-read it. The pause set by Show is lifted in OnResume, OnRestart
 * and BlackDialogCallback, so a new way out has to lift it too.
 */
using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The pause screen: stops the game and lets the player tune the kick pad (size and margin, by
/// sliders and by steps of 10) and, on levels whose camera follows the ball, the camera offset
/// for the level's direction. Each change applies at once and lives in the profile in memory.
/// Stored values are read through the ranges the sliders allow, so a value from an old or
/// edited profile never shows or steps from outside them.
/// </summary>
public class PauseDialog : BallDialog<PauseDialog>
{
    public const float SizeStep = 10f;
    public const float MarginStep = 10f;

    public TextLabel? FPSCaption;
    public TextLabel? Size;
    public TextLabel? Margin;
    public Slider? SizeSlider;
    public Slider? MarginSlider;
    public Slider? CameraOffsetSlider;
    public GameObject? CameraOffsetPanel;
    public GameObject? FPSButton;
    public TextLabel? LevelCaption;

    /// <summary>
    /// Drops the handlers when the component is disabled; Show attaches them again through Prepare.
    /// </summary>
    protected override void OnDisable()
    {
        SizeSlider?.OnValueChanged.RemoveAllListeners();
        MarginSlider?.OnValueChanged.RemoveAllListeners();
        CameraOffsetSlider?.OnValueChanged.RemoveAllListeners();
    }

    private static ProfileData Data => ProfileAPI.Data;
    /// <summary>
    /// Clamps on reading only, so the profile keeps its raw value until a step or a slider move
    /// writes a new one.
    /// </summary>
    private static float StoredSize => Math.Clamp(Data.ControlSize, ProfileData.ControlSizeMin, ProfileData.ControlSizeMax);
    private static float StoredMargin => Math.Clamp(Data.ControlMargin, ProfileData.ControlMarginMin, ProfileData.ControlMarginMax);

    public override void Show()
    {
        base.Show();
        var game = GameAPI.Instance;
        if (game is not null) game.Pause = true;
        bool debug = ConfigData.ShowDebugUI;
        FPSButton?.SetActive(debug);
        if (LevelCaption is not null)
        {
            LevelCaption.GameObject.SetActive(debug);
            // SelectedLevel counts from zero, so level 0 reads "1 lvl".
            if (debug) LevelCaption.Text = (GameAPI.SelectedLevel + 1).ToString(CultureInfo.InvariantCulture) + " lvl";
        }
        SetupFPS();
        SetupSize();
        SetupMargin();
        Prepare(SizeSlider, ProfileData.ControlSizeMin, ProfileData.ControlSizeMax, StoredSize, OnSizeChanged);
        Prepare(MarginSlider, ProfileData.ControlMarginMin, ProfileData.ControlMarginMax, StoredMargin, OnMarginChanged);

        var level = LevelAPI.Instance;
        // The camera block stays last because this return leaves the method; anything placed after
        // it would be skipped on levels without a scrolling camera.
        if (level is null || level.NotScrollable)
        {
            CameraOffsetPanel?.SetActive(false);
            return;
        }
        CameraOffsetPanel?.SetActive(true);
        var (min, max) = CameraRange(level.LevelDirection);
        // The ref is read as a plain value here, so clamping it for the slider leaves the profile
        // unchanged.
        Prepare(CameraOffsetSlider, min, max, Math.Clamp(CameraValue(level.LevelDirection), min, max), OnCameraOffsetChanged);
    }

    /// <summary>Range first, then the value, then the one handler: setting the slider up writes nothing back.</summary>
    private static void Prepare(Slider? slider, float min, float max, float value, Action handler)
    {
        if (slider is null) return;
        // Show can run many times on the same slider; without this, each opening would add one
        // more handler.
        slider.OnValueChanged.RemoveAllListeners();
        slider.SetRange(min, max);
        slider.SetValueWithoutNotify(value);
        // The event's argument is dropped, because the handlers read the slider's own value.
        slider.OnValueChanged.AddListener(_ => handler());
    }

    public static (float Min, float Max) CameraRange(LevelDirection direction) => direction switch
    {
        LevelDirection.Up => (ProfileData.CameraUpPercentMin, ProfileData.CameraUpPercentMax),
        LevelDirection.Down => (ProfileData.CameraDownPercentMin, ProfileData.CameraDownPercentMax),
        _ => (ProfileData.CameraCenterPercentMin, ProfileData.CameraCenterPercentMax),
    };

    /// <summary>
    /// Returns a reference to the profile's field, so an assignment to the call writes straight
    /// into the profile. The directions must be split as in CameraRange, or a value would be held
    /// to another field's range.
    /// </summary>
    private static ref float CameraValue(LevelDirection direction)
    {
        var d = Data;
        if (direction == LevelDirection.Up) return ref d.CameraUpPercent;
        if (direction == LevelDirection.Down) return ref d.CameraDownPercent;
        return ref d.CameraCenterPercent;
    }

    public void SetupFPS()
    {
        // With no game or no overlay the pattern fails and the caption reads Off.
        if (FPSCaption is not null) FPSCaption.Text = GameAPI.Instance?.StatsOverlayGO is { ActiveSelf: true } ? Localization.On : Localization.Off;
    }

    public void SetupSize() { if (Size is not null) Size.Text = StoredSize.ToString("f0", CultureInfo.InvariantCulture); }
    public void SetupMargin() { if (Margin is not null) Margin.Text = StoredMargin.ToString("f0", CultureInfo.InvariantCulture); }

    public void OnSizeMinus() => StepSize(-SizeStep);
    public void OnSizePlus() => StepSize(SizeStep);
    public void OnMarginMinus() => StepMargin(-MarginStep);
    public void OnMarginPlus() => StepMargin(MarginStep);

    private void StepSize(float step)
    {
        SoundAPI.Play(SoundName.Click);
        // The step starts from the clamped value and is clamped again: from 5 below the maximum, a
        // plus step of 10 ends at the maximum.
        Data.ControlSize = Math.Clamp(StoredSize + step, ProfileData.ControlSizeMin, ProfileData.ControlSizeMax);
        SetupSize();
        GameAPI.Instance?.ApplyControl();
    }

    private void StepMargin(float step)
    {
        SoundAPI.Play(SoundName.Click);
        Data.ControlMargin = Math.Clamp(StoredMargin + step, ProfileData.ControlMarginMin, ProfileData.ControlMarginMax);
        SetupMargin();
        GameAPI.Instance?.ApplyControl();
    }

    public void OnSizeChanged()
    {
        if (SizeSlider is null) return;
        Data.ControlSize = SizeSlider.Value;
        GameAPI.Instance?.ApplyControl();
    }

    public void OnMarginChanged()
    {
        if (MarginSlider is null) return;
        Data.ControlMargin = MarginSlider.Value;
        GameAPI.Instance?.ApplyControl();
    }

    public void OnCameraOffsetChanged()
    {
        // Without a level there is no direction to pick the field by, so nothing is written.
        if (CameraOffsetSlider is null || LevelAPI.Instance is not { } level) return;
        CameraValue(level.LevelDirection) = CameraOffsetSlider.Value;
        GameAPI.Instance?.BallCamera.OrNull()?.Setup();
    }

    public void OnFPS()
    {
        SoundAPI.Play(SoundName.Click);
        var overlay = GameAPI.Instance?.StatsOverlayGO;
        // The overlay's own active state is the only record of the switch, and SetupFPS reads it
        // back afterwards.
        overlay?.SetActive(!overlay.ActiveSelf);
        SetupFPS();
    }

    public void OnResume()
    {
        SoundAPI.Play(SoundName.Click);
        Hide();
        if (GameAPI.Instance is { } game) game.Pause = false;
    }

    public void OnRestart()
    {
        SoundAPI.Play(SoundName.Click);
        var game = GameAPI.Instance;
        if (game is null) return;
        game.ShowInterstitial();
        game.Pause = false;
        game.LoadLevel();
    }

    public void OnMenu()
    {
        SoundAPI.Play(SoundName.Click);
        // The screen stays up and the game stays paused here; both are left to the callback.
        PaceAndFadeOut(BlackDialogCallback);
    }

    public void BlackDialogCallback()
    {
        Hide();
        // WorldDialog.Hide checks the current level before clearing the duel's name labels, so it
        // runs ahead of LoadMainMenu. Both screens are hidden even when there is no game.
        WorldDialog.Instance?.Hide();
        if (GameAPI.Instance is not { } game) return;
        game.Pause = false;
        game.LoadMainMenu();
    }
}
