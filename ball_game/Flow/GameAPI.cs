using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls;

/// <summary>
/// The ball game's flow controller in the persistent scene: start-up, the selected mode and
/// level, the player's ball, level and menu loading by scene index through the fade screen,
/// win and loss with their screens and analytics, the end of a score duel, interstitial pacing
/// and the pause flag.
/// </summary>
public class GameAPI : Component
{
    private const int EmptySceneIndex = 1;
    private const int StartLevelSceneIndex = 2;
    /// <summary>Fraction of the window's resolution the 3D scene is drawn at in normal quality.</summary>
    public const float NormalQualityRenderScale = 0.5f;

    public static GameAPI? Instance { get; private set; }

    /// <summary>The player's ball of the open level; set by the level controller's BeginPlay.</summary>
    public Ball? Ball;
    public BallCamera? BallCamera;
    public GameObject? StatsOverlayGO;
    public CanvasScaler? CanvasScaler;

    public static int SelectedMode;
    public static int SelectedLevel;
    /// <summary>Build index of a level scene to open at start-up instead of the menu; -1 for none.</summary>
    public static int EditorRequestLoad = -1;

    private int _SelectedLevelIndex;
    private bool _Pause;

    public bool Pause
    {
        get => _Pause;
        set
        {
            _Pause = value;
            Time.TimeScale = value ? 0f : 1f;
        }
    }

    /// <summary>The build index of the level scene the next load opens.</summary>
    public int SelectedLevelIndex => _SelectedLevelIndex;

    private static readonly Color Black = new(0, 0, 0, 1);

    protected override void Awake()
    {
        Instance = this;
        Application.TargetFrameRate = 60;
        GameRandom.InitState(StartSeed());
        MobileDevice.Initialize();
        if (CanvasScaler is not null) CanvasScaler.ReferenceResolution *= MobileDevice.UICoefficient;
        UIHelper.LockPortraitMode();
        SceneManager.SceneLoadFailed += SceneLoadFailedCallback;
        ProfileAPI.Initialize();
        // A level past the end of the scene list could be chosen but never opened.
        if (ConfigAPI.Data.SceneListProblem(SceneManager.SceneCount) is { } sceneList) Log.Error("ball game content: " + sceneList);
        Haptics.Output = PlayHaptic;
        SoundAPI.OneShot = PlaySound;
    }

    /// <summary>The run's seed when it was given one, else the millisecond (0 to 999) of the local time.</summary>
    private static int StartSeed() =>
        Engine.Current?.Settings is { SeedGiven: true } run ? run.Seed : DateTime.Now.Millisecond;

    /// <summary>The platform's haptic service plays the impulses the level objects and the ball ask for.</summary>
    private static void PlayHaptic(HapticImpulse strength)
    {
        if (Engine.Current is null) return;
        if (strength == HapticImpulse.Light) ServiceHub.Haptics.Light();
        else ServiceHub.Haptics.Medium();
    }

    /// <summary>The ball game's clips are named from its content folder (each path made once, not on every play).</summary>
    private static void PlaySound(string clip)
    {
        if (Engine.Current is null) return;
        if (!SoundPaths.TryGetValue(clip, out var path)) SoundPaths[clip] = path = BallContent.Folder + "/" + clip;
        Audio.PlayOneShot(path);
    }

    private static readonly Dictionary<string, string> SoundPaths = new(StringComparer.Ordinal);

    protected override void Start()
    {
        ApplySettings();
        if (EditorRequestLoad != -1)
        {
            UI.MainMenuDialog.Instance?.Hide();
            LoadEditorLevel();
        }
        else BlackDialog.Instance?.Disappear(Black, true);
        AnalyticsManager.ProfileDevice();
        if (!ServiceHub.ProgressionAnalytics.IsInitialized) ServiceHub.ProgressionAnalytics.Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        Haptics.Output = null;
        SoundAPI.OneShot = null;
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        SceneManager.SceneLoadFailed -= SceneLoadFailedCallback;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ProfileAPI.Save();
    }

    protected override void OnApplicationQuit() => ProfileAPI.Save();

    /// <summary>Puts every setting of the profile in force: at start-up and after the profile is replaced.</summary>
    public void ApplySettings()
    {
        ApplySound();
        ApplyHaptic();
        ApplyShadows();
        ApplyQuality();
        ApplyControl();
    }

    public void ApplySound() => SoundAPI.Enabled = ProfileAPI.Data.Sound;
    public void ApplyHaptic()
    {
        Haptics.Enabled = ProfileAPI.Data.Haptic;
        ServiceHub.Haptics.Enabled = ProfileAPI.Data.Haptic;
    }

    /// <summary>Hard shadows from the sun when the profile has them on, up to the preset's distance; none otherwise.</summary>
    public void ApplyShadows() => QualitySettings.Shadows = ProfileAPI.Data.Shadows ? ShadowQuality.HardOnly : ShadowQuality.Disable;

    /// <summary>High quality draws the 3D scene at the window's full resolution; normal quality at a lower one.</summary>
    public void ApplyQuality() => QualitySettings.RenderScale = ProfileAPI.Data.HighQuality ? 1f : NormalQualityRenderScale;

    /// <summary>Lays the kick pad out from the profile's pad size and margin.</summary>
    public void ApplyControl() => UI.WorldDialog.Instance?.BallControl?.Setup(ProfileAPI.Data.ControlSize, ProfileAPI.Data.ControlMargin);

    // ---------------- scenes ----------------

    public void CalculateSceneIndex()
    {
        var counts = ConfigAPI.Data.LevelsPerMode;
        int index = StartLevelSceneIndex;
        for (int i = 0; i < SelectedMode && i < counts.Length; i++) index += counts[i];
        _SelectedLevelIndex = index + SelectedLevel;
    }

    /// <summary>Fades to black, then loads the selected mode's selected level.</summary>
    public void LoadLevel()
    {
        CalculateSceneIndex();
        var fade = BlackDialog.Instance;
        if (fade is null) LoadLevelCallback();
        else fade.Appear(Black, LoadLevelCallback);
    }

    public void LoadLevelCallback()
    {
        UI.MainMenuDialog.Instance?.Hide();
        UI.LevelSelectDialog.Instance?.Hide();
        UI.VictoryDialog.Instance?.Hide();
        UI.WorldDialog.Instance?.Hide();
        UI.PauseDialog.Instance?.Hide();
        UI.LooseDialog.Instance?.Hide();
        // Subscribed once however often a load is asked for before it happens (or after one
        // that failed), so play begins once per load.
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded += SceneLoadedCallback;
        SceneManager.LoadScene(_SelectedLevelIndex);
    }

    public void SceneLoadedCallback(SceneHandle scene)
    {
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        BlackDialog.Instance?.Disappear(Black, true);
        var level = LevelAPI.Instance;
        if (level is null)
        {
            Log.Error($"scene {_SelectedLevelIndex} has no level controller; back to the menu");
            LoadMainMenu();
            return;
        }
        level.BeginPlay();
        if (UI.TutorialDialog.Instance?.TryShow() != true) UI.WorldDialog.Instance?.Show();
        AnalyticsManager.LevelStart(SelectedMode, SelectedLevel);
    }

    /// <summary>Ends the level and opens the empty scene behind the menu (the screens fade out before calling it).</summary>
    public void LoadMainMenu()
    {
        LevelAPI.Instance?.EndPlay();
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        SceneManager.SceneLoaded += EmptySceneLoadedCallback;
        SceneManager.LoadScene(EmptySceneIndex);
    }

    public void EmptySceneLoadedCallback(SceneHandle scene)
    {
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        BlackDialog.Instance?.Disappear(Black, true);
        UI.MainMenuDialog.Instance?.Show();
    }

    /// <summary>
    /// A scene that did not open (the engine has logged why) brings the menu back: through the
    /// empty scene, or at once when the empty scene is the one that failed.
    /// </summary>
    private void SceneLoadFailedCallback(int buildIndex)
    {
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        Log.Error($"scene {buildIndex} did not open; back to the menu");
        if (buildIndex != EmptySceneIndex) { LoadMainMenu(); return; }
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        EmptySceneLoadedCallback(SceneManager.ActiveScene!);
    }

    /// <summary>
    /// Opens a level scene by its build index without the fade-out (the app's option for
    /// authors): the index is mapped back to a mode and a level. An index before the first
    /// level or past the last mode's levels opens the menu instead.
    /// </summary>
    public void LoadEditorLevel()
    {
        int index = EditorRequestLoad;
        EditorRequestLoad = -1;
        var counts = ConfigAPI.Data.LevelsPerMode;
        if (!MapSceneIndex(index, counts, out int mode, out int level))
        {
            Log.Error($"scene {index} is not a level scene (levels are scenes {StartLevelSceneIndex} to {StartLevelSceneIndex + counts.Sum() - 1}); the menu opens instead");
            UI.MainMenuDialog.Instance?.Show();
            BlackDialog.Instance?.Disappear(Black, true);
            return;
        }
        SelectedMode = mode;
        SelectedLevel = level;
        CalculateSceneIndex();
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded += SceneLoadedCallback;
        SceneManager.LoadScene(_SelectedLevelIndex);
    }

    /// <summary>The mode and level of a level scene's build index; false for an index outside every mode's levels.</summary>
    public static bool MapSceneIndex(int sceneIndex, IReadOnlyList<int> levelsPerMode, out int mode, out int level)
    {
        mode = 0;
        level = sceneIndex - StartLevelSceneIndex;
        if (level < 0) return false;
        for (int i = 0; i < levelsPerMode.Count; i++)
        {
            mode = i;
            if (level < levelsPerMode[i]) return true;
            level -= Math.Max(0, levelsPerMode[i]);
        }
        return false;
    }

    // ---------------- results ----------------

    /// <summary>
    /// Whether a ball's finish, last coin, time-out or piercing decides the level: only the
    /// player's ball does, except in duels, where the duel rules look at both balls.
    /// </summary>
    public bool Decides(Ball ball) => ball == Ball || LevelAPI.Instance is { LevelGoal: LevelGoal.Score };

    public void Win()
    {
        var level = LevelAPI.Instance;
        var ball = Ball.OrNull();
        int gems = 0;
        if (ball is not null)
        {
            gems = ball.Gems;
            if (level is { LevelGoal: LevelGoal.Score, Bots.Count: > 0 }) gems = Math.Max(0, ball.Gems - level.Bot.Ball.Gems);
        }
        ProfileAPI.CompleteLevel(SelectedMode, SelectedLevel, gems, level?.GemsCount ?? 0);
        UI.WorldDialog.Instance?.Hide();
        UI.VictoryDialog.Instance?.Show();
        AnalyticsManager.LevelFinish(SelectedMode, SelectedLevel, true, level?.GameTime ?? 0);
    }

    public void Loose()
    {
        var level = LevelAPI.Instance;
        if (level is { LevelGoal: LevelGoal.Score })
        {
            var ball = Ball.OrNull();
            if (ball is null || ball.Dead) Score_PlayerLoose();
            else if (level.Bots.Count > 0 && level.Bot.Ball.Dead) Score_PlayerWin();
            else Log.Error("Error::Loose");
            return;
        }
        ShowLoss(level);
    }

    private void ShowLoss(LevelAPI? level)
    {
        UI.WorldDialog.Instance?.Hide();
        UI.LooseDialog.Instance?.Show();
        ProfileAPI.Data.TotalLoose = MathUtils.AddSaturated(ProfileAPI.Data.TotalLoose, 1);
        AnalyticsManager.LevelFinish(SelectedMode, SelectedLevel, false, level?.GameTime ?? 0);
    }

    public void CheckScoreEndGame()
    {
        var level = LevelAPI.Instance;
        if (level is null) return;
        if (Ball.OrNull() is { } ball && ball.Score == level.GemsCount) Score_PlayerWin();
        else if (level.Bots.Count > 0 && level.Bot.Ball.Score == level.GemsCount) Score_PlayerLoose();
    }

    public void Score_PlayerWin()
    {
        var level = LevelAPI.Instance;
        ProfileAPI.ChangeFightBot(1);
        Ball.OrNull()?.WinKick();
        if (level is { Bots.Count: > 0 }) level.Bot.Ball.LooseKick();
        Ball.OrNull()?.MakeDead();
        Win();
        level?.EndPlay();
    }

    public void Score_PlayerLoose()
    {
        var level = LevelAPI.Instance;
        ProfileAPI.ChangeFightBot(-1);
        Ball.OrNull()?.LooseKick();
        if (level is { Bots.Count: > 0 }) level.Bot.Ball.WinKick();
        Ball.OrNull()?.MakeDead();
        level?.EndPlay();
        ShowLoss(level);
    }

    /// <summary>
    /// Interstitial pacing: adds the level's play time and, once enough has been played, asks
    /// for an interstitial. True only when one is shown: an ad that could not be shown leaves
    /// the timer due for the next press and does not turn the victory screen's next into a
    /// return to the menu.
    /// </summary>
    public bool ShowInterstitial()
    {
        var data = ProfileAPI.Data;
        data.InterstialTimer += LevelAPI.Instance?.GameTime ?? 0f;
        if (SelectedMode == 0 && SelectedLevel is 0 or 1) return false;
        if (data.InterstialTimer < ConfigAPI.Data.RemoteConfig.InterstialTime) return false;
        if (AdsManager.Instance?.ShowInterstitial(AdPlacementType.Interstitial) != true) return false;
        data.InterstialTimer = 0;
        return true;
    }
}
