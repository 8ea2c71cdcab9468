using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The navigable part of a level: a rectangle of the level's x–y plane centred on its object
/// (<see cref="Size"/> wide and high), less the level's colliders grown by
/// <see cref="AgentRadius"/>. It bakes its <see cref="NavMesh"/> when its scene starts (or at
/// the first query before that) and serves <see cref="Navigation"/>'s queries while it lives.
/// <para>
/// Obstacles: every enabled, solid collider without a rigid body (the level's static
/// geometry) on a layer of <see cref="LayerMask"/> that reaches the plane, and every collider,
/// trigger or moving, beneath an object marked with <see cref="NavigationObstacle"/> (hazards
/// an agent must keep away from). Colliders made after the bake do not change the mesh.
/// </para>
/// </summary>
public sealed class NavigationArea : Component
{
    public Vector2 Size = new(10, 10);
    public float AgentRadius = 0.25f;
    public int LayerMask = -1;
    /// <summary>How far off the mesh a path's start or end may lie and still be moved onto it.</summary>
    public float EndpointSnap = 0.5f;

    private NavMesh? _mesh;

    /// <summary>The open scene's area (the last one created), or none.</summary>
    public static NavigationArea? Current => Engine.Current?.FindModule<NavigationModule>()?.Area.OrNull();

    /// <summary>The baked mesh (baked now if the area has not baked yet).</summary>
    public NavMesh Mesh => _mesh ?? Bake();

    protected internal override void Awake() => Engine.Require().Module<NavigationModule>().Area = this;

    protected internal override void Start()
    {
        if (_mesh is null) Bake();
    }

    protected internal override void OnDestroy()
    {
        if (Engine.Current?.FindModule<NavigationModule>() is { } m && m.Area == this) m.Area = null;
    }

    /// <summary>
    /// Bakes the mesh from the colliders in the scene now. A bake that cannot be made (bad
    /// authored values) logs the reason and leaves an empty mesh: every query then fails.
    /// </summary>
    public NavMesh Bake()
    {
        var centre = Transform.Position;
        var bounds = new Rect(centre.X - Size.X / 2, centre.Y - Size.Y / 2, Size.X, Size.Y);
        var shapes = CollectObstacles(centre.Z);
        try
        {
            _mesh = NavMesh.Bake(bounds, shapes, AgentRadius, centre.Z);
        }
        catch (ArgumentException e)
        {
            Log.Error($"navigation area '{Name}': {e.Message}");
            _mesh = NavMesh.Empty(centre.Z);
        }
        _mesh.EndpointSnap = EndpointSnap;
        return _mesh;
    }

    private List<NavObstacleShape> CollectObstacles(float planeZ)
    {
        var shapes = new List<NavObstacleShape>();
        float reach = MathF.Max(0, AgentRadius);
        foreach (var c in FindObjectsOfType<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var marker = c.GetComponentInParent<NavigationObstacle>();
            if (marker is null)
            {
                if (c.IsTrigger || c.AttachedRigidbody is not null) continue;
                if ((LayerMask & (1 << c.GameObject.Layer)) == 0) continue;
            }
            if (Footprint(c, planeZ, reach) is { } shape) shapes.Add(marker is null ? shape : shape.Grown(marker.Margin));
        }
        return shapes;
    }

    /// <summary>A collider's outline where it meets the plane (with the agent's reach either side of it), or none.</summary>
    internal static NavObstacleShape? Footprint(Collider c, float planeZ, float reach)
    {
        var t = c.Transform;
        switch (c)
        {
            case SphereCollider s:
            {
                var centre = t.TransformPoint(s.Center);
                float r = s.Radius * Collider.MaxAbs(t.LossyScale);
                float dz = MathF.Abs(centre.Z - planeZ);
                if (dz >= r + reach) return null;
                // The disc the sphere cuts from the plane; a sphere just off the plane still blocks the agent's side.
                float cut = dz < r ? MathF.Sqrt(r * r - dz * dz) : 0;
                return NavObstacleShape.Circle(new Vector2(centre.X, centre.Y), cut);
            }
            case CapsuleCollider k:
            {
                var a = Collider.Abs(t.LossyScale);
                float axisScale = k.Direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
                float radialScale = k.Direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
                float r = k.Radius * radialScale;
                float half = MathF.Max(0, k.Height * axisScale / 2 - r);
                var axis = k.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                var w = Vector3.Transform(axis, t.Rotation) * half;
                var centre = t.TransformPoint(k.Center);
                var p = centre - w; var q = centre + w;
                if (MathF.Min(p.Z, q.Z) - r - reach >= planeZ || MathF.Max(p.Z, q.Z) + r + reach <= planeZ) return null;
                return NavObstacleShape.Capsule(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y), r);
            }
            case BoxCollider b:
                return Hull(t, b.Center, b.Size, planeZ, reach);
            case MeshCollider m when m.SharedMesh is { } mesh:
                if (mesh.Vertices.Length >= 3 && mesh.Triangles.Length >= 3)
                {
                    var pts = new Vector2[mesh.Vertices.Length];
                    float zmin = float.MaxValue, zmax = float.MinValue;
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var w = t.TransformPoint(mesh.Vertices[i]);
                        pts[i] = new Vector2(w.X, w.Y);
                        zmin = MathF.Min(zmin, w.Z); zmax = MathF.Max(zmax, w.Z);
                    }
                    if (zmin - reach >= planeZ || zmax + reach <= planeZ) return null;
                    return NavObstacleShape.Hull(pts);
                }
                return Hull(t, mesh.BoundsCenter, mesh.BoundsSize, planeZ, reach);
            default:
                return null;
        }
    }

    private static NavObstacleShape? Hull(Transform t, Vector3 centre, Vector3 size, float planeZ, float reach)
    {
        var h = size * 0.5f;
        var pts = new Vector2[8];
        float zmin = float.MaxValue, zmax = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = t.TransformPoint(corner);
            pts[i] = new Vector2(w.X, w.Y);
            zmin = MathF.Min(zmin, w.Z); zmax = MathF.Max(zmax, w.Z);
        }
        if (zmin - reach >= planeZ || zmax + reach <= planeZ) return null;
        return NavObstacleShape.Hull(pts);
    }
}

/// <summary>Holds the engine's current navigation area, so each engine has its own.</summary>
internal sealed class NavigationModule : EngineModule
{
    public NavigationArea? Area;
}

/// <summary>
/// Marks an object whose colliders (triggers and moving ones included) the navigation mesh keeps
/// clear of, by the agent's radius plus <see cref="Margin"/>.
/// </summary>
public sealed class NavigationObstacle : Component
{
    public float Margin;
}

/// <summary>Queries on the open level's navigation mesh; without a <see cref="NavigationArea"/> every query fails.</summary>
public static class Navigation
{
    public static NavMesh? Mesh => NavigationArea.Current?.Mesh;

    /// <summary>The mesh point nearest to position within maxDistance, into sample.</summary>
    public static bool SamplePosition(Vector3 position, out NavSample sample, float maxDistance)
    {
        if (Mesh is { } mesh) return mesh.SamplePosition(position, out sample, maxDistance);
        sample = new NavSample { Triangle = -1 };
        return false;
    }

    /// <summary>A path from start to end into path; false and an empty path without one.</summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        if (Mesh is { } mesh) return mesh.CalculatePath(start, end, path);
        path.Clear();
        return false;
    }
}
