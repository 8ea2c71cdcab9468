using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Balls;

/// <summary>
/// The ball game's flow controller in the persistent scene: start-up, the selected mode and
/// level, the player's ball, level loading by scene index, win and loss, the end of a score
/// duel, interstitial pacing and the pause flag. The screens, the fade screen, the ad and
/// analytics adapters join here as they are built: <see cref="LevelEnded"/> is raised where
/// the victory and lose screens and the level-finish event come in.
/// </summary>
public class GameAPI : Component
{
    private const int EmptySceneIndex = 1;
    private const int StartLevelSceneIndex = 2;

    public static GameAPI? Instance { get; private set; }

    /// <summary>The player's ball of the open level; set by the level controller's BeginPlay.</summary>
    public Ball? Ball;
    public BallCamera? BallCamera;
    public GameObject? StatsOverlayGO;

    public static int SelectedMode;
    public static int SelectedLevel;
    public static int EditorRequestLoad = -1;

    /// <summary>A finished level: true for a win, false for a loss (after the profile is updated).</summary>
    public static event Action<bool>? LevelEnded;

    /// <summary>
    /// Shows an interstitial and tells whether one was shown; the ad adapter plugs in here.
    /// None: no ad is ever ready.
    /// </summary>
    public static Func<bool>? ShowInterstitialAd;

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

    protected override void Awake()
    {
        Instance = this;
        Application.TargetFrameRate = 60;
        GameRandom.InitState(DateTime.Now.Millisecond);
        MobileDevice.Initialize();
        UIHelper.LockPortraitMode();
        ProfileAPI.Initialize();
        // A level past the end of the scene list could be chosen but never opened.
        if (ConfigAPI.Data.SceneListProblem(SceneManager.SceneCount) is { } sceneList) Log.Error("ball game content: " + sceneList);
        Haptics.Output = PlayHaptic;
        SoundAPI.OneShot = PlaySound;
    }

    /// <summary>The platform's haptic service plays the impulses the level objects and the ball ask for.</summary>
    private static void PlayHaptic(HapticImpulse strength)
    {
        if (Engine.Current is null) return;
        if (strength == HapticImpulse.Light) ServiceHub.Haptics.Light();
        else ServiceHub.Haptics.Medium();
    }

    /// <summary>The ball game's clips are named from its content folder.</summary>
    private static void PlaySound(string clip)
    {
        if (Engine.Current is null) return;
        Audio.PlayOneShot(BallContent.Folder + "/" + clip);
    }

    protected override void Start()
    {
        ApplySound();
        ApplyHaptic();
        ApplyShadows();
        ApplyQuality();
        ApplyControl();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        Haptics.Output = null;
        SoundAPI.OneShot = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ProfileAPI.Save();
    }

    protected override void OnApplicationQuit() => ProfileAPI.Save();

    public void ApplySound() => SoundAPI.Enabled = ProfileAPI.Data.Sound;
    public void ApplyHaptic()
    {
        Haptics.Enabled = ProfileAPI.Data.Haptic;
        ServiceHub.Haptics.Enabled = ProfileAPI.Data.Haptic;
    }
    public void ApplyShadows() => QualitySettings.Shadows = ProfileAPI.Data.Shadows ? ShadowQuality.HardOnly : ShadowQuality.Disable;

    /// <summary>The frame compositor joins with the desktop renderer.</summary>
    public void ApplyQuality() { }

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

    /// <summary>Loads the selected mode's selected level (the fade-out joins with the fade screen).</summary>
    public void LoadLevel()
    {
        CalculateSceneIndex();
        LoadLevelCallback();
    }

    public void LoadLevelCallback()
    {
        // Subscribed once however often a load is asked for before it happens (or after one
        // that failed), so play begins once per load.
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded += SceneLoadedCallback;
        SceneManager.LoadScene(_SelectedLevelIndex);
    }

    public void SceneLoadedCallback(SceneHandle scene)
    {
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        LevelAPI.Instance?.BeginPlay();
    }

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
    }

    // ---------------- results ----------------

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
        LevelEnded?.Invoke(true);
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
        ProfileAPI.Data.TotalLoose += 1;
        LevelEnded?.Invoke(false);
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
        ProfileAPI.Data.TotalLoose += 1;
        LevelEnded?.Invoke(false);
    }

    /// <summary>Interstitial pacing: adds the level's play time and tells whether an interstitial was due.</summary>
    public bool ShowInterstitial()
    {
        var data = ProfileAPI.Data;
        data.InterstialTimer += LevelAPI.Instance?.GameTime ?? 0f;
        if (SelectedMode == 0 && SelectedLevel is 0 or 1) return false;
        if (data.InterstialTimer < ConfigAPI.Data.RemoteConfig.InterstialTime) return false;
        if (ShowInterstitialAd?.Invoke() == true) data.InterstialTimer = 0;
        return true;
    }
}
