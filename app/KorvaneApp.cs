using Korvane.Platform;
using Korvane.Platform.Desktop;
using Korvane.Platform.Services;

namespace Korvane.App;

/// <summary>The app's run: options, data folder and log, the game's scenes on the chosen host.</summary>
public static class KorvaneApp
{
    /// <summary>
    /// ExitUsage is for a command line or input script that is refused, ExitFailure for a run that
    /// could not start, broke off or left no requested screenshot.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>
    /// Runs the app. With <paramref name="startupProfile"/> (the executable itself, not tests
    /// running it in their process) the methods a game's start compiles are recorded, and
    /// compiled ahead on other cores at the next start (see <see cref="StartupProfile"/>).
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool startupProfile = false)
    {
        AppOptions options;
        ScriptedInput? script = null;
        string dataDir;
        try
        {
            options = AppOptions.Parse(args);
            if (options.Help) { stdout.WriteLine(AppOptions.UsageFor(Command)); return ExitOk; }
            options.CheckFiles();
            dataDir = options.ResolveDataDir();
            AppOptions.CheckDataDir(dataDir);
            if (options.InputFile is { } file) script = ScriptedInput.Load(file);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"korvane: {e.Message}");
            stderr.WriteLine($"try '{Command} --help'");
            return ExitUsage;
        }

        var game = GameCatalog.Find(options.Game)!;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"korvane: the data folder {dataDir} cannot be made: {e.Message}");
            return ExitFailure;
        }
        if (!options.Headless && !DesktopHost.DisplayAvailable)
        {
            stderr.WriteLine("korvane: no display to open a window on (DISPLAY is not set); run with --headless or under xvfb-run");
            return ExitFailure;
        }

        if (startupProfile) StartupProfile.Begin(game.Name, dataDir);
        string logPath = Path.Combine(dataDir, "korvane.log");
        Log.OpenFile(logPath);
        using var signals = new QuitSignals();
        try
        {
            var settings = SettingsFor(options, dataDir);
            Log.Info($"korvane: {game.Title}, {(options.Headless ? "headless" : "window")}, device {options.Device.ToString().ToLowerInvariant()}, data {dataDir}");
            return options.Headless ? RunHeadless(game, settings, options, script, signals) : RunDesktop(game, settings, options, script, signals);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The host was disposed on the way out here, which sent the game its quit step (the
            // games save their profile there), so only the run is lost, not what the player had.
            Log.Error($"korvane stopped: {e}");
            stderr.WriteLine($"korvane: stopped by an error ({e.GetType().Name}: {e.Message}); the game's quit step ran first; details in {logPath}");
            return ExitFailure;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>What the options set up in the engine and the game before the first scene loads.</summary>
    private static void Prepare(Engine engine, AppOptions options)
    {
        engine.Module<ServiceSet>().AdMode = options.Ads;
        // This is a static field, so it is written on each run, with -1 when no level was asked
        // for. Parse has already refused a level for the other games.
        Korvane.Balls.GameAPI.EditorRequestLoad = options.LevelScene ?? -1;
    }

    /// <summary>The command as the user runs it, for hints: <c>korvane</c> when installed, else through the build tool.</summary>
    public static string Command => CommandFor(Environment.ProcessPath, Environment.GetEnvironmentVariable("PATH"));

    public const string InstalledCommand = "korvane", SourceCommand = "dotnet run --project app --";

    /// <summary>
    /// <c>korvane</c> when the running program is a <c>korvane</c> found through the search path;
    /// otherwise (run from its build folder, by <c>dotnet run</c> or as <c>dotnet korvane.dll</c>) the source command.
    /// </summary>
    public static string CommandFor(string? processPath, string? searchPath)
    {
        if (string.IsNullOrEmpty(processPath) || string.IsNullOrEmpty(searchPath)) return SourceCommand;
        // Under "dotnet korvane.dll" the process is dotnet itself, so it fails here. Dropping the
        // extension lets korvane.exe match too.
        if (!string.Equals(Path.GetFileNameWithoutExtension(processPath), InstalledCommand, StringComparison.Ordinal)) return SourceCommand;
        var folder = Path.GetDirectoryName(Path.GetFullPath(processPath));
        foreach (var entry in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would be resolved against the working folder and could match by
            // chance.
            if (!Path.IsPathRooted(entry)) continue;
            // The entry loses its trailing separator because GetDirectoryName returns none: for
            // /usr/local/bin/korvane, the entry "/usr/local/bin/" becomes "/usr/local/bin" and
            // matches.
            if (string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(entry)), folder, StringComparison.Ordinal)) return InstalledCommand;
        }
        return SourceCommand;
    }

    /// <summary>What the engine is told of this run; a seed given on the command line overrides the game's own rule.</summary>
    public static EngineSettings SettingsFor(AppOptions options, string dataDir) => new()
    {
        DataDir = dataDir,
        ContentDir = ContentLocator.Find(),
        Seed = options.Seed ?? new EngineSettings().Seed,
        SeedGiven = options.Seed is not null,
        Headless = options.Headless,
    };

    private static int RunHeadless(GameEntry game, EngineSettings settings, AppOptions options, ScriptedInput? script, QuitSignals signals)
    {
        // The chosen device reaches a headless run only as this DPI, worked out by the same
        // DesktopHost rule.
        using var host = new HeadlessHost(game.Scenes(settings.ContentDir), settings, dpi: DesktopHost.DpiFor(options.Device, 540, 960));
        game.Register?.Invoke(host.Engine);
        Prepare(host.Engine, options);
        host.Start();
        // Above 0 in a headless run, so the loop below has an end even without --frames.
        int frames = options.FramesToRun, run = 0;
        while (run < frames && !host.Engine.QuitRequested && !signals.Check())
        {
            // FrameCount + 1 names the frame about to be stepped: an event for frame 10 is queued
            // while the count stands at 9. It must precede Step for that frame to see it.
            script?.Before(host.Engine.Time.FrameCount + 1, host.Engine.Input);
            host.Step();
            run++;
        }
        Log.Info($"ran {run} frames headless");
        return ExitOk;
    }

    private static int RunDesktop(GameEntry game, EngineSettings settings, AppOptions options, ScriptedInput? script, QuitSignals signals)
    {
        // A script replays the same in the window as headless: its frames are 1/60 s whatever the wall clock says.
        var (width, height) = DesktopHostOptions.DefaultSize(options.Device);
        var hostOptions = new DesktopHostOptions
        {
            Width = width,
            Height = height,
            Device = options.Device,
            Title = $"Korvane: {game.Title}",
            PauseWithoutFocus = true,
            FixedFrameTime = script is null ? null : HeadlessHost.FrameTime,
        };
        // The scene list and the first scene's document are read while the window opens.
        var scenes = Task.Run(() =>
        {
            var source = game.Scenes(settings.ContentDir);
            (source as SceneDocumentSource)?.ReadAhead(0);
            return source;
        });
        using var host = new DesktopHost(() => scenes.GetAwaiter().GetResult(), settings, hostOptions);
        game.Register?.Invoke(host.Engine);
        Prepare(host.Engine, options);
        host.Start();
        long frames = host.Run(options.FramesToRun, options.Screenshot, _ =>
        {
            if (signals.Check()) host.Engine.RequestQuit();
            script?.Before(host.Engine.Time.FrameCount + 1, host.Engine.Input);
        });
        Log.Info($"drew {host.DrawnFrames} frames ({frames} run) at {host.MeasuredFrameRate:F0} frames per second");
        if (options.Screenshot is { } shot)
        {
            if (host.LastScreenshot is null) { Log.Error($"no screenshot was written to {shot} (the window closed before the last frame, or the file could not be written)"); return ExitFailure; }
            Log.Info($"screenshot saved to {Path.GetFullPath(shot)}");
        }
        return ExitOk;
    }
}

/// <summary>
/// Finds the content folder: the one beside the program (a player's build carries its content
/// there, so it runs from any working folder), else the nearest content/ above the working
/// folder, else above the app's own folder.
/// </summary>
public static class ContentLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }
}
