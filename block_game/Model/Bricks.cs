using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>
/// The toy bricks every model is built of, made in code under fixed names (the names are part of
/// each part's identity, so they never change). Sizes are in world units; each mesh stands on
/// y = 0 of its bounds centred on its origin.
/// </summary>
public static class Bricks
{
    /// <summary>A 1 × 1 × 1 brick with a stud on top.</summary>
    public const string Brick = "Brick";
    /// <summary>A brick whose stud is its second submesh, for a second colour on top.</summary>
    public const string CapBrick = "CapBrick";
    /// <summary>A window: a frame (submesh 0) around a pane (submesh 1).</summary>
    public const string Window = "Window";
    /// <summary>A wedge: full height at the back (+z), sloping to the front.</summary>
    public const string Slope = "Slope";
    /// <summary>A round brick: an octagonal post with a stud.</summary>
    public const string Round = "Round";
    /// <summary>A flat plate a third of a brick high.</summary>
    public const string Plate = "Plate";
    /// <summary>An octagonal cone, for spires and tips.</summary>
    public const string Cone = "Cone";

    /// <summary>A brick three long (along x) with three studs: a lintel over a gap, a beam held at its middle.</summary>
    public const string Beam = "Beam";
    /// <summary>A flat plate three by three, a third of a brick high: a roof, a canopy, a table top held by one post.</summary>
    public const string WidePlate = "WidePlate";

    public const float PlateHeight = 1f / 3f;

    public static readonly string[] Names = [Brick, CapBrick, Window, Slope, Round, Plate, Cone, Beam, WidePlate];

    private static readonly Lazy<Dictionary<string, Mesh>> Meshes = new(Build);

    public static Mesh Get(string name) => Meshes.Value[name];

    public static bool Exists(string name) => Meshes.Value.ContainsKey(name);

    /// <summary>Adds every brick mesh to a catalog under its name.</summary>
    public static AssetCatalog Register(AssetCatalog catalog)
    {
        foreach (var (name, mesh) in Meshes.Value) catalog.RegisterMesh(name, mesh);
        return catalog;
    }

    /// <summary>
    /// The size of a brick's body, without its stud: what it takes up in a model and what its
    /// collider holds. Bricks stack at their body height, the studs reaching into the brick above.
    /// </summary>
    public static Vector3 BodySize(string name) => name switch
    {
        Plate => new Vector3(1, PlateHeight, 1),
        Window => new Vector3(1, 1, 0.4f),
        Beam => new Vector3(3, 1, 1),
        WidePlate => new Vector3(3, PlateHeight, 3),
        _ => Vector3.One,
    };

    /// <summary>The height a brick takes up in a model.</summary>
    public static float HeightOf(string name) => BodySize(name).Y;

    private static Dictionary<string, Mesh> Build()
    {
        var d = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        const float h = 0.5f;
        var b = new Builder();
        b.Box(new(-h, -h, -h), new(h, h, h), 0);
        b.Prism(0.18f, h, h + 0.18f, 0);
        d[Brick] = b.Finish(Brick, 1);

        b = new Builder();
        b.Box(new(-h, -h, -h), new(h, h, h), 0);
        b.Prism(0.18f, h, h + 0.18f, 1);
        d[CapBrick] = b.Finish(CapBrick, 2);

        b = new Builder();
        const float f = 0.14f;
        b.Box(new(-h, -h, -0.2f), new(h, -h + f, 0.2f), 0);
        b.Box(new(-h, h - f, -0.2f), new(h, h, 0.2f), 0);
        b.Box(new(-h, -h + f, -0.2f), new(-h + f, h - f, 0.2f), 0);
        b.Box(new(h - f, -h + f, -0.2f), new(h, h - f, 0.2f), 0);
        b.Box(new(-h + f, -h + f, -0.06f), new(h - f, h - f, 0.06f), 1);
        d[Window] = b.Finish(Window, 2, new Vector3(1, 1, 0.4f));

        b = new Builder();
        b.Wedge(h, 0.2f);
        d[Slope] = b.Finish(Slope, 1);

        b = new Builder();
        b.Prism(h, -h, h, 0);
        b.Prism(0.18f, h, h + 0.18f, 0);
        d[Round] = b.Finish(Round, 1);

        b = new Builder();
        float ph = PlateHeight / 2;
        b.Box(new(-h, -ph, -h), new(h, ph, h), 0);
        d[Plate] = b.Finish(Plate, 1);

        b = new Builder();
        b.Cone(h, -h, h);
        d[Cone] = b.Finish(Cone, 1);

        b = new Builder();
        b.Box(new(-3 * h, -h, -h), new(3 * h, h, h), 0);
        for (int i = -1; i <= 1; i++) b.Prism(0.18f, h, h + 0.18f, 0, new Vector3(i, 0, 0));
        d[Beam] = b.Finish(Beam, 1);

        b = new Builder();
        b.Box(new(-3 * h, -ph, -3 * h), new(3 * h, ph, 3 * h), 0);
        d[WidePlate] = b.Finish(WidePlate, 1);
        return d;
    }

    /// <summary>Flat-shaded triangles sorted into submeshes.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int>[] _sub = [new(), new()];

        private void Tri(Vector3 a, Vector3 b, Vector3 c, int sub)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                _sub[sub].Add(_v.Count);
                _v.Add(p);
                _n.Add(n);
            }
        }

        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int sub)
        {
            Tri(a, b, c, sub);
            Tri(a, c, d, sub);
        }

        public void Box(Vector3 min, Vector3 max, int sub)
        {
            Vector3 P(float x, float y, float z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
            Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), sub); // front (-z)
            Quad(P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), P(0, 0, 1), sub); // back
            Quad(P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), P(0, 0, 0), sub); // left
            Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), sub); // right
            Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), sub); // top
            Quad(P(0, 0, 1), P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), sub); // bottom
        }

        private static Vector3 Ring(int i, float r, float y)
        {
            float a = (i + 0.5f) * MathF.PI / 4;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }

        /// <summary>An octagonal prism of radius r from y0 to y1.</summary>
        public void Prism(float r, float y0, float y1, int sub, Vector3 offset = default)
        {
            var top = new Vector3(0, y1, 0) + offset;
            var bottom = new Vector3(0, y0, 0) + offset;
            for (int i = 0; i < 8; i++)
            {
                Vector3 a0 = Ring(i, r, y0) + offset, a1 = Ring(i + 1, r, y0) + offset, b0 = Ring(i, r, y1) + offset, b1 = Ring(i + 1, r, y1) + offset;
                Quad(a0, b0, b1, a1, sub);
                Tri(top, b1, b0, sub);
                Tri(bottom, a0, a1, sub);
            }
        }

        public void Cone(float r, float y0, float y1)
        {
            var tip = new Vector3(0, y1, 0);
            var bottom = new Vector3(0, y0, 0);
            for (int i = 0; i < 8; i++)
            {
                Vector3 a0 = Ring(i, r, y0), a1 = Ring(i + 1, r, y0);
                Tri(a0, tip, a1, 0);
                Tri(bottom, a0, a1, 0);
            }
        }

        /// <summary>A wedge on the unit square: the back (+z) edge h high above the centre, the front edge lip high above the bottom.</summary>
        public void Wedge(float h, float lip)
        {
            float y0 = -h, yf = -h + lip, yb = h;
            Vector3 fl0 = new(-h, y0, -h), fr0 = new(h, y0, -h), bl0 = new(-h, y0, h), br0 = new(h, y0, h);
            Vector3 fl1 = new(-h, yf, -h), fr1 = new(h, yf, -h), bl1 = new(-h, yb, h), br1 = new(h, yb, h);
            Quad(fl0, fl1, fr1, fr0, 0);
            Quad(br0, br1, bl1, bl0, 0);
            Quad(bl0, bl1, fl1, fl0, 0);
            Quad(fr0, fr1, br1, br0, 0);
            Quad(fl1, bl1, br1, fr1, 0);
            Quad(bl0, fl0, fr0, br0, 0);
        }

        public Mesh Finish(string name, int submeshes, Vector3? size = null)
        {
            var all = new List<int>();
            for (int s = 0; s < submeshes; s++) all.AddRange(_sub[s]);
            var verts = _v.ToArray();
            var min = verts.Aggregate(Vector3.Min);
            var max = verts.Aggregate(Vector3.Max);
            return new Mesh
            {
                Name = name,
                Vertices = verts,
                Normals = _n.ToArray(),
                Triangles = all.ToArray(),
                SubMeshes = submeshes > 1 ? Enumerable.Range(0, submeshes).Select(s => _sub[s].ToArray()).ToArray() : [],
                BoundsCenter = size is null ? (min + max) / 2 : Vector3.Zero,
                BoundsSize = size ?? (max - min),
            };
        }
    }
}
