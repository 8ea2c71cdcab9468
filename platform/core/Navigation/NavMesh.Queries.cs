using System.Numerics;

namespace Korvane.Platform;

/// <summary>The mesh's queries: the nearest mesh point within a radius, and paths between two points.</summary>
public sealed partial class NavMesh
{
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
