using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Runs a game's scene list with no window: a fixed 1/60 s frame, so runs are reproducible.
/// Tests step it frame by frame, inject pointers and read the scene and the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public Engine Engine { get; }
    public double RealTime { get; private set; }

    public HeadlessHost(ISceneSource scenes, EngineSettings? settings = null, int width = 540, int height = 960, float? dpi = null)
    {
        settings ??= new EngineSettings();
        settings.Headless = true;
        Engine = new Engine(scenes, settings);
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        // A 540x960 window taken as a 5.5-inch phone when no density is given.
        Engine.Screen.Dpi = dpi ?? MathF.Sqrt(width * width + height * height) / 5.5f;
    }

    /// <summary>Loads the first scene (before frame 1).</summary>
    public HeadlessHost Start(int firstScene = 0)
    {
        Engine.Start(firstScene);
        return this;
    }

    /// <summary>Runs frames, each of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RealTime += FrameTime;
            Engine.Frame(FrameTime, (float)RealTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    // ---- pointer input (screen pixels, origin bottom-left) ----
    public void PointerDown(Vector2 position, int id = 0) => Engine.Input.Down(id, position);
    public void PointerMove(Vector2 position, int id = 0) => Engine.Input.Move(id, position);
    public void PointerUp(Vector2 position, int id = 0) => Engine.Input.Up(id, position);

    /// <summary>A tap: pressed for one frame, released the next.</summary>
    public void Tap(Vector2 position, int id = 0)
    {
        PointerDown(position, id);
        Step();
        PointerUp(position, id);
        Step();
    }

    /// <summary>A press, a straight drag over the given frames, and a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int id = 0)
    {
        PointerDown(from, id);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames), id);
            Step();
        }
        PointerUp(to, id);
        Step();
    }

    public void Pause(bool paused) => Engine.SetPaused(paused);

    public void Dispose() => Engine.Shutdown();
}
