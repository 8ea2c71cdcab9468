using Korvane.Platform;

namespace Korvane;

public enum DeviceType { Phone = 0, Tablet = 1 }

/// <summary>Classifies the device once at start-up (phone or tablet) and derives the UI scale.</summary>
public static class MobileDevice
{
    public static DeviceType Device = DeviceType.Phone;
    public static string? DeviceModel;
    public static float DeviceInchSize;
    public static float UICoefficient = 1f;
    public static float Aspect;
    public const float ReferenceInchSize = 5.5f;
    public const float TabletInchSize = 6.8f;
    /// <summary>The single-precision float nearest to 151/90 (bits 3FD6C16C).</summary>
    private const float TabletAspectLimit = 1.6777778f;

    public static void Initialize()
    {
        Device = DeviceType.Phone;
        DeviceModel = Screen.DeviceModel;
        float w = Screen.Width, h = Screen.Height;
        // A minimised window reports no size: take it as square rather than divide by zero.
        Aspect = w > 0 && h > 0 ? w / h : 1f;
        if (Aspect < 1f) Aspect = 1f / Aspect;
        DeviceInchSize = GetInchSize();
        if (Engine.Current?.Screen.IsEditor == true)
        {
            CheckScreenResolution();
            DeviceInchSize = Device == DeviceType.Tablet ? 10.0f : 6.1f;
        }
        else if (DeviceInchSize >= TabletInchSize) Device = DeviceType.Tablet;
        else CheckScreenResolution();

        if (Device == DeviceType.Tablet && DeviceInchSize > 0) UICoefficient = DeviceInchSize / ReferenceInchSize;
    }

    /// <summary>The screen diagonal in inches; 0 when the screen reports no density.</summary>
    public static float GetInchSize()
    {
        float dpi = Screen.Dpi;
        if (!(dpi > 0)) return 0f;
        float w = Screen.Width / dpi, h = Screen.Height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    private static void CheckScreenResolution()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        float ratio = w > h ? w / h : h / w;
        if (ratio < TabletAspectLimit) Device = DeviceType.Tablet;
    }
}

public static class UIHelper
{
    /// <summary>Locks the screen to upright portrait.</summary>
    public static void LockPortraitMode()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
    }
}
