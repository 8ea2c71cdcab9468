namespace Korvane.Platform.Services;

/// <summary>
/// The outside services of one run. Each is the local stand-in unless the app sets another
/// before first use. Files live in the data folder under the game's name (the scene list's
/// folder name): <c>&lt;game&gt;.analytics.jsonl</c> and <c>&lt;game&gt;.remote.json</c>, the latter
/// falling back to <c>remote_settings.json</c> in the game's content folder.
/// </summary>
public sealed class ServiceSet : EngineModule
{
    private IVideoAdService? _videoAds;
    private ISecondAdService? _secondAds;
    private IEventAnalytics? _analytics;
    private IProgressionAnalytics? _progressionAnalytics;
    private ISocialNetwork? _social;
    private IRemoteSettings? _remote;
    private IStorePage? _store;
    private IHaptics? _haptics;
    private IConnectivity? _connectivity;
    private AnalyticsFile? _analyticsFile;
    private string? _game;
    private string? _contentDir;

    public ServiceDispatcher Dispatcher => Engine.Module<ServiceDispatcher>();

    public string Game
    {
        get => _game ??= Engine.Scenes is SceneDocumentSource d ? d.Game : "game";
        set => _game = value;
    }

    public string ContentDir
    {
        get => _contentDir ??= Engine.Scenes is SceneDocumentSource d ? d.GameDir : Engine.Settings.ContentDir;
        set => _contentDir = value;
    }

    public string AnalyticsPath => Path.Combine(Engine.Settings.DataDir, Game + ".analytics.jsonl");
    public string RemoteSettingsPath => Path.Combine(Engine.Settings.DataDir, Game + ".remote.json");
    public string ShippedRemoteSettingsPath => Path.Combine(ContentDir, "remote_settings.json");

    private AnalyticsFile File => _analyticsFile ??= new AnalyticsFile(AnalyticsPath);

    /// <summary>
    /// How the local video-ad stand-in ends its ads; none for the host's default: headless runs
    /// watch every ad to the end by themselves, the desktop shows the test ad until the player
    /// skips or closes it. <see cref="LocalAdMode.NoFill"/> and <see cref="LocalAdMode.FailAll"/>
    /// stand for a service that never has an ad or fails every show. Set before first use.
    /// </summary>
    public LocalAdMode? AdMode { get; set; }

    /// <summary>The video-ad service; the local stand-in draws its test ad through <see cref="TestAdOverlay"/>.</summary>
    public IVideoAdService VideoAds
    {
        get
        {
            if (_videoAds is not null) return _videoAds;
            var ads = new LocalVideoAds(Dispatcher, AdMode ?? (Engine.IsHeadless ? LocalAdMode.WatchAll : LocalAdMode.Manual));
            // On the desktop the test ad's countdown is long enough to be seen.
            if (!Engine.IsHeadless) ads.AutoSeconds = 3.0;
            Engine.Module<TestAdOverlay>().Ads = ads;
            return _videoAds = ads;
        }
        set => _videoAds = value;
    }

    public ISecondAdService SecondAds { get => _secondAds ??= new LocalSecondAds(Dispatcher); set => _secondAds = value; }
    public IEventAnalytics Analytics { get => _analytics ??= new LocalEventAnalytics(File); set => _analytics = value; }
    public IProgressionAnalytics ProgressionAnalytics { get => _progressionAnalytics ??= new LocalProgressionAnalytics(File); set => _progressionAnalytics = value; }
    public ISocialNetwork Social { get => _social ??= new LocalSocialNetwork(Dispatcher); set => _social = value; }
    public IRemoteSettings RemoteSettings
    {
        get => _remote ??= new LocalRemoteSettings(Dispatcher, RemoteSettingsPath, ShippedRemoteSettingsPath);
        set => _remote = value;
    }
    public IStorePage StorePage { get => _store ??= new LocalStorePage(); set => _store = value; }
    public IHaptics Haptics { get => _haptics ??= new LocalHaptics(); set => _haptics = value; }
    public IConnectivity Connectivity { get => _connectivity ??= new LocalConnectivity(); set => _connectivity = value; }

    /// <summary>Buffered analytics reach the file when the run ends.</summary>
    public override void OnShutdown() => _analytics?.Flush();
}

/// <summary>Static access to the running engine's outside services, for the games' Manager adapters.</summary>
public static class ServiceHub
{
    public static ServiceSet Set => Engine.Require().Module<ServiceSet>();

    public static IVideoAdService VideoAds => Set.VideoAds;
    public static ISecondAdService SecondAds => Set.SecondAds;
    public static IEventAnalytics Analytics => Set.Analytics;
    public static IProgressionAnalytics ProgressionAnalytics => Set.ProgressionAnalytics;
    public static ISocialNetwork Social => Set.Social;
    public static IRemoteSettings RemoteSettings => Set.RemoteSettings;
    public static IStorePage StorePage => Set.StorePage;
    public static IHaptics Haptics => Set.Haptics;
    public static IConnectivity Connectivity => Set.Connectivity;
}
