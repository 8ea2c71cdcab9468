using System.Numerics;
using System.Text;
using Korvane.Platform;

namespace Korvane;

/// <summary>Text coding both games store their profiles with.</summary>
public static class Utils
{
    /// <summary>UTF-8 bytes of the text (no byte-order mark) as standard padded Base64.</summary>
    public static string Base64Encode(string plainText) =>
        Convert.ToBase64String(new UTF8Encoding(false).GetBytes(plainText));

    /// <summary>
    /// Base64 text back to UTF-8 text; text that is not Base64 throws <see cref="FormatException"/>.
    /// Byte sequences that are not UTF-8 read as U+FFFD, as any UTF-8 reader does, so one damaged
    /// letter in a stored name does not cost the player the rest of the profile.
    /// </summary>
    public static string Base64Decode(string base64EncodedData) =>
        new UTF8Encoding(false).GetString(Convert.FromBase64String(base64EncodedData));
}

public static class MathUtils
{
    /// <summary>Wraps an angle in degrees once: 360 or more loses 360, below 0 gains 360.</summary>
    public static float ClampAngle(float angle)
    {
        if (angle >= 360f) return angle - 360f;
        if (angle < 0f) return angle + 360f;
        return angle;
    }

    /// <summary>
    /// Where a distance lies in an orbit camera's zoom range, 0 at the nearest and 1 at the
    /// farthest, once the camera's authored ranges are checked: an empty zoom range (it would
    /// divide by zero) and a pitch range whose lowest angle is above its highest (it cannot
    /// clamp) are logged, naming the camera; the zoom is then 0 and the camera keeps that distance.
    /// </summary>
    public static float OrbitZoom(string camera, float distance, float min, float max, float pitchMin, float pitchMax)
    {
        if (pitchMin > pitchMax) Log.Error($"{camera} does not tilt: VerticalAngleMin ({pitchMin}) is above VerticalAngleMax ({pitchMax})");
        if (max > min) return (distance - min) / (max - min);
        Log.Error($"{camera} does not zoom: DistanceMax ({max}) is not greater than DistanceMin ({min})");
        return 0;
    }

    /// <summary>
    /// Critically damped follow of a vector toward a goal with a stored velocity over one time
    /// step; never overshoots (an overshooting step lands on the goal and stops). No speed limit.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 value, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var c = value - goal;
        var m = (velocity + omega * c) * dt;
        velocity = (velocity - omega * m) * k;
        var result = goal + (c + m) * k;
        if (Vector3.Dot(goal - value, result - goal) > 0)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>value + amount, held at the ends of the int range instead of wrapping round (stored counters and totals).</summary>
    public static int AddSaturated(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>Horizontal field of view in degrees of a camera with the given vertical one and aspect (width / height).</summary>
    public static float CalcHorizontalFOVDegrees(float verticalFovDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalFovDegrees * MathF.PI / 180f / 2f) * aspect) * 180f / MathF.PI;
}
