/*
 * Places objects in a parent-child tree and converts between local and world space, with the Euler
 * and look-at maths this needs. The local values are the stored truth and the world values are a
 * cache. Each local change goes through MarkDirty, which flags the whole subtree; the next world
 * read runs UpdateWorld, which refreshes the parent first and so works up the chain. World setters
 * go the other way and solve for the local value. SetParent keeps both ends of the link in step,
 * then tells the running engine, if there is one.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world
/// placement computed on demand. World frame: x right, y up, z forward.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is the sibling order. SetParent keeps it in step with each child's _parent, so
    /// adding or removing entries elsewhere would break that pairing.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Bumped whenever the world placement of this transform changes (also through a parent).</summary>
    public int PoseVersion { get; private set; }

    internal Transform(GameObject owner) => Attach(owner);

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;
    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        // Removing first means the index counts places among the other siblings: with three
        // children, int.MaxValue clamps to 2, the end of the two that remain.
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in ChildList) if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself. SetParent relies
        // on that to refuse self-parenting too; a loop in the tree would make Root run forever.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with worldPositionStays the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'");
        // Read before the link changes, because a dirty cache would otherwise be computed against
        // the new parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        var engine = Engine.Current;
        bool wasRoot = _parent is null;
        var treeScene = GameObject.Scene;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (engine is not null && GameObject.Registered && parent is null && !wasRoot) engine.Detached(GameObject, treeScene);
        if (worldPositionStays)
        {
            if (parent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                // Runs UpdateWorld's formulas in reverse against the new parent. With a parent at
                // (10, 0, 0), unrotated and scaled by 2, world position (14, 0, 0) and scale 1
                // become local (2, 0, 0) and 0.5.
                var pr = parent.Rotation;
                var inv = Quaternion.Inverse(pr);
                _localRotation = Quaternion.Normalize(inv * wr);
                var ps = parent.LossyScale;
                _localPosition = Div(Vector3.Transform(wp - parent.Position, inv), ps);
                _localScale = Div(ws, ps);
            }
        }
        MarkDirty();
        if (engine is not null && GameObject.Registered) engine.Lifecycle.RefreshActive(GameObject);
    }

    /// <summary>
    /// Divides per axis and gives 0 where the divisor is 0, so a flattened parent yields finite
    /// local values: (4, 3, 5) over (2, 0, 1) gives (2, 0, 5).
    /// </summary>
    private static Vector3 Div(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    // ---- local placement ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    // ---- world placement ----
    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            // A root's local space is world space. Under a parent the offset is un-rotated and
            // then divided by scale, the reverse of UpdateWorld; along a parent axis of scale 0
            // the offset is lost.
            if (_parent is null) _localPosition = value;
            else _localPosition = Div(Vector3.Transform(value - _parent.Position, Quaternion.Inverse(_parent.Rotation)), _parent.LossyScale);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>
    /// The per-axis product of the scales up the chain. It ignores rotation between levels, so for
    /// a rotated child of an unevenly scaled parent it is only an approximation.
    /// </summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Any roll is dropped, as the up axis leans to world up. A near-zero vector resets the
        // rotation to identity here, whereas LookAt leaves it alone.
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the forward axis to the point, keeping the up axis as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        // In a quaternion product the right-hand factor acts first. With q on the left the
        // finished world rotation turns about world axes; with q on the right the turn is about
        // the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Swings the offset from the point, then turns the object by the same q, so it keeps the
        // same side to the point. About the origin and the y axis, 90 degrees takes (1, 0, 0) to
        // (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Div(Vector3.Transform(world - Position, Quaternion.Inverse(Rotation)), LossyScale);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>World matrix for drawing (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        PoseVersion++;
        // Does not stop at a child that is already dirty, because its PoseVersion must still rise.
        // The cost of a set therefore grows with the subtree.
        foreach (var c in ChildList) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var pr = _parent.Rotation;
            var ps = _parent.LossyScale;
            _worldPosition = _parent.Position + Vector3.Transform(_localPosition * ps, pr);
            _worldRotation = Quaternion.Normalize(pr * _localRotation);
            _lossyScale = ps * _localScale;
        }
        _worldDirty = false;
    }
}

/// <summary>Euler angles in degrees, applied z, then x, then y (yaw outermost), as scene code expects.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 deg) => FromEuler(deg.X, deg.Y, deg.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rotation matrix entries, row then column. For the y * x * z order, r12 is -sin(x), and
        // r02/r22 and r10/r11 hold the sine and cosine of yaw and roll, each times cos(x).
        float r12 = 2 * (y * z - w * x);
        float r02 = 2 * (x * z + w * y);
        float r22 = 1 - 2 * (x * x + y * y);
        float r10 = 2 * (x * y + w * z);
        float r11 = 1 - 2 * (x * x + z * z);
        float r20 = 2 * (x * z - w * y);
        float r00 = 1 - 2 * (y * y + z * z);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        // Within about 0.26 degrees of straight up or down, yaw and roll turn about the same axis
        // and cannot be told apart. Roll is set to 0 and yaw takes the combined turn, so (90, 50,
        // 20) reads back as (90, 30, 0).
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }
        else
        {
            // Asin limits pitch to -90..90, so a steeper one comes back as an equal rotation in
            // other angles: (100, 0, 0) reads as (80, 180, 180).
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap(ex * Deg), Wrap(ey * Deg), Wrap(ez * Deg));
    }

    /// <summary>Wraps degrees into [0, 360).</summary>
    public static float Wrap(float deg)
    {
        deg %= 360f;
        // The remainder keeps its sign, so -30 becomes 330. A tiny negative such as -1e-9 rounds
        // to exactly 360 here, which the next line turns into 0.
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Rotation whose forward (z) axis points along dir and whose up axis leans to up.</summary>
    public static Quaternion LookRotation(Vector3 dir, Vector3 up)
    {
        if (dir.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(dir);
        // Up cross forward gives right in this frame. A near-zero result means the two are
        // parallel; with both along +y, the fallback gives a right axis of +z and an up axis of
        // +x.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any right axis perpendicular to forward.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rad);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value is needed because q and -q are the same rotation, and the cap at 1
        // keeps rounding from making Acos return NaN. The dot is the cosine of half the angle:
        // 0.7071 gives 45, doubled to 90.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Deg;
    }
}
