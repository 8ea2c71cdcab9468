using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Korvane.Platform;

/// <summary>An obstacle's outline in the level plane before it is grown: a polygon, a disc or a stadium.</summary>
public readonly struct NavObstacleShape
{
    public enum ShapeKind { Polygon, Circle, Capsule, Hull }

    public ShapeKind Kind { get; }
    /// <summary>Polygon: the outline (either winding, convex or not). Circle: the centre. Capsule: the two end centres.</summary>
    public Vector2[] Points { get; }
    /// <summary>Circle and capsule radius; for outlines, growth beyond the agent's radius (0 unless <see cref="Grown"/>).</summary>
    public float Radius { get; }

    private NavObstacleShape(ShapeKind kind, Vector2[] points, float radius) { Kind = kind; Points = points; Radius = radius; }

    public static NavObstacleShape Polygon(params Vector2[] outline) => new(ShapeKind.Polygon, outline, 0);
    public static NavObstacleShape Circle(Vector2 centre, float radius) => new(ShapeKind.Circle, [centre], radius);
    public static NavObstacleShape Capsule(Vector2 a, Vector2 b, float radius) => new(ShapeKind.Capsule, [a, b], radius);

    /// <summary>The convex hull of the points (a solid's corners projected onto the plane).</summary>
    public static NavObstacleShape Hull(params Vector2[] points) => new(ShapeKind.Hull, points, 0);

    /// <summary>The same outline grown by extra beyond the agent's radius (a margin kept from a hazard).</summary>
    public NavObstacleShape Grown(float extra) => new(Kind, Points, Radius + MathF.Max(0, extra));

    /// <summary>An axis-aligned box given by its centre and full size.</summary>
    public static NavObstacleShape Box(Vector2 centre, Vector2 size)
    {
        var h = size * 0.5f;
        return Polygon(centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y));
    }
}

/// <summary>The result of a nearest-point query; a plain record the caller keeps and reuses.</summary>
public struct NavSample
{
    /// <summary>Whether a mesh point was found within the query's radius.</summary>
    public bool Hit;
    /// <summary>The nearest point of the mesh (z is the mesh's plane).</summary>
    public Vector3 Position;
    /// <summary>Distance in the level plane from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>Index of the mesh triangle holding <see cref="Position"/>; -1 without a hit.</summary>
    public int Triangle;
}

/// <summary>
/// A path as corner points from its start to its end. One object is kept by its user and filled
/// by every query; once its list has grown to a path's length, a query allocates nothing.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(16);

    /// <summary>Whether the last query found a path (<see cref="Corners"/> is empty otherwise).</summary>
    public bool Found { get; internal set; }
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;

    internal List<Vector3> Writable => _corners;

    public void Clear() { _corners.Clear(); Found = false; }
}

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
/// </summary>
public sealed class NavMesh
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

    // ---------------- nearest point ----------------

    /// <summary>
    /// The mesh point nearest to position (its z ignored) within maxDistance, into sample. A
    /// point on the mesh is its own nearest point (distance 0). No hit: sample.Hit is false.
    /// </summary>
    public bool SamplePosition(Vector3 position, out NavSample sample, float maxDistance)
    {
        sample = new NavSample { Triangle = -1 };
        var p = new Vector2(position.X, position.Y);
        if (TriangleCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !(maxDistance >= 0)) return false;
        float r = float.IsFinite(maxDistance) ? maxDistance : MathF.Max(Bounds.Width, Bounds.Height) * 2;
        CellRange(p - new Vector2(r), p + new Vector2(r), out int x0, out int y0, out int x1, out int y1);
        float bestSq = r * r;
        int best = -1;
        Vector2 bestPoint = default;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * _gridW + x;
                for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    int t = _cellTris[i];
                    var q = ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                    float d = Vector2.DistanceSquared(p, q);
                    if (d <= bestSq && (best < 0 || d < bestSq))
                    {
                        bestSq = d; best = t; bestPoint = q;
                        if (d == 0) goto done;
                    }
                }
            }
        done:
        if (best < 0) return false;
        sample = new NavSample { Hit = true, Position = new Vector3(bestPoint, PlaneZ), Distance = MathF.Sqrt(bestSq), Triangle = best };
        return true;
    }

    private static Vector2 ClosestOnTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) return p;
        var q = ClosestOnSegment(p, a, b);
        float best = Vector2.DistanceSquared(p, q);
        var q2 = ClosestOnSegment(p, b, c);
        float d2 = Vector2.DistanceSquared(p, q2);
        if (d2 < best) { best = d2; q = q2; }
        var q3 = ClosestOnSegment(p, c, a);
        if (Vector2.DistanceSquared(p, q3) < best) q = q3;
        return q;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len <= 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + t * ab;
    }

    /// <summary>Positive when c lies left of the line a→b (twice the signed triangle area).</summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // ---------------- paths ----------------

    /// <summary>
    /// A path from start to end into path (corners from start to end, z at the mesh's plane).
    /// Returns whether one was found; without one the path is empty. See the type's note for
    /// ends off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        path.Clear();
        if (!SamplePosition(start, out var s, EndpointSnap) || !SamplePosition(end, out var e, EndpointSnap)) return false;
        var a = new Vector2(s.Position.X, s.Position.Y);
        var b = new Vector2(e.Position.X, e.Position.Y);
        int steps = Search(s.Triangle, a, e.Triangle, b);
        if (steps < 0) return false;
        Funnel(a, b, steps, path.Writable);
        path.Found = true;
        return true;
    }

    /// <summary>A* from triangle from to triangle to; leaves the triangle chain in _chain and returns its length less one, or -1.</summary>
    private int Search(int from, Vector2 a, int to, Vector2 b)
    {
        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
        _heapCount = 0;
        Open(from, -1, 0, a, b);
        bool reached = false;
        while (_heapCount > 0)
        {
            int t = Pop(out float key);
            if (key > _g[t] + Vector2.Distance(_entry[t], b) + Epsilon) continue; // a stale entry
            if (t == to) { reached = true; break; }
            for (int k = 0; k < 3; k++)
            {
                int n = _neighbours[3 * t + k];
                if (n < 0) continue;
                var mid = (V(t, k) + V(t, (k + 1) % 3)) * 0.5f;
                float g = _g[t] + Vector2.Distance(_entry[t], mid);
                if (_stamp[n] == _generation && _g[n] <= g) continue;
                Open(n, t, g, mid, b);
            }
        }
        if (!reached) return -1;
        int count = 0;
        for (int t = to; t >= 0; t = _parent[t]) _chain[count++] = t;
        Array.Reverse(_chain, 0, count);
        return count - 1;
    }

    private void Open(int t, int parent, float g, Vector2 entry, Vector2 goal)
    {
        _stamp[t] = _generation;
        _g[t] = g;
        _parent[t] = parent;
        _entry[t] = entry;
        Push(t, g + Vector2.Distance(entry, goal));
    }

    private void Push(int t, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (_heapKey[up] <= key) break;
            _heap[i] = _heap[up]; _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heap[i] = t; _heapKey[i] = key;
    }

    private int Pop(out float key)
    {
        int top = _heap[0];
        key = _heapKey[0];
        int last = _heap[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= lastKey) break;
            _heap[i] = _heap[c]; _heapKey[i] = _heapKey[c];
            i = c;
        }
        if (_heapCount > 0) { _heap[i] = last; _heapKey[i] = lastKey; }
        return top;
    }

    /// <summary>The funnel pass over the portals of the triangle chain: the shortest corner path inside the chain.</summary>
    private void Funnel(Vector2 a, Vector2 b, int steps, List<Vector3> corners)
    {
        int n = 0;
        _portalLeft[n] = a; _portalRight[n] = a; n++;
        for (int i = 0; i < steps; i++)
        {
            int t = _chain[i], next = _chain[i + 1];
            for (int k = 0; k < 3; k++)
                if (_neighbours[3 * t + k] == next)
                {
                    // Leaving a counter-clockwise triangle through edge k: its end vertex is on the left.
                    _portalLeft[n] = V(t, (k + 1) % 3);
                    _portalRight[n] = V(t, k);
                    n++;
                    break;
                }
        }
        _portalLeft[n] = b; _portalRight[n] = b; n++;

        if (corners.Capacity < n + 1) corners.Capacity = n + 1;
        corners.Add(new Vector3(a, PlaneZ));
        Vector2 apex = a, left = a, right = a;
        int leftIndex = 0, rightIndex = 0, restarts = 0;
        for (int i = 1; i < n; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];
            // The right side narrows when the new right point lies left of (or on) the right edge;
            // crossing over the left edge makes the left point a corner, and the scan restarts there.
            // A portal side at the point the funnel already holds (away from the apex) only
            // moves that side's index: tested as a narrowing it would read as a crossing when
            // the apex lies on the portal's line.
            if (Near(r, right) && !Near(apex, right)) rightIndex = i;
            else if (Cross(apex, right, r) >= 0)
            {
                if (Near(apex, right) || Cross(apex, left, r) < 0) { right = r; rightIndex = i; }
                else { i = Restart(left, leftIndex); continue; }
            }
            if (Near(l, left) && !Near(apex, left)) leftIndex = i;
            else if (Cross(apex, left, l) <= 0)
            {
                if (Near(apex, left) || Cross(apex, right, l) > 0) { left = l; leftIndex = i; }
                else { i = Restart(right, rightIndex); continue; }
            }
        }
        AddCorner(corners, b);
        if (corners.Count == 1) corners.Add(new Vector3(b, PlaneZ));

        int Restart(Vector2 corner, int index)
        {
            // Each restart starts from a later portal, so there are fewer than n of them; more
            // would mean the funnel is going in circles, and the scan ends at the goal instead.
            if (++restarts > n) return n;
            AddCorner(corners, corner);
            apex = left = right = corner;
            leftIndex = rightIndex = index;
            return index;
        }
    }

    private void AddCorner(List<Vector3> corners, Vector2 p)
    {
        var last = corners[^1];
        if (Near(new Vector2(last.X, last.Y), p)) return;
        corners.Add(new Vector3(p, PlaneZ));
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Epsilon * Epsilon;
}
