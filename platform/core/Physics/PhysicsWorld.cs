using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>
/// The engine's physics: one Jitter2 world (deterministic solve mode, stepped on the engine's
/// thread). Each physics step, after the components' physics-step callbacks: transforms written
/// by game code are pushed to their bodies, kinematic targets become velocities, springs apply
/// their impulses, the world steps, poses are written back, and the step's contacts (collision
/// enter, trigger enter, trigger exit) are dispatched one at a time to the components of the
/// objects involved.
/// </summary>
public sealed class PhysicsWorld : EngineModule, INarrowPhaseFilter
{
    /// <summary>Contacts reported with at most this much separation count as touching.</summary>
    private const float TouchSlop = 0.001f;

    private readonly World _world;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<SpringJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<IDynamicTreeProxy> _proxyScratch = new();
    private readonly List<Component> _dispatchScratch = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<long> _keyScratch = new();
    // Shape pairs whose contact must go after the step. Kept as keys, not arbiters: the world
    // recycles an arbiter whose contact breaks during the step, so a held one may be released or
    // already serve another pair by the time the step is over.
    private readonly List<ArbiterKey> _staleContacts = new();
    private readonly List<Collider> _returned = new();

    private Dictionary<long, Touch> _touchPrev = new(), _touchCur = new();
    private Dictionary<long, Pair> _triggerPrev = new(), _triggerCur = new();
    private int _nextColliderId;
    private float _stepDt = 0.02f;
    private bool _inStep;

    // Query state, kept in fields so the cached filter delegates allocate nothing per call.
    private int _queryMask;
    private bool _queryTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly SphereShape _probe = new(1f);

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // The engine steps 0.02 s; the library prefers steps of at most 1/60 s, so solve in two substeps.
            SubstepCount = 2,
            Gravity = new JVector(0, -9.81f, 0),
        };
        // Layers are filtered in the narrow phase, which sees every candidate pair each step, so
        // run-time changes of layers or of the collision matrix apply at once.
        _world.NarrowPhaseFilter = this;
        // Springs act in every substep, so they see the velocity each substep integrates.
        _world.PreSubStep += ts => ApplySprings(ts.SubstepDt);
        _rayPre = RayAccept;
        // A ray that starts inside a collider does not hit that collider.
        _rayPost = static r => !(r.Lambda == 0 && r.Normal.X == 0 && r.Normal.Y == 0 && r.Normal.Z == 0);
    }

    /// <summary>The running engine's physics world (created on first use).</summary>
    public static PhysicsWorld Require() => Engine.Require().Module<PhysicsWorld>();
    internal static PhysicsWorld? Current => Engine.Current?.Module<PhysicsWorld>();

    internal World World => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set
        {
            _world.Gravity = value.J();
            // The library does not wake sleeping bodies when gravity changes.
            foreach (var rb in _bodies) if (!rb.IsKinematic) rb.Body!.SetActivationState(true);
        }
    }

    /// <summary>Relative approach speed (m/s) below which contacts do not bounce.</summary>
    public float BounceThreshold { get; set; } = 2f;
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether bodies at rest may sleep (skipped until something wakes them); default true.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _ignoreLayers[a] |= 1u << b; _ignoreLayers[b] |= 1u << a; }
        else { _ignoreLayers[a] &= ~(1u << b); _ignoreLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_ignoreLayers[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layers run from 0 to 31");
    }

    private bool LayersCollide(Collider a, Collider b) => (_ignoreLayers[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0;

    // =====================================================================
    // registration
    // =====================================================================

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

    // =====================================================================
    // the step
    // =====================================================================

    public override void OnPhysicsStep(float dt)
    {
        if (dt <= 0) return;
        _stepDt = dt;
        SyncColliders();
        SyncBodiesIn(dt);

        _touchCur.Clear();
        _triggerCur.Clear();
        _inStep = true;
        try { _world.Step(dt, false); }
        finally { _inStep = false; }
        RemoveStaleContacts();
        FindReturnedOverlaps();

        SyncBodiesOut();
        CollectContactEvents();
        Dispatch();
    }

    /// <summary>
    /// Trigger overlaps of static colliders switched back on since the last step, as the filter
    /// would have recorded them; a ball resting inside one is reported as entering.
    /// </summary>
    private void FindReturnedOverlaps()
    {
        foreach (var c in _returned)
        {
            if (!c.InWorld || c.StaticBody is not { } body) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateBoundingBox(body.Orientation, body.Position, out JBoundingBox box);
                _proxyScratch.Clear();
                _world.DynamicTree.Query(_proxyScratch, box);
                foreach (var p in _proxyScratch)
                {
                    if (p is not RigidBodyShape o || o == s || o.RigidBody is not { } other
                        || !_byShape.TryGetValue(o.ShapeId, out var oc) || oc == c || !oc.InWorld) continue;
                    if (!(c.IsTrigger || oc.IsTrigger) || !LayersCollide(c, oc)) continue;
                    long key = PairKey(c, oc);
                    if (_triggerCur.ContainsKey(key)) continue;
                    if (NarrowPhase.Overlap(s, o, body.Orientation, other.Orientation, body.Position, other.Position))
                        _triggerCur[key] = new Pair(oc, c);
                }
                _proxyScratch.Clear();
            }
        }
        _returned.Clear();
    }

    public override void OnShutdown()
    {
        _world.Dispose();
    }

    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.NeedsRebuild())
            {
                if (c.Owner is { } owner) RebuildBody(owner);
                else if (c.StaticBody is { } sb)
                {
                    RebuildStatic(c, sb);
                    WakeAround(c.Bounds);
                }
            }
            if (c.StaticBody is { } body && c.Transform.PoseVersion != c.StaticPoseVersion)
            {
                // A static collider follows its object.
                body.Position = c.Transform.Position.J();
                body.Orientation = c.Transform.Rotation.J();
                c.StaticPoseVersion = c.Transform.PoseVersion;
                WakeAround(c.Bounds);
            }
        }
    }

    private void SyncBodiesIn(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;

            if (rb.Mass != rb.BuiltMass) SetMass(rb, body);
            if (rb.Drag != rb.BuiltDrag || rb.AngularDrag != rb.BuiltAngularDrag || dt != rb.BuiltDt)
            {
                rb.BuiltDt = dt;
                body.Damping = (Rigidbody.DampingFactor(rb.Drag, dt), Rigidbody.DampingFactor(rb.AngularDrag, dt));
                rb.BuiltDrag = rb.Drag; rb.BuiltAngularDrag = rb.AngularDrag;
            }
            if (body.AffectedByGravity != rb.UseGravity) body.AffectedByGravity = rb.UseGravity;
            bool ccd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
            if (body.EnableCcd != ccd) body.EnableCcd = ccd;

            var rot = t.Rotation;
            if (t.PoseVersion != rb.LastPoseVersion)
            {
                // Game code moved the object: teleport the body.
                body.Position = (t.Position + Vector3.Transform(rb.ComLocal, rot)).J();
                body.Orientation = rot.J();
                if (!rb.IsKinematic) body.SetActivationState(true);
                rb.LastPoseVersion = t.PoseVersion;
                rb.CurPos = t.Position; rb.CurRot = rot;
            }
            rb.PrevPos = rb.CurPos; rb.PrevRot = rb.CurRot;

            if (rb.IsKinematic)
            {
                // Targets are reached within the step by velocity, so the body pushes what it meets.
                var targetRot = rb.HasTargetRot ? rb.TargetRot : rot;
                Vector3 v = Vector3.Zero, w = Vector3.Zero;
                if (rb.HasTargetPos || rb.HasTargetRot)
                {
                    var targetPos = rb.HasTargetPos ? rb.TargetPos : t.Position;
                    var comTarget = targetPos + Vector3.Transform(rb.ComLocal, targetRot);
                    v = (comTarget - body.Position.N()) / dt;
                    if (rb.HasTargetRot) w = JitterMath.RotationBetween(body.Orientation.N(), targetRot) / dt;
                }
                body.Velocity = v.J();
                body.AngularVelocity = w.J();
                if (v != Vector3.Zero || w != Vector3.Zero) body.SetActivationState(true);
            }
            else if (rb.HasTargetPos || rb.HasTargetRot)
            {
                // A dynamic body's target is a teleport.
                var r2 = rb.HasTargetRot ? rb.TargetRot : rot;
                var p2 = rb.HasTargetPos ? rb.TargetPos : t.Position;
                body.Position = (p2 + Vector3.Transform(rb.ComLocal, r2)).J();
                body.Orientation = r2.J();
                body.SetActivationState(true);
            }
            rb.HasTargetPos = rb.HasTargetRot = false;
        }
    }

    private void SyncBodiesOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.IsActive) continue;
            var rot = Quaternion.Normalize(body.Orientation.N());
            var pos = body.Position.N() - Vector3.Transform(rb.ComLocal, rot);
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, rot);
            rb.LastPoseVersion = t.PoseVersion;
            rb.CurPos = pos; rb.CurRot = rot;
        }
    }

    /// <summary>
    /// Springs solved implicitly as a soft constraint at the anchor point: the impulse drives the
    /// anchor's velocity toward what an implicit spring-damper with the same stiffness and
    /// damping would give, including gravity's pull during the step.
    /// </summary>
    private void ApplySprings(float h)
    {
        if (_joints.Count == 0) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.IsActiveAndEnabled) continue;
            var rb = j.GetComponent<Rigidbody>();
            if (rb?.Body is not { } body || rb.IsKinematic) continue;
            float k = MathF.Max(0, j.Spring), c = MathF.Max(0, j.Damper);
            float denom = c + h * k;
            if (denom <= 0) continue;

            var p = j.WorldAnchor;
            var com = body.Position.N();
            var r = p - com;
            var vp = body.Velocity.N() + Vector3.Cross(body.AngularVelocity.N(), r);
            if (rb.UseGravity) vp += Gravity * h;
            var x = p - j.ConnectedAnchor;

            float gamma = 1f / (h * denom);
            float betaOverH = k / denom;
            var rhs = -(vp + x * betaOverH);

            // Effective mass matrix at the anchor: K = (1/m) I - [r]x I^-1 [r]x, plus the softness.
            float invM = 1f / body.Mass;
            var kx = Column(body, r, Vector3.UnitX, invM, gamma);
            var ky = Column(body, r, Vector3.UnitY, invM, gamma);
            var kz = Column(body, r, Vector3.UnitZ, invM, gamma);
            var m = new Matrix4x4(kx.X, kx.Y, kx.Z, 0, ky.X, ky.Y, ky.Z, 0, kz.X, kz.Y, kz.Z, 0, 0, 0, 0, 1);
            if (!Matrix4x4.Invert(m, out var mi)) continue;
            // Rows of m are the columns of K; K is symmetric, so the transform is the same either way.
            var impulse = Vector3.TransformNormal(rhs, mi);
            var jImpulse = impulse.J();
            var jPoint = p.J();
            body.ApplyImpulse(jImpulse, jPoint, true);
        }
    }

    private static Vector3 Column(RigidBody body, Vector3 r, Vector3 e, float invM, float gamma)
    {
        var dw = JitterMath.InverseInertiaWorld(body, Vector3.Cross(r, e));
        return e * (invM + gamma) + Vector3.Cross(dw, r);
    }

    // =====================================================================
    // filters (called by the library during the step)
    // =====================================================================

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

    // =====================================================================
    // queries
    // =====================================================================

    private bool QueryAccepts(Collider c) =>
        c.InWorld && !c.IsDestroyed && c.GameObject.ActiveInHierarchy
        && (_queryMask & (1 << c.GameObject.Layer)) != 0
        && (_queryTriggers || !c.IsTrigger);

    private bool RayAccept(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && QueryAccepts(c);

    private bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = Triggers(q);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue)
            found = _world.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.N(), lambda);
        return true;
    }

    /// <summary>Colliders overlapping a sphere, each once, in the order found; writes into results (a list is filled, an array up to its length).</summary>
    internal int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, IList<Collider>? results)
    {
        if (!(radius >= 0)) return 0;
        _queryMask = layerMask;
        _queryTriggers = Triggers(q);
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).J(), (center + r).J());
        _proxyScratch.Clear();
        _world.DynamicTree.Query(_proxyScratch, box);
        _probe.Radius = MathF.Max(radius, 1e-5f);
        int count = 0;
        bool isArray = results is Collider[];
        int capacity = results is Collider[] arr ? arr.Length : int.MaxValue;
        Collider? last = null;
        foreach (var p in _proxyScratch)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !QueryAccepts(c)) continue;
            var body = s.RigidBody;
            if (body is null) continue;
            var ori = body.Orientation;
            var pos = body.Position - center.J();
            var support = (ISupportMappable)s;
            if (!NarrowPhase.Overlap(_probe, support, ori, pos)) continue;
            if (c == last || Contains(results, count, c, isArray)) continue;
            last = c;
            if (results is null) { count++; break; }
            if (count >= capacity) break;
            if (isArray) results[count] = c; else results.Add(c);
            count++;
        }
        _proxyScratch.Clear();
        return count;
    }

    private static bool Contains(IList<Collider>? results, int count, Collider c, bool isArray)
    {
        if (results is null) return false;
        for (int i = 0; i < count; i++) if (results[i] == c) return true;
        return false;
    }
}
