using System.Numerics;
using Korvane.Platform;

namespace Korvane;

public enum RotationDirectionType { OneDirection = 0, PingPong = 1, Random = 2 }

/// <summary>Base of the kinematic movers: makes the object's rigid body kinematic, gravity-free and interpolated.</summary>
public abstract class AnimatorBase : Component
{
    protected Rigidbody? _Rigidbody;
    protected const float HalfPi = 1.5707964f;

    protected override void Awake()
    {
        _Rigidbody = GetComponent<Rigidbody>();
        if (_Rigidbody is null) return;
        _Rigidbody.Interpolation = RigidbodyInterpolation.Interpolate;
        _Rigidbody.UseGravity = false;
        _Rigidbody.IsKinematic = true;
    }

    /// <summary>Rotation target about one of the body's own axes by the given degrees.</summary>
    protected void TurnBy(Vector3 eulerDegrees)
    {
        if (_Rigidbody is null) return;
        _Rigidbody.MoveRotation(_Rigidbody.Rotation * EulerMath.FromEuler(eulerDegrees));
    }
}

/// <summary>Moves its kinematic body back and forth between its start and start + EndOffset, easing at both ends.</summary>
public class MoverA : AnimatorBase
{
    public Vector3 EndOffset;
    public float MoveTime = 1f;
    public float RelativePosition;
    private Vector3 _StartPos;
    private float _Timer;
    private float _Hz;

    /// <summary>The start of the path, once the mover has begun (its far end is this plus EndOffset).</summary>
    public Vector3 StartPosition => _StartPos;

    protected override void Start()
    {
        _Timer = 0;
        _StartPos = Transform.Position;
        // A zero leg time would put infinities into the body's pose: hold still at the start instead.
        // A negative one still gives a finite swing (the cosine ease is even), so it moves as written.
        _Hz = MoveTime != 0 ? MathF.PI / MoveTime : 0f;
        RelativePosition = Math.Clamp(RelativePosition, 0f, 2f);
        float f0 = RelativePosition <= 1 ? RelativePosition : 2 - RelativePosition;
        Transform.Position = _StartPos + EndOffset * f0;
        if (_Hz == 0) return;
        float p = RelativePosition;
        if (p > 1) { _Timer = MoveTime; p -= 1; }
        _Timer += (MathF.Asin(2 * p - 1) + MathF.PI / 2) / _Hz;
    }

    protected override void FixedUpdate()
    {
        if (_Rigidbody is null || _Hz == 0) return;
        _Timer += Time.FixedDeltaTime;
        _Rigidbody.MovePosition(_StartPos + EndOffset * ((MathF.Sin(_Timer * _Hz - HalfPi) + 1) / 2));
    }
}

/// <summary>Turns its kinematic body at a steady speed about one of its own axes.</summary>
public class RotatorA : AnimatorBase
{
    public AxisType Axis = AxisType.Z;
    public float Speed;
    private Vector3 _Speed;

    protected override void Start() => _Speed = Axes.On(Axis, Speed);

    protected override void FixedUpdate() => TurnBy(_Speed * Time.FixedDeltaTime);
}

/// <summary>
/// Turns its kinematic body by Angle about a local axis, easing in and out over RotationTime,
/// then rests for Delay. Every turn is exactly Angle in its chosen direction: the turn is
/// counted from where the previous one ended, not from the Euler angle read back, whose
/// wrap at 360 would otherwise make a turn that ends just short of a full circle look like
/// a turn of almost -270 degrees.
/// </summary>
public class RotatorB : AnimatorBase
{
    public AxisType Axis = AxisType.Z;
    public float StartDelay;
    public RotationDirectionType Direction = RotationDirectionType.OneDirection;
    public float Angle;
    public float RotationTime;
    public float Delay;
    public const float EpsilonAngle = 1.0f;

    private bool _Delay;
    private float _Timer;
    private float _A;
    private float _B;
    private float _Current;
    private bool _Forward;
    private float _InvRotationTime;

    /// <summary>Turns completed so far.</summary>
    public int TurnsDone { get; private set; }

    /// <summary>Degrees turned from the authored rotation so far.</summary>
    public float TurnedAngle => _Current;

    protected override void Start()
    {
        _Delay = true;
        _Forward = true;
        _Timer = StartDelay;
        _InvRotationTime = RotationTime > 0 ? 1f / RotationTime : 0f;
        // Turns are counted from the authored rotation, whatever its angle about the axis.
        _A = 0;
        _B = 0;
        _Current = 0;
    }

    protected override void FixedUpdate()
    {
        _Timer -= Time.FixedDeltaTime;
        if (_Delay)
        {
            if (_Timer > 0) return;
            _Delay = false;
            _Timer += RotationTime;
            // The turn starts where the last one ended; _A and _B stay on the same unwrapped scale.
            _A = _Current;
            switch (Direction)
            {
                case RotationDirectionType.OneDirection:
                    _B = _A + Angle;
                    break;
                case RotationDirectionType.PingPong:
                    _B = _A + (_Forward ? Angle : -Angle);
                    _Forward = !_Forward;
                    break;
                case RotationDirectionType.Random:
                    _B = _A + (GameRandom.Range(0f, 1f) >= 0.5f ? Angle : -Angle);
                    break;
            }
            return;
        }
        if (_Timer >= 0 && _InvRotationTime > 0)
        {
            float t = Math.Clamp(1 - _Timer * _InvRotationTime, 0f, 1f);
            float e = MathF.Sin(-HalfPi + (HalfPi * 2) * t) * 0.5f + 0.5f;
            float angle = _A + (_B - _A) * e;
            TurnBy(Axes.On(Axis, angle - _Current));
            _Current = angle;
        }
        else
        {
            // The turn ends exactly on its target, whatever the last step's ease reached.
            TurnBy(Axes.On(Axis, _B - _Current));
            _Current = MathUtils.ClampAngle(_B);
            _B = _Current;
            TurnsDone++;
            _Delay = true;
            _Timer += Delay;
        }
    }
}

/// <summary>Older mover: turns its body at a steady speed and swings it between two world points.</summary>
public class Rotator : Component
{
    public Rigidbody? Body;
    public bool Movable = true;
    public Vector3 StartPos;
    public Vector3 EndPos;
    public bool Rotatable = true;
    public Vector3 AngularSpeed;
    public float Hz;
    private Vector3 _Dir;
    private float _Timer;

    protected override void Start()
    {
        Log.Warning("Obsolete Rotator");
        if (!Movable) return;
        _Dir = EndPos - StartPos;
        Transform.Position = StartPos;
    }

    protected override void FixedUpdate()
    {
        if (!Body.Alive()) return;
        if (Rotatable) Body!.MoveRotation(Body.Rotation * EulerMath.FromEuler(AngularSpeed * Time.FixedDeltaTime));
        if (Movable)
        {
            _Timer += Time.FixedDeltaTime;
            Body!.MovePosition(StartPos + _Dir * ((MathF.Sin(_Timer * Hz - MathF.PI / 2) + 1) / 2));
        }
    }
}

/// <summary>Sets the centre of mass of its object's rigid body (local coordinates) when first active.</summary>
public class CenterOfMassOffset : Component
{
    public Vector3 Offset;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.CenterOfMass = Offset;
    }
}

/// <summary>Caps its rigid body's speed each physics step.</summary>
public class VelocityLimit : Component
{
    public float MaxSpeed;
    private Rigidbody? _Body;
    private float _MaxSqrSpeed;

    protected override void Awake()
    {
        _Body = GetComponent<Rigidbody>();
        _MaxSqrSpeed = MaxSpeed * MaxSpeed;
    }

    public void SetMaxSpeed(float value)
    {
        MaxSpeed = value;
        _MaxSqrSpeed = value * value;
    }

    protected override void FixedUpdate()
    {
        if (!_Body.Alive()) return;
        var v = _Body!.Velocity;
        float sq = v.LengthSquared();
        if (sq > _MaxSqrSpeed) _Body.Velocity = v * (MaxSpeed / MathF.Sqrt(sq));
    }
}

/// <summary>Runs its callback each physics step.</summary>
public class PhysicsStepAnimator : Component
{
    public Action? Callback;

    protected override void FixedUpdate() => Callback?.Invoke();
}
