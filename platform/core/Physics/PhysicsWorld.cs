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
/// This file holds the world's settings and the step; PhysicsWorld.Bodies.cs the bodies and
/// colliders entering and leaving it, PhysicsWorld.Contacts.cs the contact filter and the
/// contacts sent to components, PhysicsWorld.Queries.cs ray casts and overlaps.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule, INarrowPhaseFilter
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
}
