using Korvane.Platform;

namespace Korvane.Balls;

public enum HapticImpulse { Light = 0, Medium = 1 }

/// <summary>
/// The ball game's door to the haptic service. Level objects and the ball ask for impulses
/// here; the flow controller connects <see cref="Output"/> to the platform's haptic service
/// (without it the requests are only counted). <see cref="Enabled"/> mirrors the service's
/// global switch, set from the profile by the flow controller.
/// </summary>
public static class Haptics
{
    /// <summary>Global on/off: impulses asked for while off are counted but not played.</summary>
    public static bool Enabled = true;

    /// <summary>Where played impulses go (the platform's haptic service); none plays nothing.</summary>
    public static Action<HapticImpulse>? Output;

    public static int LightCount { get; private set; }
    public static int MediumCount { get; private set; }

    public static void Light() => Impulse(HapticImpulse.Light);
    public static void Medium() => Impulse(HapticImpulse.Medium);

    public static void Impulse(HapticImpulse strength)
    {
        if (strength == HapticImpulse.Light) LightCount++; else MediumCount++;
        if (Enabled) Output?.Invoke(strength);
    }

    /// <summary>Forgets the counts (between runs and tests).</summary>
    public static void ResetCounts() { LightCount = 0; MediumCount = 0; }
}
