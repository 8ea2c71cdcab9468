using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>The contact filter the library calls during the step, contact materials, and the step's contacts sent to components.</summary>
public sealed partial class PhysicsWorld
{
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_byShape.TryGetValue(shapeA.ShapeId, out var ca) || !_byShape.TryGetValue(shapeB.ShapeId, out var cb))
            return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        // A switched-off static collider keeps its shapes in the world; it takes part in nothing.
        if (!ca.InWorld || !cb.InWorld || !LayersCollide(ca, cb)) { DropContact(shapeA, shapeB); return false; }
        long key = PairKey(ca, cb);

        if (ca.IsTrigger || cb.IsTrigger)
        {
            DropContact(shapeA, shapeB);
            // Overlap without response; a negative penetration is a predicted contact, not yet an overlap.
            if (_inStep && penetration >= 0 && !_triggerCur.ContainsKey(key))
                _triggerCur[key] = new Pair(ca, cb);
            return false;
        }

        if (!_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;

        var bodyA = shapeA.RigidBody; var bodyB = shapeB.RigidBody;
        var mid = (pointA.N() + pointB.N()) * 0.5f;
        var n = normal.N();
        var va = PointVelocity(bodyA, mid);
        var vb = PointVelocity(bodyB, mid);
        float approach = Vector3.Dot(va - vb, n);
        ApplyMaterial(ca, cb, bodyA, bodyB, shapeA, shapeB, approach);

        // A predicted contact (negative penetration, from swept detection) is a touch only when the
        // bodies close the gap within this step; one still ahead of them is not reported.
        bool touching = penetration + MathF.Max(0, approach) * _stepDt >= -TouchSlop;
        if (_inStep && !_touchCur.ContainsKey(key) && (touching || _touchPrev.ContainsKey(key)))
            _touchCur[key] = new Touch(ca, cb, mid, n, -penetration, va - vb);
        return true;
    }

    /// <summary>
    /// A pair that no longer collides (layers changed, a collider became a trigger) may still hold
    /// a contact from before; the library keeps such contacts, so they are removed after the step.
    /// </summary>
    private void DropContact(RigidBodyShape a, RigidBodyShape b)
    {
        ulong k1 = Math.Min(a.ShapeId, b.ShapeId), k2 = Math.Max(a.ShapeId, b.ShapeId);
        if (!_world.GetArbiter(k1, k2, out _)) return;
        foreach (var key in _staleContacts)
            if (key.Key1 == k1 && key.Key2 == k2) return;
        _staleContacts.Add(new ArbiterKey(k1, k2));
    }

    /// <summary>Removes the contacts the filter dropped that the step itself has not ended.</summary>
    private void RemoveStaleContacts()
    {
        if (_staleContacts.Count == 0) return;
        try
        {
            foreach (var key in _staleContacts)
                if (_world.GetArbiter(key.Key1, key.Key2, out var arbiter)) _world.Remove(arbiter);
        }
        finally { _staleContacts.Clear(); }
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 p)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        return body.Velocity.N() + Vector3.Cross(body.AngularVelocity.N(), p - body.Position.N());
    }

    /// <summary>
    /// Friction and bounce per pair, combined by the materials' rules. The library combines
    /// per-body values when it creates a contact and keeps them, so an existing contact is
    /// updated in place and a new one takes the values set on both bodies just before.
    /// Below the bounce threshold a contact does not bounce.
    /// </summary>
    private void ApplyMaterial(Collider ca, Collider cb, RigidBody bodyA, RigidBody bodyB, RigidBodyShape sa, RigidBodyShape sb, float approach)
    {
        var ma = ca.SharedMaterial; var mb = cb.SharedMaterial;
        float friction = MathF.Max(0, PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine));
        float bounce = Math.Clamp(PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0, 1);
        if (approach < BounceThreshold) bounce = 0;
        ulong k1 = Math.Min(sa.ShapeId, sb.ShapeId), k2 = Math.Max(sa.ShapeId, sb.ShapeId);
        if (_world.GetArbiter(k1, k2, out var arbiter))
        {
            ref var cd = ref arbiter.Handle.Data;
            cd.Friction = friction;
            cd.Restitution = bounce;
        }
        else
        {
            bodyA.Friction = friction; bodyB.Friction = friction;
            bodyA.Restitution = bounce; bodyB.Restitution = bounce;
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    // =====================================================================
    // contacts
    // =====================================================================

    private readonly record struct Pair(Collider A, Collider B);
    private readonly record struct Touch(Collider A, Collider B, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);
    private enum EventKind { CollisionEnter, TriggerEnter, TriggerExit }
    private readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, Touch Touch);

    private static bool Resting(Collider c) => c.Body is not { } b || !b.IsActive;

    private void CollectContactEvents()
    {
        _events.Clear();

        // Pairs of sleeping or static bodies are not tested; they keep their state.
        foreach (var (key, t) in _touchPrev)
            if (!_touchCur.ContainsKey(key) && t.A.InWorld && t.B.InWorld && Resting(t.A) && Resting(t.B))
                _touchCur[key] = t;
        foreach (var (key, t) in _touchCur)
            if (!_touchPrev.ContainsKey(key)) _events.Add(new ContactEvent(EventKind.CollisionEnter, t.A, t.B, t));

        foreach (var (key, p) in _triggerPrev)
        {
            if (_triggerCur.ContainsKey(key) || !p.A.InWorld || !p.B.InWorld) continue;
            if (Resting(p.A) && Resting(p.B)) _triggerCur[key] = p;
            else _events.Add(new ContactEvent(EventKind.TriggerExit, p.A, p.B, default));
        }
        foreach (var (key, p) in _triggerCur)
            if (!_triggerPrev.ContainsKey(key)) _events.Add(new ContactEvent(EventKind.TriggerEnter, p.A, p.B, default));

        (_touchPrev, _touchCur) = (_touchCur, _touchPrev);
        (_triggerPrev, _triggerCur) = (_triggerCur, _triggerPrev);
        _touchCur.Clear();
        _triggerCur.Clear();
    }

    private void ForgetPairs(Collider c)
    {
        _keyScratch.Clear();
        foreach (var (key, t) in _touchPrev) if (t.A == c || t.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _touchPrev.Remove(key);
        _keyScratch.Clear();
        foreach (var (key, p) in _triggerPrev) if (p.A == c || p.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _triggerPrev.Remove(key);
        _keyScratch.Clear();
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                {
                    var t = e.Touch;
                    if (!Live(t.A, t.B)) break;
                    // The library's normal points from A to B; each side gets it pointing toward itself.
                    // A collision record (a value: nothing is allocated) only goes to objects with a component that listens.
                    if (HasListener(t.A, ContactHandlers.Collision))
                        Send(t.A, new Collision(t.B, new ContactPoint(t.Point, -t.Normal, t.A, t.B, t.Separation), t.RelativeVelocity));
                    if (!Live(t.A, t.B)) break;
                    if (HasListener(t.B, ContactHandlers.Collision))
                        Send(t.B, new Collision(t.A, new ContactPoint(t.Point, t.Normal, t.B, t.A, t.Separation), -t.RelativeVelocity));
                    break;
                }
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                {
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    if (!Live(e.A, e.B)) break;
                    SendTrigger(e.A, e.B, enter);
                    if (!Live(e.A, e.B)) break;
                    SendTrigger(e.B, e.A, enter);
                    break;
                }
            }
        }
        _events.Clear();
    }

    [Flags]
    private enum ContactHandlers { None = 0, Collision = 1, TriggerEnter = 2, TriggerExit = 4 }

    private static readonly Dictionary<Type, ContactHandlers> HandlerCache = new();

    private static ContactHandlers HandlersOf(Type t)
    {
        lock (HandlerCache)
        {
            if (HandlerCache.TryGetValue(t, out var h)) return h;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name) => t.GetMethod(name, flags) is { } m && m.DeclaringType != typeof(Component);
            h = ContactHandlers.None;
            if (Overrides(nameof(Component.OnCollisionEnter))) h |= ContactHandlers.Collision;
            if (Overrides(nameof(Component.OnTriggerEnter))) h |= ContactHandlers.TriggerEnter;
            if (Overrides(nameof(Component.OnTriggerExit))) h |= ContactHandlers.TriggerExit;
            HandlerCache[t] = h;
            return h;
        }
    }

    private static bool HasListener(Collider self, ContactHandlers kind)
    {
        foreach (var c in self.GameObject.ComponentList)
            if ((HandlersOf(c.GetType()) & kind) != 0) return true;
        if (self.Owner is { } rb && rb.GameObject != self.GameObject)
            foreach (var c in rb.GameObject.ComponentList)
                if ((HandlersOf(c.GetType()) & kind) != 0) return true;
        return false;
    }

    /// <summary>
    /// A handler may have switched off or destroyed a collider of a pending contact, or asked for its
    /// destruction at the end of the frame; such contacts are dropped.
    /// </summary>
    private static bool Live(Collider a, Collider b) => a.InWorld && b.InWorld && !a.IsDestroyed && !b.IsDestroyed && !a.GoingAway && !b.GoingAway;

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        CollectReceivers(self);
        foreach (var comp in _dispatchScratch)
        {
            if (!Receives(comp) || !other.InWorld || !self.InWorld) continue;
            try
            {
                if (enter) comp.OnTriggerEnter(other);
                else comp.OnTriggerExit(other);
            }
            catch (Exception ex) { Report(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
        _dispatchScratch.Clear();
    }

    private void Send(Collider self, Collision collision)
    {
        CollectReceivers(self);
        foreach (var comp in _dispatchScratch)
        {
            if (!Receives(comp) || !collision.Collider.InWorld || !self.InWorld) continue;
            try { comp.OnCollisionEnter(collision); }
            catch (Exception ex) { Report(comp, "OnCollisionEnter", ex); }
        }
        _dispatchScratch.Clear();
    }

    /// <summary>The components of the collider's object, and of its rigid body's object when that is another one.</summary>
    private void CollectReceivers(Collider self)
    {
        _dispatchScratch.Clear();
        _dispatchScratch.AddRange(self.GameObject.ComponentList);
        if (self.Owner is { } rb && rb.GameObject != self.GameObject) _dispatchScratch.AddRange(rb.GameObject.ComponentList);
    }

    private static bool Receives(Component c) =>
        !c.IsDestroyed && c.Awakened && c.GameObject.ActiveInHierarchy && c is not Transform && !c.GoingAway;

    private static void Report(Component c, string step, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {step}: {e}");
}
