namespace Korvane.Platform;

/// <summary>Base of the physics colliders (shapes attached to an object).</summary>
public abstract class Collider : Component
{
}

/// <summary>A collision reported to a component: the other collider and the contact points.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];
    public System.Numerics.Vector3 RelativeVelocity { get; init; }
}

public readonly record struct ContactPoint(System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, Collider OtherCollider, float Separation);
