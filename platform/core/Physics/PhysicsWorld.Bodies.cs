using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>Bodies, colliders and joints entering and leaving the world, and the library bodies built for them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest enabled rigid body in the world on the collider's object or a parent.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (!c.CanAttach) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Rigidbody rb && !rb.IsDestroyed && rb.Body is not null) return rb;
        }
        return null;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null || rb.IsDestroyed) return;
        if (!(rb.Mass > 0)) { Log.Warning($"Rigidbody on '{rb.Name}': mass {rb.Mass} is not positive, using 1"); rb.Mass = 1; }
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.EnableCcd = false;
        rb.Body = body;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.AffectedByGravity = rb.UseGravity;
        _bodies.Add(rb);

        // Adopt the colliders below that now belong to this body.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
        {
            if (!c.InWorld || FindOwner(c) != rb) continue;
            Detach(c);
            c.Owner = rb;
            rb.Colliders.Add(c);
        }
        RebuildBody(rb);
        body.Position = (rb.Transform.Position + Vector3.Transform(rb.ComLocal, rb.Transform.Rotation)).J();
        body.Orientation = rb.Transform.Rotation.J();
        rb.LastPoseVersion = rb.Transform.PoseVersion;
        rb.PrevPos = rb.CurPos = rb.Transform.Position;
        rb.PrevRot = rb.CurRot = rb.Transform.Rotation;
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.J();
            body.AngularVelocity = rb.StoredAngularVelocity.J();
        }
        if (rb.SleepRequested) body.SetActivationState(false);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.SaveVelocities();
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders) UnmapShapes(c);
        rb.Colliders.Clear();
        _bodies.Remove(rb);
        _world.Remove(body);
        rb.Body = null;
        // Its colliders stay: as static shapes following their object, or on a body further up.
        foreach (var c in colliders)
        {
            c.Owner = null;
            if (c.IsDestroyed || !c.InWorld) continue;
            Attach(c);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.InWorld || c.IsDestroyed) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.InWorld = true;
        _colliders.Add(c);
        Attach(c);
        WakeAround(c.Bounds);
    }

    /// <summary>
    /// Takes a collider out of the world (switched off or its object deactivated). A static
    /// collider keeps its body and shapes, which the contact filter and the queries pass over
    /// while it is out, so switching it back on builds nothing.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        var bounds = c.Bounds;
        if (c.Owner is not null || c.StaticBody is null) Detach(c);
        c.InWorld = false;
        _colliders.Remove(c);
        // No exit for a collider that leaves the world; a later return gives a fresh enter.
        ForgetPairs(c);
        WakeAround(bounds);
    }

    /// <summary>A destroyed collider leaves the world for good, with the body it kept while switched off.</summary>
    internal void DestroyCollider(Collider c)
    {
        RemoveCollider(c);
        DropParked(c);
    }

    private void DropParked(Collider c)
    {
        if (c.StaticBody is not { } body) return;
        c.StaticBody = null;
        UnmapShapes(c);
        if (body.World == _world) _world.Remove(body);
    }

    internal void ShapesChanged(Rigidbody rb)
    {
        if (rb.Body is not null) RebuildBody(rb);
    }

    internal void AddJoint(SpringJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(SpringJoint j) => _joints.Remove(j);

    /// <summary>Puts a registered collider on its owning body, or on a static body of its own.</summary>
    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        if (owner is not null)
        {
            DropParked(c);
            c.Owner = owner;
            owner.Colliders.Add(c);
            RebuildBody(owner);
            return;
        }
        if (c is MeshCollider && c.GetComponentInParent<Rigidbody>(true) is not null)
            Log.Warning($"MeshCollider on '{c.Name}' stays static: triangle meshes do not move with rigid bodies");
        // A body kept from the last time the collider was on comes back where its object is now.
        if (c.StaticBody is { } kept)
        {
            if (kept.World == _world)
            {
                kept.Position = c.Transform.Position.J();
                kept.Orientation = c.Transform.Rotation.J();
                c.StaticPoseVersion = c.Transform.PoseVersion;
                if (c.NeedsRebuild()) RebuildStatic(c, kept);
                // The library does not test pairs of a static and a sleeping body again, so the
                // next step looks for what the returned trigger overlaps itself.
                if (!_returned.Contains(c)) _returned.Add(c);
                return;
            }
            c.StaticBody = null;
            UnmapShapes(c);
        }
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.Position = c.Transform.Position.J();
        body.Orientation = c.Transform.Rotation.J();
        c.StaticBody = body;
        c.StaticPoseVersion = c.Transform.PoseVersion;
        BuildShapes(c, Vector3.Zero, Quaternion.Identity);
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
    }

    private void RebuildStatic(Collider c, RigidBody body)
    {
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        BuildShapes(c, Vector3.Zero, Quaternion.Identity);
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
    }

    private void Detach(Collider c)
    {
        if (c.Owner is { } owner)
        {
            UnmapShapes(c);
            owner.Colliders.Remove(c);
            c.Owner = null;
            if (owner.Body is not null) RebuildBody(owner);
        }
        else if (c.StaticBody is { } body)
        {
            UnmapShapes(c);
            _world.Remove(body);
            c.StaticBody = null;
        }
    }

    private void UnmapShapes(Collider c)
    {
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void BuildShapes(Collider c, Vector3 offset, Quaternion rotation)
    {
        UnmapShapes(c);
        var scale = c.Transform.LossyScale;
        c.BuiltScale = scale;
        c.BuildShapes(offset, rotation, scale, c.Shapes);
        foreach (var s in c.Shapes) _byShape[s.ShapeId] = c;
    }

    /// <summary>Rebuilds a body's shapes from its colliders, its centre of mass and its mass.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var refPos = rb.Transform.Position;
        var refRot = rb.Transform.Rotation;
        var inv = Quaternion.Conjugate(refRot);
        var oldCom = rb.ComLocal;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        float massSum = 0; Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            var off = Vector3.Transform(c.Transform.Position - refPos, inv);
            var rot = Quaternion.Normalize(inv * c.Transform.Rotation);
            BuildShapes(c, off, rot);
            foreach (var s in c.Shapes)
            {
                if (!c.IsTrigger)
                {
                    s.CalculateMassInertia(out _, out JVector com, out float m);
                    massSum += m;
                    weighted += com.N() * m;
                }
                _shapeScratch.Add(s);
            }
        }
        var comLocal = rb.ComExplicit ? rb.ComExplicitValue : massSum > 0 ? weighted / massSum : Vector3.Zero;
        rb.ComLocal = comLocal;
        foreach (var s in _shapeScratch)
            if (s is TransformedShape ts) ts.Translation = (ts.Translation.N() - comLocal).J();
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        SetMass(rb, body);
        _shapeScratch.Clear();
        // Keep the object where it is: the body's position is its centre of mass.
        if (comLocal != oldCom)
            body.Position = (rb.Transform.Position + Vector3.Transform(comLocal, rb.Transform.Rotation)).J();
        body.SetActivationState(true);
    }

    /// <summary>Mass and inertia from the shapes, scaled to the body's mass; degenerate shapes fall back to a unit inertia.</summary>
    private static void SetMass(Rigidbody rb, RigidBody body)
    {
        rb.BuiltMass = rb.Mass;
        if (!(rb.Mass > 0) || float.IsInfinity(rb.Mass))
        {
            Log.Warning($"Rigidbody on '{rb.Name}': mass {rb.Mass} is not a positive number; the mass stays as it was");
            return;
        }
        try { body.SetMassInertia(rb.Mass); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            var unit = JSymmetricMatrix.Identity;
            body.SetMassInertia(unit, rb.Mass, false);
        }
    }

    /// <summary>Wakes dynamic bodies whose boxes overlap a region (a collider appeared or left there).</summary>
    private void WakeAround(Bounds b)
    {
        var min = b.Min - new Vector3(0.05f); var max = b.Max + new Vector3(0.05f);
        var box = new JBoundingBox(min.J(), max.J());
        _proxyScratch.Clear();
        _world.DynamicTree.Query(_proxyScratch, box);
        foreach (var p in _proxyScratch)
            if (p is RigidBodyShape s && s.RigidBody is { } body && body.MotionType == MotionType.Dynamic && !body.IsActive)
                body.SetActivationState(true);
        _proxyScratch.Clear();
    }
}
