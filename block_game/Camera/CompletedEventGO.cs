using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>Base of the camera controls that tell when a gesture on them ended.</summary>
public class CompletedEventGO : Component
{
    public Action? CompletedEvent;

    protected void RaiseCompleted() => CompletedEvent?.Invoke();

    protected static OrbitCamera? Orbit => BlockWorld.Instance?.OrbitCamera;

    /// <summary>The screen width in pixels, the unit of every drag (never 0).</summary>
    protected static float W => Math.Max(1, Screen.Width);

    /// <summary>The pinch amount of two fingers: the distance before their latest movement minus the distance now, over the width.</summary>
    public static float Pinch(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1, float width)
    {
        float before = Vector2.Distance(p0 - d0, p1 - d1);
        float now = Vector2.Distance(p0, p1);
        return (before - now) / width;
    }
}
