namespace Korvane.Platform;

/// <summary>The engine's clocks for one run.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>Most scaled time one frame may hand to the physics steps.</summary>
    public const float MaxCatchUp = 0.333f;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled time since start.</summary>
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    /// <summary>Real seconds since start, standing still while the engine is held (<see cref="Engine.IsHeld"/>).</summary>
    public float RealtimeSinceStartup { get; internal set; }
    /// <summary>Real seconds since start as the host counts them, held frames included: the clock of whatever runs over a held game.</summary>
    public double HostRealtime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }
}

/// <summary>Static view of the running engine's clocks, for game code.</summary>
public static class Time
{
    private static TimeState S => Engine.Require().Time;

    /// <summary>Scaled frame time; inside a physics step, the fixed step length.</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float ElapsedTime => S.InPhysicsStep ? S.FixedTime : S.Time;
    public static float UnscaledTime => S.UnscaledTime;
    public static float FixedTime => S.FixedTime;
    public static float RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static long FrameCount => S.FrameCount;
}

/// <summary>The one seeded random generator that serves the game.</summary>
public static class GameRandom
{
    private static System.Random _rng = new(1);

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // Draw on a grid that reaches 1 exactly, so max itself can come up.
        double u = _rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform integer in [min, max), max excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Application-level settings and state.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current?.TargetFrameRate ?? -1;
        set { var e = Engine.Require(); e.TargetFrameRate = value; }
    }

    public static bool IsPaused => Engine.Current?.IsPaused ?? false;
    public static bool IsHeadless => Engine.Current?.IsHeadless ?? true;
    public static string Version => Engine.Current?.Settings.AppVersion ?? "1.0";
    /// <summary>The user's data folder of this run.</summary>
    public static string DataPath => Engine.Current?.Settings.DataDir ?? Path.GetTempPath();
    /// <summary>The game's authored content folder.</summary>
    public static string ContentPath => Engine.Current?.Settings.ContentDir ?? "content";

    public static void Quit() => Engine.Current?.RequestQuit();

    /// <summary>Opens a web page with the desktop's opener, or logs it when there is none.</summary>
    public static void OpenUrl(string url) => (Engine.Current?.Settings.UrlOpener ?? (u => Log.Info($"open url: {u}")))(url);
}
