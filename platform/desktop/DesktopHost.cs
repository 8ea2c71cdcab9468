using System.Diagnostics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>What the desktop window stands for: a phone (5.5-inch diagonal) or a tablet (10-inch).</summary>
public enum DeviceKind { Phone, Tablet }

public sealed class DesktopHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The window a device opens with: a 540x960 phone, or a tablet's 3:4 at the same height (720x960).</summary>
    public static (int Width, int Height) DefaultSize(DeviceKind device) => device == DeviceKind.Tablet ? (720, 960) : (540, 960);
    public DeviceKind Device { get; set; } = DeviceKind.Phone;
    public string Title { get; set; } = "Korvane";
    public bool Resizable { get; set; } = true;
    /// <summary>Open the sound device (a missing one is tolerated either way).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>
    /// Stand still while the window has no focus, as an app in a phone's background. The app
    /// turns it on; hosts that drive frames themselves (window tests, benchmarks) leave it off, so
    /// another window taking the focus does not stop their frames.
    /// </summary>
    public bool PauseWithoutFocus { get; set; }
    /// <summary>
    /// When set, every frame advances the game's clocks (real time included) by this many seconds
    /// whatever the wall clock says, as the headless host does: window tests on a loaded machine
    /// then play the same game as on an idle one. Unset, frames take their measured length.
    /// </summary>
    public float? FixedFrameTime { get; set; }
}

/// <summary>Thrown instead of opening a window where there is no display (raylib would end the process).</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}

/// <summary>
/// Runs a game's scene list in a raylib window with real frame times: input from the mouse,
/// one engine frame, then drawing. Focus loss pauses the application (no frames run until the
/// focus is back), closing the window quits.
/// Every call must come from the thread that created the host (raylib ignores other threads).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultFrameRate = 60;
    /// <summary>The log line's start once the first frame is on the screen (start-up is measured to it).</summary>
    public const string FirstFrameLine = "first frame drawn";
    /// <summary>Longest frame time handed to the engine, so a stall (a dragged window, a debugger) does not jump the game.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private readonly DesktopInput _input;
    private readonly X11ButtonEvents? _buttons;
    private readonly Stopwatch _clock = new();
    private double _fixedClock;
    private readonly RaylibSoundPlayer _sound;
    private readonly int _thread;
    private double _lastFrameAt, _pausedSeconds;
    private int _appliedFps = -2, _appliedWidth = -1, _appliedHeight = -1;
    private readonly FocusTracker _focus = new();
    private bool _disposed, _windowOpen;
    private long _drawnFrames;
    private double _firstDrawAt = -1;

    public Engine Engine { get; }
    public Renderer Renderer { get; }
    public DesktopHostOptions Options { get; }
    public bool SoundDeviceReady { get; }
    internal RaylibSoundPlayer Sound => _sound;
    /// <summary>Frames drawn so far and their rate since the first one.</summary>
    public long DrawnFrames => _drawnFrames;
    public double MeasuredFrameRate => _drawnFrames > 1 && _clock.Elapsed.TotalSeconds > _firstDrawAt
        ? (_drawnFrames - 1) / (_clock.Elapsed.TotalSeconds - _firstDrawAt) : 0;
    public bool WindowClosed { get; private set; }
    /// <summary>Where the game draws in the window (<see cref="GameArea"/>); the engine's screen is its size.</summary>
    public GameArea Area { get; private set; }
    /// <summary>Full path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Whether a window can be opened here: a display on Linux (DISPLAY set); always elsewhere.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Pixels per inch of a window of this size taken as the given kind of device.</summary>
    public static float DpiFor(DeviceKind kind, int width, int height)
    {
        float inches = kind == DeviceKind.Tablet ? 10f : 5.5f;
        float diagonal = MathF.Sqrt((float)width * width + (float)height * height);
        return diagonal > 0 ? diagonal / inches : 0;
    }

    public DesktopHost(ISceneSource scenes, EngineSettings? settings = null, DesktopHostOptions? options = null)
        : this(() => scenes, settings, options) { }

    /// <summary>
    /// Opens the window, then asks for the scene list: a list still being read on another thread
    /// (the app reads its documents while the window opens) is waited for only then.
    /// </summary>
    public DesktopHost(Func<ISceneSource> scenes, EngineSettings? settings = null, DesktopHostOptions? options = null)
    {
        if (!DisplayAvailable)
            throw new NoDisplayException("no display to open a window on (DISPLAY is not set); run under a display or xvfb-run, or use --headless");
        Options = options ?? new DesktopHostOptions();
        if (Options.Width <= 0 || Options.Height <= 0) throw new ArgumentException("window size must be positive", nameof(options));
        settings ??= new EngineSettings();
        settings.Headless = false;
        _thread = Environment.CurrentManagedThreadId;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // The window does not take the focus when it opens: the window manager gives it, as to
            // any new window. Taking it would pause a game in a window beside this one (two test
            // runs sharing a virtual display would stop each other).
            Raylib.SetConfigFlags((Options.Resizable ? ConfigFlags.ResizableWindow : 0) | ConfigFlags.UnfocusedWindow);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
            _windowOpen = true;
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
            // Escape is the game's back key, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            _buttons = X11ButtonEvents.TryOpen();
            _input = new DesktopInput(_buttons);
            if (Options.Audio)
            {
                Raylib.InitAudioDevice();
                SoundDeviceReady = Raylib.IsAudioDeviceReady();
                if (!SoundDeviceReady) Log.Warning("no sound device: sounds are silent");
            }
            _sound = new RaylibSoundPlayer(SoundDeviceReady);
            Renderer = new Renderer();
            Engine = new Engine(scenes(), settings);
            Audio.Player = _sound;
            UpdateScreen();
        }
        catch
        {
            _buttons?.Dispose();
            if (SoundDeviceReady) Raylib.CloseAudioDevice();
            Renderer?.Dispose();
            if (_windowOpen) Raylib.CloseWindow();
            Engine?.Shutdown();
            throw;
        }
        _clock.Start();
    }

    /// <summary>Loads the first scene (before frame 1).</summary>
    public DesktopHost Start(int firstScene = 0)
    {
        CheckThread();
        Engine.Start(firstScene);
        _lastFrameAt = _clock.Elapsed.TotalSeconds;
        return this;
    }

    /// <summary>
    /// One frame: window events, input, the engine frame, drawing (with a screenshot when a path
    /// is given). False once the window was closed or the game asked to quit.
    /// </summary>
    public bool Step(string? screenshotPath = null)
    {
        CheckThread();
        if (_disposed || WindowClosed) return false;
        if (Raylib.WindowShouldClose()) { WindowClosed = true; return false; }
        ApplyFrameRate();
        bool visible = UpdateScreen();
        UpdateFocus();
        double now = _clock.Elapsed.TotalSeconds;
        if (Engine.IsPaused)
        {
            // In the background, as on a phone: no frame runs and no clock moves. The time
            // spent here is left out of the game's real time, so it resumes where it was.
            _pausedSeconds += now - _lastFrameAt;
            _lastFrameAt = now;
            _input.Discard();
        }
        else
        {
            if (visible)
            {
                _input.Poll(Engine.Input, Area);
                _input.PollKeyboard(Engine.FindModule<UiModule>());
            }
            else _input.Discard();   // clicks elsewhere while minimised are not the game's
            if (Options.FixedFrameTime is float fixedDt)
            {
                _fixedClock += fixedDt;
                Engine.Frame(fixedDt, (float)_fixedClock);
            }
            else
            {
                float dt = (float)Math.Clamp(now - _lastFrameAt, 0, MaxFrameTime);
                Engine.Frame(dt, (float)(now - _pausedSeconds));
            }
            _lastFrameAt = now;
        }

        if (visible)
        {
            if (Renderer.Draw(Engine, Area, screenshotPath)) LastScreenshot = Path.GetFullPath(screenshotPath!);
            if (_firstDrawAt < 0)
            {
                _firstDrawAt = _clock.Elapsed.TotalSeconds;
                Log.Info($"{FirstFrameLine}, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the program started");
            }
            _drawnFrames++;
        }
        else
        {
            // Nothing to draw into; still let raylib handle window events and keep the pace.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            if (screenshotPath is not null) Log.Warning($"screenshot {screenshotPath} skipped: the window is minimised");
        }
        return !Engine.QuitRequested;
    }

    /// <summary>
    /// Runs until the window is closed, the game quits or (when positive) the frame count is
    /// reached; saves the last frame when asked: frame <paramref name="maxFrames"/>, or, with no
    /// count, the last one drawn before the run ended (closed, quit or signalled).
    /// </summary>
    public long Run(int maxFrames = 0, string? screenshotPath = null, Action<long>? beforeFrame = null)
    {
        long frames = 0;
        while (maxFrames <= 0 || frames < maxFrames)
        {
            beforeFrame?.Invoke(frames + 1);
            bool last = maxFrames > 0 && frames + 1 == maxFrames;
            bool more = Step(last ? screenshotPath : null);
            if (!WindowClosed) frames++;
            if (!more) break;
        }
        if (maxFrames <= 0 && screenshotPath is not null && _drawnFrames > 0) SaveLastFrame(screenshotPath);
        return frames;
    }

    /// <summary>Draws the scene as it stands once more, as the last frame showed it, and saves it.</summary>
    private void SaveLastFrame(string path)
    {
        CheckThread();
        if (_disposed || !UpdateScreen()) return;
        if (Renderer.Draw(Engine, Area, path)) LastScreenshot = Path.GetFullPath(path);
    }

    private void ApplyFrameRate()
    {
        int target = Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : DefaultFrameRate;
        if (target == _appliedFps) return;
        Raylib.SetTargetFPS(target);
        _appliedFps = target;
    }

    /// <summary>
    /// Fits the game's area to the window and copies it to the screen; a minimised or zero-size
    /// window keeps the last size. False when there is nothing to draw into.
    /// </summary>
    private bool UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || Raylib.IsWindowMinimized()) return false;
        if (w == _appliedWidth && h == _appliedHeight) return true;
        (_appliedWidth, _appliedHeight) = (w, h);
        var area = Area = GameArea.Fit(w, h, Options.Device);
        var s = Engine.Screen;
        s.Width = area.Width;
        s.Height = area.Height;
        s.Dpi = DpiFor(Options.Device, area.Width, area.Height);
        return true;
    }

    /// <summary>Where the focus flag is read; tests stand in for the window manager here.</summary>
    internal Func<bool> WindowFocused { get; set; } = () => Raylib.IsWindowFocused();

    private bool Focused => !Options.PauseWithoutFocus || WindowFocused();

    private void UpdateFocus()
    {
        if (_focus.Update(Focused) is bool paused) Engine.SetPaused(paused);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the desktop host must be used from the thread that opened its window");
    }

    /// <summary>Sends the quit step (engine shutdown), then closes the sound device and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        try { Engine.Shutdown(); }
        finally
        {
            if (ReferenceEquals(Audio.Player, _sound)) Audio.Player = null!;
            _sound.Dispose();
            Renderer.Dispose();
            _buttons?.Dispose();
            if (SoundDeviceReady) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>
/// Turns the window's focus flag into pause changes: losing focus pauses, regaining it resumes.
/// A window that has never had focus (a virtual display without a window manager) is not paused.
/// </summary>
internal sealed class FocusTracker
{
    private bool _hadFocus, _focused;

    /// <summary>The pause state to send, or null when nothing changed.</summary>
    public bool? Update(bool focused)
    {
        if (!_hadFocus)
        {
            // The first focus is the start of the run, not a return from a pause.
            _hadFocus = _focused = focused;
            return null;
        }
        if (focused == _focused) return null;
        _focused = focused;
        return !focused;
    }
}
