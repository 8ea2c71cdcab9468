using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>
/// Builds one mesh from turned profiles, boxes and extruded outlines, with outward normals;
/// each part keeps its own vertices so the edges between parts stay sharp.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _triangles.Count / 3;

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        _normals.Add(na); _normals.Add(nb); _normals.Add(nc); _normals.Add(nd);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
    }

    /// <summary>
    /// A surface turned about the y axis through <paramref name="center"/> from a profile of
    /// (radius, height) points listed from the bottom up. A profile that starts off the axis gets a
    /// flat bottom; one that ends off the axis gets a flat top.
    /// </summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int segments, Vector3 center = default)
    {
        if (profile.Count < 2) throw new ArgumentException("a turned profile needs two points or more", nameof(profile));
        if (profile[0].X > 0) Disc(center + new Vector3(0, profile[0].Y, 0), profile[0].X, segments, down: true);
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            Vector2 p = profile[k], q = profile[k + 1];
            if (p == q) continue;
            // The profile's outward normal in the (radius, height) plane.
            var edge = Vector2.Normalize(q - p);
            var n2 = new Vector2(edge.Y, -edge.X);
            for (int s = 0; s < segments; s++)
            {
                float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                Vector3 r0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), r1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
                Vector3 n0 = r0 * n2.X + Vector3.UnitY * n2.Y, n1 = r1 * n2.X + Vector3.UnitY * n2.Y;
                Quad(center + r0 * p.X + Vector3.UnitY * p.Y, center + r1 * p.X + Vector3.UnitY * p.Y,
                     center + r1 * q.X + Vector3.UnitY * q.Y, center + r0 * q.X + Vector3.UnitY * q.Y, n0, n1, n1, n0);
            }
        }
        var last = profile[^1];
        if (last.X > 0) Disc(center + new Vector3(0, last.Y, 0), last.X, segments, down: false);
        return this;
    }

    private void Disc(Vector3 c, float radius, int segments, bool down)
    {
        var n = down ? -Vector3.UnitY : Vector3.UnitY;
        int centre = _vertices.Count;
        _vertices.Add(c); _normals.Add(n);
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            _vertices.Add(c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius);
            _normals.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            _triangles.Add(centre);
            _triangles.Add(centre + 1 + (down ? s + 1 : s));
            _triangles.Add(centre + 1 + (down ? s : s + 1));
        }
    }

    /// <summary>A ball made as a turned profile (an arc from the bottom pole to the top).</summary>
    public MeshBuilder Ball(Vector3 center, float radius, int rings, int segments)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / rings;
            profile[i] = new Vector2(MathF.Max(0, MathF.Cos(a)) * radius, MathF.Sin(a) * radius);
        }
        profile[0].X = 0; profile[^1].X = 0;
        return Lathe(profile, segments, center);
    }

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size / 2;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var axis in axes)
        {
            // Two directions across the face, ordered so that u × v is the face's outward axis.
            var u = MathF.Abs(axis.Y) > 0 ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(axis, u);
            var n = Vector3.Transform(axis, rotation);
            Vector3 P(float su, float sv) => center + Vector3.Transform((axis + u * su + v * sv) * h, rotation);
            Quad(P(-1, -1), P(-1, 1), P(1, 1), P(1, -1), n, n, n, n);
        }
        return this;
    }

    /// <summary>
    /// A flat outline in the (z, y) plane, listed counter-clockwise (z to the right, y up), pushed
    /// out to <paramref name="halfThickness"/> on either side of x = 0 and moved by <paramref name="offset"/>.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float halfThickness, Vector3 offset = default)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs three points or more", nameof(outline));
        Vector3 At(Vector2 p, float x) => offset + new Vector3(x, p.Y, p.X);
        var ears = Triangulate(outline);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            int start = _vertices.Count;
            var n = Vector3.UnitX * side;
            foreach (var p in outline) { _vertices.Add(At(p, side * halfThickness)); _normals.Add(n); }
            for (int i = 0; i < ears.Count; i += 3)
            {
                _triangles.Add(start + ears[i]);
                _triangles.Add(start + (side > 0 ? ears[i + 1] : ears[i + 2]));
                _triangles.Add(start + (side > 0 ? ears[i + 2] : ears[i + 1]));
            }
        }
        for (int i = 0; i < outline.Count; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % outline.Count];
            var e = q - p;
            if (e.LengthSquared() == 0) continue;
            e = Vector2.Normalize(e);
            // Outward for a counter-clockwise outline: the edge turned clockwise.
            var n = new Vector3(0, -e.X, e.Y);
            Quad(At(p, -halfThickness), At(q, -halfThickness), At(q, halfThickness), At(p, halfThickness), n, n, n, n);
        }
        return this;
    }

    /// <summary>Triangles (index triples) of a simple counter-clockwise polygon, by clipping ears.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var left = Enumerable.Range(0, polygon.Count).ToList();
        var result = new List<int>();
        int guard = polygon.Count * polygon.Count;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < left.Count; i++)
            {
                int a = left[(i + left.Count - 1) % left.Count], b = left[i], c = left[(i + 1) % left.Count];
                if (Cross(polygon[a], polygon[b], polygon[c]) <= 0) continue;
                bool empty = true;
                foreach (int o in left)
                    if (o != a && o != b && o != c && Inside(polygon[o], polygon[a], polygon[b], polygon[c])) { empty = false; break; }
                if (!empty) continue;
                result.Add(a); result.Add(b); result.Add(c);
                left.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) throw new ArgumentException("the outline is not a simple counter-clockwise polygon", nameof(polygon));
        }
        if (left.Count == 3) { result.Add(left[0]); result.Add(left[1]); result.Add(left[2]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    public Mesh Build(string name)
    {
        var v = _vertices.ToArray();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (v.Length == 0) min = max = Vector3.Zero;
        return new Mesh { Name = name, Vertices = v, Normals = _normals.ToArray(), Triangles = _triangles.ToArray(), BoundsCenter = (min + max) / 2, BoundsSize = max - min };
    }
}
