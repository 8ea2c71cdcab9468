using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A spring from a point on this object's rigid body (<see cref="Anchor"/>, local space) to a
/// world point (<see cref="ConnectedAnchor"/>), which may be moved every frame. The spring has
/// rest length 0; <see cref="Damper"/> damps the anchor point's velocity. It is solved
/// implicitly each physics step, so stiff settings stay stable. No effect on a kinematic body.
/// </summary>
public sealed class SpringJoint : Component
{
    /// <summary>Stiffness in newtons per metre.</summary>
    public float Spring = 10f;
    /// <summary>Damping in newton-seconds per metre.</summary>
    public float Damper = 0.2f;
    /// <summary>The attachment point in the object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The world point the spring pulls toward.</summary>
    public Vector3 ConnectedAnchor;
    /// <summary>When set, the connected anchor is put at the anchor's current world point as the joint is enabled.</summary>
    public bool AutoConfigureConnectedAnchor = true;

    /// <summary>The anchor's current world point.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    protected internal override void OnEnable()
    {
        if (AutoConfigureConnectedAnchor) ConnectedAnchor = WorldAnchor;
        PhysicsWorld.Require().AddJoint(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveJoint(this);
    protected internal override void OnDestroy() => PhysicsWorld.Current?.RemoveJoint(this);
}
