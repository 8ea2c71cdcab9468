using System.Numerics;
using Jitter2.Dynamics;

namespace Korvane.Platform;

/// <summary>
/// A rigid body: moves its object (and the colliders on it and below it) by the physics world.
/// Drag values are per second. A kinematic body is moved only by <see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or by writing its transform, and pushes dynamic bodies it meets.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms (must be above 0).</summary>
    public float Mass = 1f;
    /// <summary>Linear drag per second: each second the velocity is divided by about (1 + Drag).</summary>
    public float Drag;
    /// <summary>Angular drag per second.</summary>
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public RigidbodyInterpolation Interpolation;
    /// <summary>Continuous detection for small fast bodies; applied from the next physics step.</summary>
    public CollisionDetectionMode CollisionDetection;

    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;
    private bool _comExplicit;
    private Vector3 _com;
    private bool _sleepRequested;

    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 ComLocal;
    internal int LastPoseVersion = -1;
    internal Vector3 PrevPos, CurPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    internal bool HasTargetPos, HasTargetRot;
    internal Vector3 TargetPos;
    internal Quaternion TargetRot = Quaternion.Identity;
    internal float BuiltMass = float.NaN, BuiltDrag = float.NaN, BuiltAngularDrag = float.NaN, BuiltDt;

    // ---- state with side effects ----

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = default; Body.AngularVelocity = default; }
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Frozen world axes of position and rotation; set and cleared at run time.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity.N() : _velocity;
        set
        {
            value = MaskLinear(value);
            _velocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.Velocity = value.J();
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.N() : _angularVelocity;
        set
        {
            value = MaskAngular(value);
            _angularVelocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.AngularVelocity = value.J();
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Centre of mass relative to the object's origin (object axes, world units). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => _comExplicit ? _com : ComLocal;
        set
        {
            _comExplicit = true;
            _com = value;
            PhysicsWorld.Current?.ShapesChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _comExplicit = false;
        PhysicsWorld.Current?.ShapesChanged(this);
    }

    internal bool ComExplicit => _comExplicit;
    internal Vector3 ComExplicitValue => _com;

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The pose to draw with: between the last two physics steps when interpolating, else the transform's.</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (!UsesInterpolatedPose) return Transform.Position;
            return Vector3.Lerp(PrevPos, CurPos, Engine.Require().PhysicsAlpha);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (!UsesInterpolatedPose) return Transform.Rotation;
            return Quaternion.Slerp(PrevRot, CurRot, Engine.Require().PhysicsAlpha);
        }
    }

    /// <summary>
    /// Maps the current world pose to the drawn one (row-vector convention): the renderer
    /// draws an object on or under this body with its world matrix times this correction.
    /// Identity when not interpolating.
    /// </summary>
    public Matrix4x4 DrawCorrection
    {
        get
        {
            if (!UsesInterpolatedPose) return Matrix4x4.Identity;
            var t = Transform;
            var current = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var drawn = Matrix4x4.CreateFromQuaternion(InterpolatedRotation) * Matrix4x4.CreateTranslation(InterpolatedPosition);
            return Matrix4x4.Invert(current, out var inv) ? inv * drawn : Matrix4x4.Identity;
        }
    }

    private bool UsesInterpolatedPose =>
        Interpolation == RigidbodyInterpolation.Interpolate && Body is not null && Transform.PoseVersion == LastPoseVersion;

    public bool IsSleeping => Body is not null ? !Body.IsActive : _sleepRequested;

    public void Sleep()
    {
        _sleepRequested = true;
        Body?.SetActivationState(false);
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        Body?.SetActivationState(true);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null) return Vector3.Zero;
        var r = worldPoint - Body.Position.N();
        return Body.Velocity.N() + Vector3.Cross(Body.AngularVelocity.N(), r);
    }

    // ---- kinematic targets ----

    /// <summary>Kinematic: reached within the next physics step by velocity, pushing what is in the way. Dynamic: a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        TargetPos = position;
        HasTargetPos = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        TargetRot = Quaternion.Normalize(rotation);
        HasTargetRot = true;
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        float dt = Engine.Require().Time.FixedDeltaTime;
        var dv = mode switch
        {
            ForceMode.Force => force * (dt / Body.Mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / Body.Mass,
            _ => force,
        };
        Body.Velocity = MaskLinear(Body.Velocity.N() + dv).J();
        Body.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: the linear part and the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Body.Position.N(), force), mode);
    }

    /// <summary>Torque about world axes. With <see cref="ForceMode.Force"/> its effect is torque × step / inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        float dt = Engine.Require().Time.FixedDeltaTime;
        var dw = mode switch
        {
            ForceMode.Force => JitterMath.InverseInertiaWorld(Body, torque * dt),
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => JitterMath.InverseInertiaWorld(Body, torque),
            _ => torque,
        };
        Body.AngularVelocity = MaskAngular(Body.AngularVelocity.N() + dw).J();
        Body.SetActivationState(true);
    }

    /// <summary>Torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld.Require().AddRigidbody(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveRigidbody(this);
    protected internal override void OnDestroy() => PhysicsWorld.Current?.RemoveRigidbody(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Rigidbody)source;
        _isKinematic = s._isKinematic;
        _constraints = s._constraints;
        _comExplicit = s._comExplicit;
        _com = s._com;
    }

    internal void SaveVelocities()
    {
        if (Body is null) return;
        _velocity = Body.Velocity.N();
        _angularVelocity = Body.AngularVelocity.N();
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal bool SleepRequested => _sleepRequested;

    private Vector3 MaskLinear(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private Vector3 MaskAngular(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>The library's per-step damping factor for a per-second drag.</summary>
    internal static float DampingFactor(float dragPerSecond, float dt)
    {
        if (!(dragPerSecond > 0)) return 0;
        return 1f - 1f / (1f + dragPerSecond * dt);
    }
}
