using System.Collections;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The in-level screen: the kick pad, the pause button, the tutorial's arrow and one panel per
/// counter of the level (coins, gems, life time, kicks, duel score, duel banner). The panels
/// poll the player's ball and the level's first bot each frame. In duels the two balls are
/// labelled with their names for the first two seconds.
/// </summary>
public class WorldDialog : BallDialog<WorldDialog>
{
    public const float NameLabelSeconds = 2f;

    public BallControl? BallControl;
    public LifetimerPanel? LifetimerPanel;
    public CoinsPanel? CoinsPanel;
    public LimitedKicksPanel? LimitedKicksPanel;
    public GemsPanel? GemsPanel;
    public ScorePanel? ScorePanel;
    public FightPanel? FightPanel;
    public GameObject? TutorialArrow;

    public override void Show()
    {
        base.Show();
        TutorialArrow?.SetActive(false);
        LifetimerPanel?.Show();
        CoinsPanel?.Show();
        LimitedKicksPanel?.Show();
        GemsPanel?.Show();
        ScorePanel?.Show();
        FightPanel?.Show();
        if (ConfigData.ShowPlayersName && LevelAPI.Instance is { LevelGoal: LevelGoal.Score }) StartRoutine(WorldNamePanelsRoutine());
    }

    public override void Hide()
    {
        base.Hide();
        if (LevelAPI.Instance is not { LevelGoal: LevelGoal.Score }) return;
        StopAllRoutines();
        foreach (var label in NameLabels) if (label.Alive()) label.Hide(true);
    }

    private static NameWorldCanvasPanel[] NameLabels => ResourceAPI.Instance?.WorldNamePanels ?? [];

    public void OnPause()
    {
        SoundAPI.Play(SoundName.Click);
        Pause();
    }

    public void Pause() => PauseDialog.Instance?.Show();

    public IEnumerator WorldNamePanelsRoutine()
    {
        var labels = NameLabels;
        var ball = GameAPI.Instance?.Ball.OrNull();
        var level = LevelAPI.Instance;
        if (labels.Length > 0 && ball is not null)
            labels[0].Show(FlagName.None, ProfileAPI.Data.PlayerName, ball.Transform, Vector3.UnitY * (ball.Radius + 0.06f));
        if (labels.Length > 1 && level is { Bots.Count: > 0 } && level.Bot.Ball.Alive())
        {
            var bot = level.Bot;
            int n = (int)bot.BotName;
            string name = n >= 0 && n < Localization.AIName.Length ? Localization.AIName[n] : bot.BotName.ToString();
            labels[1].Show(bot.FlagName, name, bot.Ball.Transform, Vector3.UnitY * (bot.Ball.Radius + 0.06f));
        }
        yield return Wait.RealSeconds(NameLabelSeconds);
        foreach (var label in labels) if (label.Alive()) label.Hide(false);
    }

    /// <summary>The tenths format of a time: whole seconds, a point and the tenths digit drawn smaller; nothing when the tenth is unchanged.</summary>
    public static bool WriteTenths(TextLabel? caption, float seconds, ref int remembered)
    {
        int n = (int)(seconds * 10);
        if (n == remembered) return false;
        remembered = n;
        if (caption is not null) caption.Text = TenthsText(n);
        return true;
    }

    private static readonly string?[] TenthsCache = new string?[10000];

    /// <summary>The text of a time in tenths of a second; the texts of the first 1000 s are made once and kept.</summary>
    public static string TenthsText(int tenths)
    {
        if (tenths >= 0 && tenths < TenthsCache.Length) return TenthsCache[tenths] ??= MakeTenths(tenths);
        return MakeTenths(tenths);
    }

    /// <summary>
    /// Makes the texts of every tenth from 0 to the given time now, when a panel is shown, so a
    /// timer counting through them makes no string while the level is played.
    /// </summary>
    public static void PrepareTenths(float seconds)
    {
        int top = float.IsFinite(seconds) ? (int)Math.Clamp(seconds * 10 + 1, 0, TenthsCache.Length - 1) : TenthsCache.Length - 1;
        for (int i = 0; i <= top; i++) TenthsCache[i] ??= MakeTenths(i);
    }

    private static string MakeTenths(int n) => string.Concat(Numbers.Text(n / 10), ".<size=-12>", Numbers.Text(n % 10));

    internal static Ball? PlayerBall => GameAPI.Instance?.Ball.OrNull();
}

/// <summary>The life time left, in the tenths format.</summary>
public class LifetimerPanel : Component
{
    public TextLabel? LifetimerCaption;
    private int _PrevLifetimer;

    public void Show()
    {
        bool on = LevelAPI.Instance is { LevelType: LevelType.Lifetime };
        GameObject.SetActive(on);
        if (!on) return;
        _PrevLifetimer = 0;
        WorldDialog.PrepareTenths(MostLifetime(LevelAPI.Instance!));
        Setup();
    }

    /// <summary>The most life time the level can give: its own and every pick-up that adds some.</summary>
    private static float MostLifetime(LevelAPI level)
    {
        float most = Math.Max(level.Lifetime, WorldDialog.PlayerBall?.Lifetime ?? 0);
        foreach (var pickUp in FindObjectsOfType<Lifetimer>())
            if (pickUp.LifetimerType == LifetimerType.NumberPlus && pickUp.Lifetime > 0) most += pickUp.Lifetime;
        return most;
    }

    public void Setup()
    {
        if (WorldDialog.PlayerBall is { } ball) WorldDialog.WriteTenths(LifetimerCaption, ball.Lifetime, ref _PrevLifetimer);
    }

    protected override void Update() => Setup();
}

/// <summary>A panel that shows one count of the player's ball, rewritten only when it changes.</summary>
public abstract class CountPanel : Component
{
    private int _Count;

    protected abstract TextLabel? Caption { get; }
    protected abstract bool VisibleIn(LevelAPI level);
    protected abstract int Read(Ball ball);

    public void Show()
    {
        bool on = LevelAPI.Instance is { } level && VisibleIn(level);
        GameObject.SetActive(on);
        if (!on) return;
        _Count = WorldDialog.PlayerBall is { } ball ? Read(ball) : 0;
        Setup();
    }

    public void Setup() { if (Caption is not null) Caption.Text = Numbers.Text(_Count); }

    protected override void Update()
    {
        if (WorldDialog.PlayerBall is not { } ball || Read(ball) == _Count) return;
        _Count = Read(ball);
        Setup();
    }
}

/// <summary>The coins still to collect.</summary>
public class CoinsPanel : CountPanel
{
    public TextLabel? CoinsCaption;
    protected override TextLabel? Caption => CoinsCaption;
    protected override bool VisibleIn(LevelAPI level) => level.LevelGoal == LevelGoal.CollectCoins;
    protected override int Read(Ball ball) => ball.Coins;
}

/// <summary>The gems taken in this level (not in duels, nor on levels without gems).</summary>
public class GemsPanel : CountPanel
{
    public TextLabel? GemsCaption;
    protected override TextLabel? Caption => GemsCaption;
    protected override bool VisibleIn(LevelAPI level) => level.GemsCount != 0 && level.LevelGoal != LevelGoal.Score;
    protected override int Read(Ball ball) => ball.Gems;
}

/// <summary>The kicks left beside the kick symbol; once none is left, the game-over countdown.</summary>
public class LimitedKicksPanel : Component
{
    public TextLabel? LimitedKicksCaption;
    public GameObject? Icon;
    private int _Kicks;
    private int _PrevTimer;

    public void Show()
    {
        bool on = LevelAPI.Instance is { LevelType: LevelType.LimitedKicks };
        GameObject.SetActive(on);
        if (!on) return;
        _Kicks = WorldDialog.PlayerBall?.LimitedKicks ?? 0;
        WorldDialog.PrepareTenths(ConfigAPI.Data.LimitedKicksGameOverTimer);
        Setup();
    }

    public void Setup()
    {
        if (Icon is not null && !Icon.ActiveSelf) Icon.SetActive(true);
        if (LimitedKicksCaption is not null) LimitedKicksCaption.Text = Numbers.Text(_Kicks);
    }

    protected override void Update()
    {
        if (WorldDialog.PlayerBall is not { } ball) return;
        if (ball.LimitedKicks != 0)
        {
            if (ball.LimitedKicks == _Kicks) return;
            _Kicks = ball.LimitedKicks;
            Setup();
            return;
        }
        _Kicks = 0;
        if (Icon is not null && Icon.ActiveSelf) Icon.SetActive(false);
        WorldDialog.WriteTenths(LimitedKicksCaption, ball.LimitedKicksTimer, ref _PrevTimer);
    }
}

/// <summary>The duel's score with both balls' icons.</summary>
public class ScorePanel : Component
{
    public TextLabel? ScorePlayer;
    public TextLabel? ScoreBot;
    public Image? PlayerIcon;
    public Image? BotIcon;
    private int _Player;
    private int _Bot;

    private static Ball? BotBall => LevelAPI.Instance is { Bots.Count: > 0 } level && level.Bot.Ball.Alive() ? level.Bot.Ball : null;

    public void Show()
    {
        bool on = LevelAPI.Instance is { LevelGoal: LevelGoal.Score };
        GameObject.SetActive(on);
        if (!on) return;
        SetIcon(PlayerIcon, WorldDialog.PlayerBall);
        SetIcon(BotIcon, BotBall);
        _Player = WorldDialog.PlayerBall?.Score ?? 0;
        _Bot = BotBall?.Score ?? 0;
        Setup();
    }

    private static void SetIcon(Image? icon, Ball? ball)
    {
        if (icon is null || ball is null) return;
        var lists = ResourceAPI.Instance?.BallIcons ?? [];
        int type = (int)ball.BallType;
        if (type < 0 || type >= lists.Length) return;
        var sprites = lists[type].Sprites;
        if (ball.SkinID >= 0 && ball.SkinID < sprites.Length) icon.Sprite = sprites[ball.SkinID];
    }

    public void Setup()
    {
        if (ScorePlayer is not null) ScorePlayer.Text = Numbers.Text(_Player);
        if (ScoreBot is not null) ScoreBot.Text = Numbers.Text(_Bot);
    }

    protected override void Update()
    {
        int player = WorldDialog.PlayerBall?.Score ?? _Player;
        int bot = BotBall?.Score ?? _Bot;
        if (player == _Player && bot == _Bot) return;
        _Player = player;
        _Bot = bot;
        Setup();
    }
}

/// <summary>
/// The duel banner: plays its "show" animation once per duel and goes. It starts hidden; a
/// banner shown before its first-active step (the screen hides itself at start-up, so its
/// panels meet their first-active step only when first shown) stays shown.
/// </summary>
public class FightPanel : Component
{
    public Animator? Anim;
    public CanvasGroup? CanvasGroup;
    private bool _Shown;

    protected override void Start()
    {
        if (!_Shown) GameObject.SetActive(false);
    }

    public void Show()
    {
        bool on = LevelAPI.Instance is { LevelGoal: LevelGoal.Score };
        _Shown = on;
        GameObject.SetActive(on);
        if (!on) return;
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1;
        Anim?.GameObject.SetActive(true);
        Anim?.Play("show");
    }

    public void AnimationEnded()
    {
        _Shown = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Integer texts without allocating for the small counts the screens show.</summary>
public static class Numbers
{
    private static readonly string[] Small = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Text(int n) => n >= 0 && n < Small.Length ? Small[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
