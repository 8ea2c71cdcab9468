using System.Numerics;

namespace Korvane.Platform;

/// <summary>A collision reported to a component (a value, valid to keep): the other collider and the contact point.</summary>
public readonly struct Collision
{
    private readonly ContactPoint _contact;

    /// <summary>A contact with one point (the bridge reports the deepest point of each new touch).</summary>
    public Collision(Collider other, ContactPoint contact, Vector3 relativeVelocity)
    {
        Collider = other;
        _contact = contact;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the pair (the one this component's object touched).</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public int ContactCount => Collider is null ? 0 : 1;
    public ContactPoint GetContact(int index) =>
        index == 0 && ContactCount == 1 ? _contact : throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {ContactCount} contact points");
    /// <summary>The contact points as a list, made when asked for; code that runs on every contact reads <see cref="GetContact"/>.</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactCount == 0 ? [] : [_contact];
    /// <summary>Velocity of the receiving collider's body relative to the other's, just before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>
/// One point of a contact: where, the normal (pointing away from the other collider, toward
/// the receiving one), the two colliders, and the separation (negative when overlapping).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>An axis-aligned box in world space: centre and full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
