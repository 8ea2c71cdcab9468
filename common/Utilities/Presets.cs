using System.Numerics;
using Korvane.Platform;

namespace Korvane;

/// <summary>Physics values a game pushes into the engine at start-up.</summary>
[Serializable]
public class PhysicsSettingsConfig
{
    public float bounceThreshold;
    public Vector3 gravity;

    public void Apply()
    {
        Physics.BounceThreshold = bounceThreshold;
        Physics.Gravity = gravity;
    }

    /// <summary>The reverse of Apply, for authoring: reads the engine's current values into the record.</summary>
    public void Grab()
    {
        bounceThreshold = Physics.BounceThreshold;
        gravity = Physics.Gravity;
    }
}

/// <summary>Shadow values a game pushes into the renderer at start-up.</summary>
[Serializable]
public class QualitySettingsConfig
{
    public float shadowDistance;
    public float shadowNearPlaneOffset;

    public void Apply()
    {
        QualitySettings.ShadowDistance = shadowDistance;
        QualitySettings.ShadowNearPlaneOffset = shadowNearPlaneOffset;
    }
}
