using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Korvane.Platform;

/// <summary>
/// A navigation mesh over the free space of a level's vertical x–y plane: the bounds less every
/// obstacle grown by the agent's radius, triangulated. A point on the mesh is a place where the
/// agent's centre fits. Queries: the nearest mesh point within a radius, and a path between two
/// points (A* over the triangles, then a funnel pass, so corners hug the grown obstacles).
/// <para>
/// Off the mesh: a path's start and end are each moved to the nearest mesh point within
/// <see cref="EndpointSnap"/>; the path then runs between those points (its first corner is the
/// moved start, its last the moved end). A start or end farther off, or start and end in
/// parts of the mesh that do not connect, gives no path.
/// </para>
/// Queries allocate nothing: their working arrays belong to the mesh (one thread only).
/// This file bakes the mesh; NavMesh.Queries.cs answers its queries.
/// </summary>
public sealed partial class NavMesh
{
    private const int CircleQuadrantSegments = 4;
    private const float Epsilon = 1e-5f;

    private readonly Vector2[] _verts;
    private readonly int[] _tris;      // 3 vertex indices per triangle, counter-clockwise
    private readonly int[] _neighbours; // per triangle edge k (vertex k to k+1): the triangle across, or -1
    private readonly Vector2[] _centroids;

    // A uniform grid over the bounds: the triangles whose box touches each cell.
    private readonly Vector2 _gridMin;
    private readonly float _cell;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellStart;
    private readonly int[] _cellTris;

    // Search scratch, reused by every query.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly Vector2[] _entry;
    private int _generation;
    private int[] _heap;
    private float[] _heapKey;
    private int _heapCount;
    private Vector2[] _portalLeft;
    private Vector2[] _portalRight;
    private readonly int[] _chain;

    /// <summary>The plane's z: every point the queries return lies at it.</summary>
    public float PlaneZ { get; }
    public float AgentRadius { get; }
    /// <summary>How far off the mesh a path's start or end may lie and still be moved onto it.</summary>
    public float EndpointSnap { get; set; }
    public Rect Bounds { get; }
    public int TriangleCount => _tris.Length / 3;
    public int VertexCount => _verts.Length;

    /// <summary>The mesh's free area in square units (the sum of its triangles).</summary>
    public float Area
    {
        get
        {
            float a = 0;
            for (int t = 0; t < TriangleCount; t++) a += Cross(_verts[_tris[3 * t]], _verts[_tris[3 * t + 1]], _verts[_tris[3 * t + 2]]) * 0.5f;
            return a;
        }
    }

    private NavMesh(Rect bounds, float agentRadius, float planeZ, List<Vector2> verts, List<int> tris)
    {
        Bounds = bounds;
        AgentRadius = agentRadius;
        PlaneZ = planeZ;
        EndpointSnap = agentRadius * 2;
        _verts = verts.ToArray();
        _tris = tris.ToArray();
        int n = TriangleCount;
        _neighbours = new int[3 * n];
        _centroids = new Vector2[n];
        BuildAdjacency();
        for (int t = 0; t < n; t++) _centroids[t] = (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

        _gridMin = new Vector2(bounds.X, bounds.Y);
        float side = MathF.Max(bounds.Width, bounds.Height);
        int cells = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, n))), 1, 64);
        _cell = MathF.Max(side / cells, 1e-3f);
        _gridW = Math.Max(1, (int)MathF.Ceiling(bounds.Width / _cell));
        _gridH = Math.Max(1, (int)MathF.Ceiling(bounds.Height / _cell));
        (_cellStart, _cellTris) = BuildGrid();

        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _entry = new Vector2[n];
        _heap = new int[3 * n + 4];
        _heapKey = new float[3 * n + 4];
        _portalLeft = new Vector2[n + 2];
        _portalRight = new Vector2[n + 2];
        _chain = new int[n + 1];
    }

    /// <summary>
    /// Bakes the free space of bounds (in the plane at planeZ) less each obstacle grown by
    /// agentRadius. Circles are drawn with 16 sides whose corners lie on the grown circle.
    /// </summary>
    public static NavMesh Bake(Rect bounds, IEnumerable<NavObstacleShape> obstacles, float agentRadius, float planeZ = 0f)
    {
        if (!(bounds.Width > 0 && bounds.Height > 0) || !float.IsFinite(bounds.X) || !float.IsFinite(bounds.Y))
            throw new ArgumentException($"navigation bounds must be a finite area, got {bounds}");
        if (!(agentRadius >= 0) || !float.IsFinite(agentRadius))
            throw new ArgumentException($"agent radius must be 0 or more, got {agentRadius}");
        var gf = new GeometryFactory();
        var grown = new List<Geometry>();
        foreach (var o in obstacles)
        {
            var g = ToGeometry(gf, o);
            if (g is null || g.IsEmpty) continue;
            double r = agentRadius + o.Radius;
            var b = r > 0 ? g.Buffer(r, CircleQuadrantSegments) : g;
            if (!b.IsEmpty) grown.Add(b);
        }
        Geometry free = gf.ToGeometry(new Envelope(bounds.X, bounds.X + bounds.Width, bounds.Y, bounds.Y + bounds.Height));
        if (grown.Count > 0) free = free.Difference(CascadedPolygonUnion.Union(grown));

        var verts = new List<Vector2>();
        var index = new Dictionary<Vector2, int>();
        var tris = new List<int>();
        if (!free.IsEmpty)
        {
            var triangles = ConstrainedDelaunayTriangulator.Triangulate(free);
            for (int i = 0; i < triangles.NumGeometries; i++)
            {
                if (triangles.GetGeometryN(i) is not Polygon p) continue;
                var c = p.ExteriorRing.Coordinates;
                if (c.Length < 4) continue;
                Vector2 a = P(c[0]), b = P(c[1]), d = P(c[2]);
                float area = Cross(a, b, d);
                if (MathF.Abs(area) < 1e-9f) continue;
                if (area < 0) (b, d) = (d, b);
                tris.Add(Index(a)); tris.Add(Index(b)); tris.Add(Index(d));
            }
        }
        return new NavMesh(bounds, agentRadius, planeZ, verts, tris);

        int Index(Vector2 v)
        {
            if (!index.TryGetValue(v, out int k)) { k = verts.Count; verts.Add(v); index[v] = k; }
            return k;
        }
    }

    /// <summary>A mesh with no free space: every query fails.</summary>
    public static NavMesh Empty(float planeZ = 0f) => new(new Rect(0, 0, 1, 1), 0, planeZ, [], []);

    private static Vector2 P(Coordinate c) => new((float)c.X, (float)c.Y);
    private static Coordinate C(Vector2 v) => new(v.X, v.Y);

    private static Geometry? ToGeometry(GeometryFactory gf, NavObstacleShape o)
    {
        var pts = o.Points;
        if (pts is null || pts.Length == 0) return null;
        foreach (var p in pts) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
        switch (o.Kind)
        {
            case NavObstacleShape.ShapeKind.Circle:
                return gf.CreatePoint(C(pts[0]));
            case NavObstacleShape.ShapeKind.Capsule:
                return pts.Length < 2 || pts[0] == pts[1] ? gf.CreatePoint(C(pts[0])) : gf.CreateLineString([C(pts[0]), C(pts[1])]);
            case NavObstacleShape.ShapeKind.Hull:
                var all = new Coordinate[pts.Length];
                for (int i = 0; i < pts.Length; i++) all[i] = C(pts[i]);
                return gf.CreateMultiPointFromCoords(all).ConvexHull();
            default:
                if (pts.Length < 3) return pts.Length == 2 ? gf.CreateLineString([C(pts[0]), C(pts[1])]) : gf.CreatePoint(C(pts[0]));
                var ring = new Coordinate[pts.Length + 1];
                for (int i = 0; i < pts.Length; i++) ring[i] = C(pts[i]);
                ring[^1] = ring[0];
                // A self-crossing outline is mended to the area it encloses.
                var poly = gf.CreatePolygon(ring);
                return poly.IsValid ? poly : poly.Buffer(0);
        }
    }

    private Vector2 V(int t, int k) => _verts[_tris[3 * t + k]];

    /// <summary>A corner of triangle t (k 0..2), for drawing and tests.</summary>
    public Vector2 TriangleCorner(int t, int k) => V(t, k);

    private void BuildAdjacency()
    {
        Array.Fill(_neighbours, -1);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                int a = _tris[3 * t + k], b = _tris[3 * t + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out int e))
                {
                    _neighbours[e] = t;
                    _neighbours[3 * t + k] = e / 3;
                }
                else edges[key] = 3 * t + k;
            }
    }

    private (int[] Start, int[] Tris) BuildGrid()
    {
        var lists = new List<int>[_gridW * _gridH];
        for (int t = 0; t < TriangleCount; t++)
        {
            var min = Vector2.Min(V(t, 0), Vector2.Min(V(t, 1), V(t, 2)));
            var max = Vector2.Max(V(t, 0), Vector2.Max(V(t, 1), V(t, 2)));
            CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    (lists[y * _gridW + x] ??= new List<int>()).Add(t);
        }
        var start = new int[lists.Length + 1];
        var all = new List<int>();
        for (int i = 0; i < lists.Length; i++)
        {
            start[i] = all.Count;
            if (lists[i] is { } l) all.AddRange(l);
        }
        start[^1] = all.Count;
        return (start, all.ToArray());
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _gridMin.X) / _cell), 0, _gridW - 1);
        y0 = Math.Clamp((int)MathF.Floor((min.Y - _gridMin.Y) / _cell), 0, _gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _gridMin.X) / _cell), 0, _gridW - 1);
        y1 = Math.Clamp((int)MathF.Floor((max.Y - _gridMin.Y) / _cell), 0, _gridH - 1);
    }
}
