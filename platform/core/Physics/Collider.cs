using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>
/// Base of the physics colliders: a shape attached to an object. A collider belongs to the
/// nearest rigid body on its object or a parent; without one it is a static shape that
/// follows its object when the object is moved. A disabled collider takes part in nothing.
/// Settings are plain fields; changes take effect from the next physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Overlaps without a response; reported as trigger enter and exit.</summary>
    public bool IsTrigger;
    /// <summary>Surface material; none means <see cref="PhysicMaterial.Default"/>. May be swapped at run time.</summary>
    public PhysicMaterial? Material;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    internal int Id;
    internal bool InWorld;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int StaticPoseVersion = -1;
    internal Vector3 BuiltScale;

    /// <summary>The rigid body that moves this collider, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => InWorld ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>The material used on contacts (shared; changing it changes every collider that uses it).</summary>
    public PhysicMaterial SharedMaterial => Material ?? PhysicMaterial.Default;

    internal RigidBody? Body => Owner?.Body ?? StaticBody;

    /// <summary>World-space bounding box of the collider's shape (empty box at the object for a collider outside the world).</summary>
    public Bounds Bounds
    {
        get
        {
            var body = Body;
            if (!InWorld || body is null || Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var pos = body.Position; var ori = body.Orientation;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var s in Shapes)
            {
                s.CalculateBoundingBox(ori, pos, out JBoundingBox box);
                min = Vector3.Min(min, box.Min.N());
                max = Vector3.Max(max, box.Max.N());
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>True when the shape's authored size differs from what was built (checked each physics step).</summary>
    internal abstract bool SizeChanged();
    /// <summary>Builds the shapes in a frame whose origin is <paramref name="offset"/>/<paramref name="rotation"/> relative to the body's reference frame.</summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether this collider can move with a rigid body (a triangle mesh cannot).</summary>
    internal virtual bool CanAttach => true;

    internal bool NeedsRebuild()
    {
        if (SizeChanged()) return true;
        var s = Transform.LossyScale;
        return s != BuiltScale;
    }

    protected internal sealed override void OnEnable() => PhysicsWorld.Require().AddCollider(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);
    protected internal sealed override void OnDestroy() => PhysicsWorld.Current?.DestroyCollider(this);

    /// <summary>A shape wrapped so it can sit off the body's centre and be turned.</summary>
    internal static RigidBodyShape Place(RigidBodyShape inner, Vector3 offset, Quaternion rotation, bool alwaysWrap)
    {
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!alwaysWrap && !turned && offset == Vector3.Zero) return inner;
        var m = JMatrix.CreateFromQuaternion(rotation.J());
        return new TransformedShape(inner, offset.J(), m);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A sphere of the given radius (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    private float _builtRadius = float.NaN;
    private Vector3 _builtCenter;

    internal override bool SizeChanged() => Radius != _builtRadius || Center != _builtCenter;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        _builtRadius = Radius; _builtCenter = Center;
        float r = MathF.Max(1e-4f, Radius * MaxAbs(scale));
        var c = offset + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(new SphereShape(r), c, Quaternion.Identity, Owner is not null));
    }
}

/// <summary>A box of the given full size (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    private Vector3 _builtSize = new(float.NaN);
    private Vector3 _builtCenter;

    internal override bool SizeChanged() => Size != _builtSize || Center != _builtCenter;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        _builtSize = Size; _builtCenter = Center;
        var s = Vector3.Max(Abs(Size * scale), new Vector3(1e-4f));
        var c = offset + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(new BoxShape(s.J()), c, rotation, Owner is not null));
    }
}

/// <summary>A capsule: radius and total height along a local axis (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;
    private float _builtRadius = float.NaN, _builtHeight;
    private int _builtDirection;
    private Vector3 _builtCenter;

    internal override bool SizeChanged() => Radius != _builtRadius || Height != _builtHeight || Direction != _builtDirection || Center != _builtCenter;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        _builtRadius = Radius; _builtHeight = Height; _builtDirection = Direction; _builtCenter = Center;
        var a = Abs(scale);
        float axisScale = Direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float radialScale = Direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-4f, Radius * radialScale);
        float length = MathF.Max(0, Height * axisScale - 2 * r);
        // The library's capsule lies along y; turn it onto the chosen axis.
        var axisTurn = Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        var c = offset + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(new CapsuleShape(r, length), c, rotation * axisTurn, Owner is not null));
    }
}

/// <summary>
/// A static triangle mesh for level geometry. It never moves with a rigid body; it follows its
/// object when the object is moved. A primitive mesh without triangles is taken as its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;
    private Mesh? _builtMesh;
    private bool _built;

    internal override bool CanAttach => false;
    internal override bool SizeChanged() => !_built || SharedMesh != _builtMesh;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        _built = true; _builtMesh = SharedMesh;
        var mesh = SharedMesh;
        if (mesh is null) return;
        if (mesh.Vertices.Length >= 3 && mesh.Triangles.Length >= 3)
        {
            var verts = new JVector[mesh.Vertices.Length];
            for (int i = 0; i < verts.Length; i++)
                verts[i] = (offset + Vector3.Transform(mesh.Vertices[i] * scale, rotation)).J();
            int n = mesh.Triangles.Length / 3 * 3;
            var tm = new Jitter2.Collision.Shapes.TriangleMesh(verts, mesh.Triangles.AsSpan(0, n), true);
            for (int i = 0; i < n / 3; i++)
            {
                if (i >= tm.Indices.Length) break;
                into.Add(new TriangleShape(tm, i));
            }
            return;
        }
        // A primitive: its bounds as a box (a flat plane gets a thin slab under its surface).
        var size = Abs(mesh.BoundsSize * scale);
        var center = mesh.BoundsCenter * scale;
        const float slab = 0.05f;
        if (size.Y < slab) { center.Y -= (slab - size.Y) * 0.5f; size.Y = slab; }
        size = Vector3.Max(size, new Vector3(1e-3f));
        into.Add(Place(new BoxShape(size.J()), offset + Vector3.Transform(center, rotation), rotation, false));
    }
}
