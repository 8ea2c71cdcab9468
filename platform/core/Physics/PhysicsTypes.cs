using System.Numerics;

namespace Korvane.Platform;

/// <summary>How two materials' values are combined on a contact (the higher-ranked rule of the two wins: Maximum over Multiply over Minimum over Average).</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface properties of a collider. Shared between colliders; changes take effect from the next physics step.</summary>
public sealed class PhysicMaterial : Asset
{
    /// <summary>0: no bounce, 1: fully elastic.</summary>
    public float Bounciness;
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    public PhysicMaterialCombine FrictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine = PhysicMaterialCombine.Average;

    /// <summary>Sets both friction values (the physics library uses one coefficient: the dynamic one).</summary>
    public float Friction
    {
        get => DynamicFriction;
        set => DynamicFriction = StaticFriction = value;
    }

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { Name = name; }

    /// <summary>The material of colliders that have none.</summary>
    public static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, float b, PhysicMaterialCombine ca, PhysicMaterialCombine cb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ca, (int)cb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>Freezes a body's motion along world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force or torque call changes the body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force, applied over one physics step (uses mass or inertia).</summary>
    Force = 0,
    /// <summary>Continuous acceleration over one physics step (ignores mass).</summary>
    Acceleration = 5,
    /// <summary>Instant impulse (uses mass or inertia).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity (ignores mass).</summary>
    VelocityChange = 2,
}

/// <summary>Whether drawing poses are smoothed between physics steps.</summary>
public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Layer masks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int AllLayers = -1;
    public const int Default = 1;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layers run from 0 to 31");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>Discrete: collisions tested at step poses. Continuous: swept, so small fast bodies do not pass through thin colliders.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1 }
