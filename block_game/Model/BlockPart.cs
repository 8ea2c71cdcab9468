using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>
/// One part of a model. On the level's model it falls, lies about, hangs on a spring while held
/// and flies into its place; on the hologram copy it is a place: a translucent copy that shows
/// where a part of the same identity belongs and fades away when one is matched to it.
/// </summary>
public class BlockPart : Component
{
    /// <summary>Height of the horizontal plane a held part's spring follows the finger across.</summary>
    public const float Height = 7.0f;
    private const float DropSpeed = 20.0f;
    /// <summary>Length of a flight into place, in seconds of physics time.</summary>
    public const float FlyTime = 1f;
    public const float SpringStiffness = 200f;
    public const float SpringDamper = 50f;
    /// <summary>Where the spring holds the part, in its own local space.</summary>
    public static readonly Vector3 SpringAnchor = new(0, 1, 0);

    /// <summary>The part's wave within its group; waves are shown from the highest down to 0.</summary>
    public int Order;
    public int Index;
    public int GroupIndex;
    /// <summary>The identity matched between a part and a place; built at creation when empty.</summary>
    public string ID = "";
    public SpringJoint? _SpringJoint;
    /// <summary>Raised with (group index, part index) when the part's flight into place ends.</summary>
    public Action<int, int>? SetEvent;
    /// <summary>On a part of the model: flying into place or placed. On a place: taken.</summary>
    public bool IsSet { get; private set; }

    private PhysicsStepAnimator? _PhysicsStepAnimator;
    private float _FlyTimer;
    private Vector3 _FlyOriginPos, _FlyTargetPos, _FlyMidPos;
    private Quaternion _FlyOriginRot = Quaternion.Identity, _FlyTargetRot = Quaternion.Identity;

    /// <summary>The numeric id of the material colour property "_Color".</summary>
    public static int ColorID { get; private set; } = -1;
    private bool _FadeOut;
    private float _FadeOutTimer;
    private Color _Color;
    private float _ColorAlpha;
    private Rigidbody? _Rigidbody;
    private BoxCollider? _BoxCollider;
    private Material? _HologramMaterial;
    public MeshRenderer? MeshRenderer;

    public static void Initialize() => ColorID = MaterialProperty.ToID(Material.MainColor);

    // ---- read-outs for the world controller, the content checks and tests ----
    public Rigidbody? Body => _Rigidbody;
    public bool IsFlying => _PhysicsStepAnimator is not null;
    public float FlyTimer => _FlyTimer;
    public bool IsFading => _FadeOut;
    public Material? HologramMaterial => _HologramMaterial;

    protected override void Awake()
    {
        _Rigidbody = GetComponent<Rigidbody>();
        _BoxCollider = GetComponent<BoxCollider>();
        MeshRenderer = GetComponent<MeshRenderer>();
        SetupID();
        if (_Rigidbody is not null)
        {
            _Rigidbody.Drag = 0.5f;
            _Rigidbody.AngularDrag = 1f;
        }
        IsSet = false;
    }

    private void SetupID()
    {
        if (ID.Length != 0) return;
        ID = BuildID(MeshRenderer, Transform.LocalScale.X);
    }

    /// <summary>Mesh name, each slot's material name in slot order, and the x scale as a percentage when it differs from 1.</summary>
    public static string BuildID(MeshRenderer? renderer, float scaleX)
    {
        var id = renderer?.Mesh?.Name ?? "";
        if (renderer is not null)
            foreach (var m in renderer.Materials) id += "_" + (m?.Name ?? "");
        if (MathF.Abs(scaleX - 1f) > 0.009f)
            id += "_" + ((int)Math.Round(scaleX * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        return id;
    }

    /// <summary>Drops the part into the scene at pos: dynamic, with gravity, moving down at the drop speed.</summary>
    public void Fall(Vector3 pos)
    {
        GameObject.SetActive(true);
        Transform.Position = pos;
        if (_Rigidbody is null) return;
        _Rigidbody.IsKinematic = false;
        _Rigidbody.UseGravity = true;
        _Rigidbody.WakeUp();
        _Rigidbody.Velocity = new Vector3(0, -DropSpeed, 0);
    }

    /// <summary>Starts this part's flight into the place clonePart.</summary>
    public void Set(BlockPart clonePart)
    {
        clonePart.IsSet = true;
        IsSet = true;
        GameObject.Layer = BlockLayers.IgnoreRaycastLayer;
        _FlyOriginPos = Transform.Position;
        _FlyTargetPos = clonePart.Transform.Position;
        var half = (_FlyTargetPos - _FlyOriginPos) * 0.5f;
        _FlyMidPos = _FlyOriginPos + half;
        _FlyMidPos.Y += half.Length();
        _FlyOriginRot = Transform.Rotation;
        _FlyTargetRot = clonePart.Transform.Rotation;
        if (_Rigidbody is not null)
        {
            _Rigidbody.IsKinematic = true;
            _Rigidbody.UseGravity = false;
        }
        _FlyTimer = 0;
        _PhysicsStepAnimator = GameObject.AddComponent<PhysicsStepAnimator>();
        _PhysicsStepAnimator.Callback = PhysicsStepAnimation;
    }

    private void PhysicsStepAnimation()
    {
        // The step driver is gone once the flight has ended, even while its destruction is pending.
        if (_PhysicsStepAnimator is null) return;
        float t = MathF.Min(_FlyTimer + Time.DeltaTime, FlyTime);
        // Steps of 0.02 s add up to a hair under 1 in single precision; that is the end, not one step more.
        if (t > FlyTime - 1e-4f) t = FlyTime;
        _FlyTimer = t;
        var (pos, rot) = FlightPose(_FlyOriginPos, _FlyMidPos, _FlyTargetPos, _FlyOriginRot, _FlyTargetRot, t);
        if (_Rigidbody is not null)
        {
            _Rigidbody.MovePosition(pos);
            _Rigidbody.MoveRotation(rot);
        }
        else
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        if (t < FlyTime) return;
        var driver = _PhysicsStepAnimator;
        _PhysicsStepAnimator = null;
        Destroy(driver);
        SetEvent?.Invoke(GroupIndex, Index);
    }

    /// <summary>The pose t seconds into a flight: up to the raised midpoint in the first half, down to the place in the second.</summary>
    public static (Vector3 Position, Quaternion Rotation) FlightPose(Vector3 origin, Vector3 mid, Vector3 target, Quaternion fromRot, Quaternion toRot, float t)
    {
        var pos = t <= 0.5f ? VSlerp(origin, mid, 2 * t) : VSlerp(mid, target, 2 * (t - 0.5f));
        return (pos, Quaternion.Slerp(fromRot, toRot, Math.Clamp(t, 0f, 1f)));
    }

    /// <summary>
    /// Spherical interpolation of two points taken as vectors from the world origin: the direction
    /// turns in the plane of both by s of the angle between them while the length goes linearly.
    /// Where the directions are undefined or opposite the path is the straight line, so it stays
    /// continuous and ends at b.
    /// </summary>
    public static Vector3 VSlerp(Vector3 a, Vector3 b, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, s);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        if (dot > 0.9999f || dot < -0.9999f) return Vector3.Lerp(a, b, s);
        float angle = MathF.Acos(dot);
        float sin = MathF.Sin(angle);
        var dir = da * (MathF.Sin((1 - s) * angle) / sin) + db * (MathF.Sin(s * angle) / sin);
        return dir * (la + (lb - la) * s);
    }

    /// <summary>Turns this copy part into a place: its own translucent material in every slot, its collider off.</summary>
    public void SetupHologram(Material hologramMaterial)
    {
        _BoxCollider = GetComponent<BoxCollider>();
        MeshRenderer = GetComponent<MeshRenderer>();
        SetupID();
        _HologramMaterial = new Material(hologramMaterial);
        if (MeshRenderer is not null)
        {
            var slots = new Material[MeshRenderer.Materials.Length];
            Array.Fill(slots, _HologramMaterial);
            MeshRenderer.Materials = slots;
        }
        if (_BoxCollider is not null) _BoxCollider.Enabled = false;
        if (ColorID < 0) Initialize();
        _Color = _HologramMaterial.GetColor(ColorID);
        _ColorAlpha = _Color.A;
    }

    /// <summary>Marks the place taken and starts its 1 s fade.</summary>
    public void FadeOut()
    {
        IsSet = true;
        _FadeOut = true;
        _FadeOutTimer = 1;
    }

    protected override void Update()
    {
        if (!_FadeOut) return;
        _FadeOutTimer -= Time.DeltaTime;
        float alpha = Math.Clamp(_ColorAlpha * _FadeOutTimer, 0f, 1f);
        _Color.A = alpha;
        _HologramMaterial?.SetColor(ColorID, new Color(_Color.R, _Color.G, _Color.B, alpha));
        if (_FadeOutTimer <= 0)
        {
            _FadeOut = false;
            GameObject.SetActive(false);
        }
    }

    // ---- the spring hold ----
    public void Take(Vector3 pos)
    {
        var joint = GameObject.AddComponent<SpringJoint>();
        joint.Spring = SpringStiffness;
        joint.Damper = SpringDamper;
        joint.Anchor = SpringAnchor;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = pos;
        _SpringJoint = joint;
    }

    public void Drag(Vector3 pos)
    {
        if (_SpringJoint is not null) _SpringJoint.ConnectedAnchor = pos;
    }

    public void Drop()
    {
        if (_SpringJoint is not null) Destroy(_SpringJoint);
        _SpringJoint = null;
    }
}
