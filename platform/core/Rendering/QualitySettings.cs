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
    /// <summary>The automatic anti-aliasing: multisampling on a graphics card, none under a software rasteriser.</summary>
    public const int AutomaticAntiAliasing = -1;

    /// <summary>
    /// Samples per pixel of the 3D scene's multisampling (smooth edges), where the GL offers it
    /// (its limit caps the count); 0 or 1 turns it off. <see cref="AutomaticAntiAliasing"/> takes
    /// 4 samples on a graphics card and none under a software rasteriser, where multisampling
    /// about doubles the cost of a frame.
    /// </summary>
    public static int AntiAliasing { get; set; } = AutomaticAntiAliasing;
    /// <summary>Fraction of the window's resolution the 3D scene is drawn at (0.25..1); the UI is always drawn at full size.</summary>
    public static float RenderScale { get; set; } = 1f;
}
