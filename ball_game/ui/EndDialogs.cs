using System.Collections;
using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The win screen: the result and the run's gems, the video bonus on chosen levels, and after
/// a two-step delay the next, restart and menu buttons. Each button first gives the one-time
/// rate prompt its turn, then the interstitial pacing.
/// </summary>
public class VictoryDialog : BallDialog<VictoryDialog>
{
    public Animator? StageAnimator;
    public TextLabel? StageCaption;
    public GameObject? ButtonPanel;
    public TextLabel? DebugCaption;
    public AdRewardButton? RewardButton;
    public GameObject? GemsPanel;
    /// <summary>The gem panel's row of glyphs: one per gem of the level, those the run earned lit.</summary>
    public TextLabel? GemsRow;

    /// <summary>Up to this many glyphs stand at the row's authored size; more are drawn smaller to fit.</summary>
    private const int RowGlyphs = 5;

    public override void Show()
    {
        base.Show();
        GemsPanel?.SetActive(!(GameAPI.SelectedMode == 0 && GameAPI.SelectedLevel == 0));
        var ball = GameAPI.Instance?.Ball.OrNull();
        var level = LevelAPI.Instance;
        if (GemsRow is not null) GemsRow.Text = GemsRowText(EarnedGems(level, ball), level?.GemsCount ?? 0, GemsRow.FontSize);
        if (DebugCaption is not null)
        {
            bool debug = ConfigData.ShowDebugUI;
            DebugCaption.GameObject.SetActive(debug);
            if (debug)
                DebugCaption.Text = (ball?.UIKickCount ?? 0).ToString(CultureInfo.InvariantCulture) + " taps, "
                    + (level?.GameTime ?? 0).ToString("f0", CultureInfo.InvariantCulture) + " sec";
        }
        StageAnimator?.GameObject.SetActive(false);
        ButtonPanel?.SetActive(false);
        if (StageCaption is not null) StageCaption.Text = ResultText(level, ball);
        RewardButton?.Show();
        StartRoutine(ShowButtonPanel());
    }

    /// <summary>The result line, and the gems of the run out of the level's gems when it has any.</summary>
    public static string ResultText(LevelAPI? level, Ball? ball)
    {
        int g = ball?.Gems ?? 0;
        int total = level?.GemsCount ?? 0;
        if (level is { LevelGoal: LevelGoal.Score })
        {
            // Bots.Count is tested before Bot is read, so a score level without a living bot
            // counts as 0 gems for the opponent.
            int b = level.Bots.Count > 0 && level.Bot.Ball.Alive() ? level.Bot.Ball.Gems : 0;
            if (total < 1) return Localization.YouWin;
            // The gems shown as earned are the lead over the bot, never below zero: 7 against 5
            // out of 10 gives 2 of 10, while 3 against 5 gives 0 of 10.
            return string.Format(CultureInfo.InvariantCulture, Localization.YouWinScore, g, b)
                + string.Format(CultureInfo.InvariantCulture, Localization.LevelCompletedGems, Localization.GemGlyph, Math.Max(0, g - b), total);
        }
        if (total < 1) return Localization.LevelCompleted;
        return Localization.LevelCompleted + string.Format(CultureInfo.InvariantCulture, Localization.LevelCompletedGems, Localization.GemGlyph, g, total);
    }

    /// <summary>The gems the run earned, as the result line counts them: a duel's lead over the bot, else the gems taken.</summary>
    public static int EarnedGems(LevelAPI? level, Ball? ball)
    {
        int g = ball?.Gems ?? 0;
        if (level is { LevelGoal: LevelGoal.Score }) g -= level.Bots.Count > 0 && level.Bot.Ball.Alive() ? level.Bot.Ball.Gems : 0;
        return Math.Max(0, g);
    }

    /// <summary>
    /// One gem glyph per gem of the level: the earned ones in full colour, the rest faint, so the
    /// row tells how many the level holds and how many were found. More than five glyphs are
    /// drawn smaller, so the row keeps its width.
    /// </summary>
    public static string GemsRowText(int earned, int total, float fontSize)
    {
        if (total <= 0) return "";
        earned = Math.Clamp(earned, 0, total);
        var sb = new System.Text.StringBuilder();
        if (total > RowGlyphs) sb.Append("<size=").Append(((int)(fontSize * RowGlyphs / total)).ToString(CultureInfo.InvariantCulture)).Append('>');
        for (int i = 0; i < total; i++)
        {
            if (i > 0) sb.Append(' ');
            if (i == earned) sb.Append("<color=#FFFFFF48>");
            sb.Append(Localization.GemGlyph);
        }
        return sb.ToString();
    }

    private IEnumerator ShowButtonPanel()
    {
        yield return Wait.RealSeconds(1f);
        if (StageAnimator is not null)
        {
            StageAnimator.GameObject.SetActive(true);
            StageAnimator.Play("move_in");
        }
        yield return Wait.RealSeconds(1f);
        ButtonPanel?.SetActive(true);
    }

    /// <summary>True when the one-time rate prompt took the press (after the first fight-mode level).</summary>
    public bool ShowRateDialog()
    {
        var data = ProfileAPI.Data;
        if (data.Rated) return false;
        if (!(GameAPI.SelectedMode == (int)GameModeType.Fight && GameAPI.SelectedLevel == 0)) return false;
        // Checked before Rated is set, so a missing dialog does not use up the one-time prompt.
        if (RateDialog.Instance is null) return false;
        data.Rated = true;
        GameObject.SetActive(false);
        RateDialog.Instance.Show(RateCallback);
        return true;
    }

    /// <summary>
    /// Only reactivates the object instead of calling Show, so the texts and the bonus offer stay
    /// as they were. The press that opened the prompt is not replayed; the player presses again,
    /// and Rated now lets it through.
    /// </summary>
    public void RateCallback() => GameObject.SetActive(true);

    public void OnNext()
    {
        SoundAPI.Play(SoundName.Click);
        if (ShowRateDialog() || GameAPI.Instance is not { } game) return;
        // A true result sends the player to the menu below instead of on to the next level.
        bool due = game.ShowInterstitial();
        var counts = ConfigAPI.Data.LevelsPerMode;
        int mode = GameAPI.SelectedMode;
        // SelectedLevel is zero-based, so with 20 levels index 18 advances to 19, while 19 fails
        // the test and leads to the menu.
        if (!due && mode >= 0 && mode < counts.Length && GameAPI.SelectedLevel + 1 < counts[mode])
        {
            GameAPI.SelectedLevel += 1;
            game.LoadLevel();
        }
        else ExitToMenu();
    }

    public void OnRestart()
    {
        SoundAPI.Play(SoundName.Click);
        if (ShowRateDialog() || GameAPI.Instance is not { } game) return;
        game.ShowInterstitial();
        game.LoadLevel();
    }

    public void OnMenu()
    {
        SoundAPI.Play(SoundName.Click);
        if (ShowRateDialog() || GameAPI.Instance is not { } game) return;
        game.ShowInterstitial();
        ExitToMenu();
    }

    public void ExitToMenu() => FadeOut(BlackDialogCallback);

    /// <summary>
    /// Runs as the fade's callback, so the screen stays up until then and is hidden just before the
    /// menu loads.
    /// </summary>
    public void BlackDialogCallback()
    {
        base.Hide();
        GameAPI.Instance?.LoadMainMenu();
    }
}

/// <summary>The victory screen's video bonus: a rewarded video pays a multiple of the run's gems, once per level.</summary>
public class AdRewardButton : Component
{
    public TextLabel? Bonus;
    public TextLabel? Gems;
    /// <summary>
    /// Set by Show when an offer is made and paid out by RewardedCallback, so the player gets
    /// exactly the amount displayed.
    /// </summary>
    private int _Gems;

    public int Offered => _Gems;

    public void Show()
    {
        var remote = ConfigAPI.Data.RemoteConfig;
        int mode = GameAPI.SelectedMode, level = GameAPI.SelectedLevel;
        // The configured list holds last digits of the zero-based level index: an entry of 4
        // matches indexes 4, 14 and 24, which players see as levels 5, 15 and 25. A missing list
        // means no offer.
        bool offer = mode != (int)GameModeType.Fight
            && remote.AdRewardEachLevel is { } levels && levels.Contains(level % 10)
            && !ProfileAPI.GetLevelData(mode, level).GotReward;
        GameObject.SetActive(offer);
        if (!offer) return;
        int m = remote.AdRewardMultiplier, min = remote.AdRewardMinGems;
        int p = m * (GameAPI.Instance?.Ball.OrNull()?.Gems ?? 0);
        // The minimum acts as a floor. With multiplier 3 and minimum 20, 5 gems make 15, so 20 is
        // offered under the plain bonus caption; 10 gems make 30, offered as "x3!". A product
        // equal to the minimum keeps the multiplier caption.
        if (p < min)
        {
            _Gems = min;
            if (Bonus is not null) Bonus.Text = Localization.Bonus;
        }
        else
        {
            _Gems = p;
            if (Bonus is not null) Bonus.Text = "x" + m.ToString(CultureInfo.InvariantCulture) + "!";
        }
        if (Gems is not null) Gems.Text = Localization.GemGlyph + _Gems.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        SoundAPI.Play(SoundName.Click);
        // The button goes away as soon as the video is accepted, not when it is finished, so a
        // cancelled video does not bring the offer back.
        if (AdsManager.Instance?.ShowRewarded(AdPlacementType.GemsMultiplier, RewardedCallback) == true) GameObject.SetActive(false);
        else NoVideoDialog.Instance?.Show();
    }

    public void RewardedCallback(bool success)
    {
        if (!success) return;
        // GotReward is what makes Show withhold the offer when this level is won again; it is set
        // before the save so that the flag and the gems are stored together.
        ProfileAPI.GetLevelData(GameAPI.SelectedMode, GameAPI.SelectedLevel).GotReward = true;
        ProfileAPI.ChangeGems(_Gems);
        ProfileAPI.Save();
    }
}

/// <summary>The loss screen: how far the player got, then (after a second) restart and menu.</summary>
public class LooseDialog : BallDialog<LooseDialog>
{
    public Animator? StageAnimator;
    public GameObject? BottomPanel;
    public TextLabel? Caption;
    public TextLabel? Level;

    public override void Show()
    {
        base.Show();
        BottomPanel?.SetActive(false);
        if (StageAnimator is not null)
        {
            StageAnimator.GameObject.SetActive(true);
            StageAnimator.Play("move_in");
        }
        if (Caption is not null) Caption.Text = CaptionText(LevelAPI.Instance);
        if (Level is not null)
        {
            bool debug = ConfigData.ShowDebugUI;
            Level.GameObject.SetActive(debug);
            if (debug) Level.Text = (GameAPI.SelectedLevel + 1).ToString(CultureInfo.InvariantCulture) + " lvl";
        }
        StartRoutine(ShowBottomPanel());
    }

    /// <summary>
    /// Score levels get a plain loss text without a percentage. Otherwise -1 stands for no known
    /// progress, whether the level is missing or reports it itself, and leaves the percentage out;
    /// a value of 63 adds a second line reading "63%".
    /// </summary>
    public static string CaptionText(LevelAPI? level)
    {
        if (level is { LevelGoal: LevelGoal.Score }) return Localization.YouLoose;
        int p = level?.GetLevelFailPercent() ?? -1;
        if (p == -1) return Localization.LevelFailed;
        return Localization.LevelFailed + "\n" + p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private IEnumerator ShowBottomPanel()
    {
        yield return Wait.RealSeconds(1f);
        BottomPanel?.SetActive(true);
    }

    public void OnRestart()
    {
        SoundAPI.Play(SoundName.Click);
        if (GameAPI.Instance is not { } game) return;
        game.ShowInterstitial();
        game.LoadLevel();
    }

    public void OnMenu()
    {
        SoundAPI.Play(SoundName.Click);
        PaceAndFadeOut(BlackDialogCallback);
    }

    public void BlackDialogCallback()
    {
        Hide();
        GameAPI.Instance?.LoadMainMenu();
    }
}
