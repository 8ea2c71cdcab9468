namespace Korvane.Platform.Services;

/// <summary>How the local ad stand-in ends the ads it shows.</summary>
public enum LocalAdMode
{
    /// <summary>The ad waits until the UI or a test calls <see cref="PendingAd.Watch"/> or <see cref="PendingAd.Skip"/>.</summary>
    Manual,
    /// <summary>Every ad is watched to the end after <see cref="LocalVideoAds.AutoSeconds"/> (headless runs).</summary>
    WatchAll,
    /// <summary>Every ad is skipped after <see cref="LocalVideoAds.AutoSeconds"/>.</summary>
    SkipAll,
    /// <summary>No placement ever becomes ready.</summary>
    NoFill,
    /// <summary>Placements become ready, but every show fails at once (nothing is shown).</summary>
    FailAll,
}

/// <summary>The full-screen test ad being shown; finished once, by watching it to the end or skipping it.</summary>
public sealed class PendingAd
{
    private readonly LocalVideoAds _owner;

    internal PendingAd(LocalVideoAds owner, string placementId)
    {
        _owner = owner;
        PlacementId = placementId;
    }

    public string PlacementId { get; }
    public bool IsOver { get; internal set; }
    public ShowResult? Result { get; internal set; }

    public void Watch() => _owner.Finish(this, ShowResult.Finished);
    public void Skip() => _owner.Finish(this, ShowResult.Skipped);
}

/// <summary>
/// The video-ad service offline: placements load at once (or when asked, with per-placement
/// loading), a show puts up a test ad that is watched or skipped, and the listeners hear the
/// start and the outcome, each once, in later frames.
/// </summary>
public sealed class LocalVideoAds : IVideoAdService
{
    public static readonly string[] DefaultPlacements = ["video", "rewardedVideo"];

    private readonly ServiceDispatcher _dispatcher;
    private readonly List<IVideoAdListener> _listeners = new();
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);
    private bool _perPlacement;

    public LocalVideoAds(ServiceDispatcher dispatcher, LocalAdMode mode = LocalAdMode.Manual)
    {
        _dispatcher = dispatcher;
        Mode = mode;
    }

    /// <summary>How shows end; leaving <see cref="LocalAdMode.NoFill"/> loads the placements asked for.</summary>
    public LocalAdMode Mode
    {
        get => _mode;
        set
        {
            bool refill = _mode == LocalAdMode.NoFill && value != LocalAdMode.NoFill;
            _mode = value;
            if (refill && IsInitialized) foreach (var p in _requested.ToArray()) StartLoad(p);
        }
    }
    private LocalAdMode _mode;
    /// <summary>In manual mode, whether the code that shows ads finishes them itself (tests) even with no <see cref="AdShown"/> handler.</summary>
    public bool ExpectsManualFinish { get; set; }
    /// <summary>Real seconds an automatic ad runs before it ends.</summary>
    public double AutoSeconds { get; set; } = 0.5;
    /// <summary>Placements that load by themselves without per-placement loading.</summary>
    public IReadOnlyList<string> Placements { get; set; } = DefaultPlacements;
    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    /// <summary>The ad on screen, if any.</summary>
    public PendingAd? Current { get; private set; }
    /// <summary>Raised when an ad goes up, for an overlay that lets the player watch or skip it.</summary>
    public event Action<PendingAd>? AdShown;

    public void AddListener(IVideoAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode, bool perPlacementLoading = false)
    {
        if (IsInitialized)
        {
            Log.Warning("video ads: already initialised");
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _perPlacement = perPlacementLoading;
        Log.Info($"video ads: initialised (game {gameId}, test {testMode}, per-placement loading {perPlacementLoading})");
        if (!perPlacementLoading) foreach (var p in Placements) _requested.Add(p);
        foreach (var p in _requested.ToArray()) StartLoad(p);
    }

    public void Load(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        _requested.Add(placementId);
        // Before initialisation the request is kept and served once the service starts.
        if (IsInitialized) StartLoad(placementId);
    }

    public bool IsReady(string placementId) => IsInitialized && Current is null && _ready.Contains(placementId);

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            _dispatcher.Post(() =>
            {
                Notify(l => l.OnAdError($"placement '{placementId}' is not ready"));
                Notify(l => l.OnAdFinished(placementId, ShowResult.Failed));
            });
            return;
        }
        _ready.Remove(placementId);
        if (Mode == LocalAdMode.FailAll)
        {
            Log.Info($"video ads: '{placementId}' failed to show");
            _dispatcher.Post(() =>
            {
                Notify(l => l.OnAdError($"placement '{placementId}' failed to show"));
                Notify(l => l.OnAdFinished(placementId, ShowResult.Failed));
            });
            if (!_perPlacement) StartLoad(placementId);
            else _requested.Remove(placementId);
            return;
        }
        var ad = new PendingAd(this, placementId);
        Current = ad;
        // The ad covers the app, which stands still under it as on a phone: no game time, no bot, no timer.
        _dispatcher.Engine.IsHeld = true;
        Log.Info($"video ads: showing '{placementId}'");
        _dispatcher.Post(() => Notify(l => l.OnAdStarted(placementId)));
        var shown = AdShown;
        shown?.Invoke(ad);
        // With nobody to put the test ad on screen, a manual ad would wait forever: it plays to the end by itself.
        if (Mode is LocalAdMode.WatchAll or LocalAdMode.SkipAll || (Mode == LocalAdMode.Manual && shown is null && !ExpectsManualFinish))
        {
            var result = Mode == LocalAdMode.SkipAll ? ShowResult.Skipped : ShowResult.Finished;
            _dispatcher.PostAfter(AutoSeconds, () => Finish(ad, result));
        }
    }

    internal void Finish(PendingAd ad, ShowResult result)
    {
        if (ad.IsOver) return;
        ad.IsOver = true;
        ad.Result = result;
        if (Current == ad)
        {
            Current = null;
            _dispatcher.Engine.IsHeld = false;
        }
        Log.Info($"video ads: '{ad.PlacementId}' {result}");
        _dispatcher.Post(() => Notify(l => l.OnAdFinished(ad.PlacementId, result)));
        // Without per-placement loading the placement reloads by itself; with it, the game asks again.
        if (!_perPlacement) StartLoad(ad.PlacementId);
        else _requested.Remove(ad.PlacementId);
    }

    private void StartLoad(string placementId)
    {
        if (Mode == LocalAdMode.NoFill || _ready.Contains(placementId)) return;
        _dispatcher.Post(() =>
        {
            if (Mode == LocalAdMode.NoFill || _ready.Contains(placementId)) return;
            _ready.Add(placementId);
            Notify(l => l.OnAdReady(placementId));
        });
    }

    private void Notify(Action<IVideoAdListener> call)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Log.Error($"video ad listener failed: {e}"); }
        }
    }
}
