using System.Numerics;

namespace Korvane.Platform;

public enum LightKind { Directional, Point }

/// <summary>A light for the lit shader: the scene's directional light, or a point light.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Shadows = true;
}
