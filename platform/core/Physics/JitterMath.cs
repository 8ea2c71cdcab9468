using System.Numerics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>Conversions between System.Numerics and the physics library's types.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Applies a symmetric matrix to a vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>World inverse inertia applied to a vector: R I⁻¹ Rᵀ v.</summary>
    public static Vector3 InverseInertiaWorld(Jitter2.Dynamics.RigidBody body, Vector3 v)
    {
        var q = body.Orientation.N();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = body.InverseInertia;
        return Vector3.Transform(Mul(inv, local), q);
    }

    /// <summary>Rotation vector (axis × angle in radians) that turns a into b by the shortest way.</summary>
    public static Vector3 RotationBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }
}
