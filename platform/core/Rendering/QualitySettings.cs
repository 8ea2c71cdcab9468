namespace Korvane.Platform;

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Renderer quality settings the games switch: shadows and their range, quality level, anti-aliasing.</summary>
public static class QualitySettings
{
    /// <summary>Distance from the camera up to which shadows are drawn.</summary>
    public static float ShadowDistance { get; set; } = 40f;
    public static float ShadowNearPlaneOffset { get; set; } = 3f;
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    /// <summary>Index into the quality levels (0 lowest).</summary>
    public static int QualityLevel { get; set; } = 2;
    public static readonly string[] Names = ["Low", "Medium", "High"];
    public static int AntiAliasing { get; set; }
    /// <summary>Fraction of the window's resolution the 3D scene is drawn at (0.25..1); the UI is always drawn at full size.</summary>
    public static float RenderScale { get; set; } = 1f;
}
