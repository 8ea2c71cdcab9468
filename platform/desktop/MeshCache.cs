using System.Numerics;
using Raylib_cs;
using PMesh = Korvane.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Korvane.Platform.Desktop;

/// <summary>
/// One submesh on the GPU: its index in the cache (batches are keyed by it), the local offset
/// that makes it match the engine's primitive of that shape, whether its faces are culled, and
/// the centre and half size of its bounds in the graphics library's frame (outlines grow away
/// from the centre; the shadow pass finds what a moved caster covers from both).
/// </summary>
internal readonly record struct GpuMesh(int Id, RMesh Mesh, Matrix4x4 Offset, bool BackfaceCull, Vector3 Centre, Vector3 Extent);

/// <summary>
/// Uploads each primitive once and each named mesh once per <see cref="PMesh"/> instance, one
/// GPU mesh per submesh. Must be used on the window's thread. A mesh with bad data is reported
/// once and skipped.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<PrimitiveShape, GpuMesh> _primitives = new();
    private readonly Dictionary<PMesh, GpuMesh[]?> _named = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> _all = new();

    public int UploadedCount => _primitives.Count + _named.Count;

    /// <summary>The GPU mesh with this id.</summary>
    public GpuMesh this[int id] => _all[id];

    /// <summary>The GPU mesh of one submesh; false when the mesh cannot be drawn or has no such submesh.</summary>
    public bool TryGet(PMesh mesh, int subMesh, out GpuMesh gpu)
    {
        if (mesh.Primitive != PrimitiveShape.None && mesh.Vertices.Length == 0)
        {
            if (!_primitives.TryGetValue(mesh.Primitive, out gpu))
                _primitives[mesh.Primitive] = gpu = Register(BuildPrimitive(mesh.Primitive));
            return subMesh == 0;
        }
        if (!_named.TryGetValue(mesh, out var cached))
        {
            cached = Upload(mesh);
            _named[mesh] = cached;
        }
        if (cached is null || (uint)subMesh >= (uint)cached.Length) { gpu = default; return false; }
        gpu = cached[subMesh];
        return true;
    }

    private GpuMesh Register(GpuMesh g)
    {
        g = g with { Id = _all.Count };
        _all.Add(g);
        return g;
    }

    private static GpuMesh BuildPrimitive(PrimitiveShape shape)
    {
        // The engine's unit primitives: sphere of diameter 1, unit box, cylinder and capsule of
        // height 2 and diameter 1 centred on the origin, 10x10 plane facing up, 1x1 quad facing -z.
        // raylib's primitives are symmetric under the z mirror, so they upload as generated.
        switch (shape)
        {
            case PrimitiveShape.Sphere: return Generated(Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity, Vector3.Zero, new Vector3(0.5f));
            case PrimitiveShape.Box: return Generated(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, Vector3.Zero, new Vector3(0.5f));
            case PrimitiveShape.Cylinder: return Generated(Raylib.GenMeshCylinder(0.5f, 2f, 32), Matrix4x4.CreateTranslation(0, -1, 0), new Vector3(0, 1, 0), new Vector3(0.5f, 1, 0.5f));
            case PrimitiveShape.Plane: return Generated(Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, Vector3.Zero, new Vector3(5, 0, 5));
            case PrimitiveShape.Capsule:
            {
                var (v, n, t) = Shapes.Capsule(0.5f, 2f, 12, 32);
                return UploadRaw(v, n, t) ?? throw new InvalidOperationException("capsule upload failed");
            }
            case PrimitiveShape.Quad:
            {
                var (v, n, t) = Shapes.Quad();
                return UploadRaw(v, n, t) ?? throw new InvalidOperationException("quad upload failed");
            }
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such primitive");
        }
    }

    private static GpuMesh Generated(RMesh m, Matrix4x4 offset, Vector3 centre, Vector3 extent) => new(-1, m, offset, true, centre, extent);

    private GpuMesh[]? Upload(PMesh mesh)
    {
        int count = mesh.SubMeshCount;
        for (int k = 0; k < count; k++)
        {
            var problem = Shapes.Check(mesh.Vertices, mesh.SubMeshTriangles(k));
            if (problem is not null)
            {
                Log.Warning(count == 1 ? $"mesh '{mesh.Name}' not drawn: {problem}" : $"mesh '{mesh.Name}' not drawn: submesh {k}: {problem}");
                return null;
            }
        }
        // Normals shared across submeshes, so a seam between two materials stays smooth.
        var normals = mesh.Normals.Length == mesh.Vertices.Length ? mesh.Normals : Shapes.SmoothNormals(mesh.Vertices, AllTriangles(mesh));
        var result = new GpuMesh[count];
        for (int k = 0; k < count; k++)
        {
            var (v, n, t) = Shapes.Compact(mesh.Vertices, normals, mesh.SubMeshTriangles(k));
            result[k] = Register(UploadRaw(v, n, t)!.Value);
        }
        return result;
    }

    private static int[] AllTriangles(PMesh mesh)
    {
        if (mesh.SubMeshes.Length == 0) return mesh.Triangles;
        var all = new List<int>();
        foreach (var s in mesh.SubMeshes) all.AddRange(s);
        return all.ToArray();
    }

    /// <summary>Uploads world-frame triangles: positions and normals mirrored into the render frame.</summary>
    private static unsafe GpuMesh? UploadRaw(Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        if (normals.Length != vertices.Length) normals = Shapes.SmoothNormals(vertices, triangles);
        // raylib indexes with 16 bits; larger meshes are drawn unindexed.
        bool indexed = vertices.Length <= ushort.MaxValue;
        int vertexCount = indexed ? vertices.Length : triangles.Length;
        var m = new RMesh(vertexCount, triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (indexed) m.AllocIndices();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : triangles[i];
            var p = WorldFrame.ToRender(vertices[src]);
            var n = WorldFrame.ToRender(normals[src]);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = vertices[src].X + 0.5f; m.TexCoords[i * 2 + 1] = 0.5f - vertices[src].Y;
        }
        if (indexed)
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref m, false);
        // Authored windings vary; these are drawn from both sides and lit from the side seen.
        return new GpuMesh(-1, m, Matrix4x4.Identity, false, (min + max) / 2, (max - min) / 2);
    }

    public void Dispose()
    {
        foreach (var g in _all) Raylib.UnloadMesh(g.Mesh);
        _all.Clear();
        _primitives.Clear();
        _named.Clear();
    }
}

/// <summary>Mesh data made in code (world frame) and the checks of authored meshes.</summary>
internal static class Shapes
{
    /// <summary>Why the triangles cannot be drawn, or null when they can.</summary>
    public static string? Check(Vector3[] vertices, int[] triangles)
    {
        if (vertices.Length == 0 || triangles.Length == 0) return "it has no triangles";
        if (triangles.Length % 3 != 0) return $"{triangles.Length} triangle indices is not a multiple of 3";
        for (int i = 0; i < triangles.Length; i++)
            if (triangles[i] < 0 || triangles[i] >= vertices.Length)
                return $"triangle index {triangles[i]} at {i} is outside the {vertices.Length} vertices";
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return "a vertex is not a finite number";
        return null;
    }

    /// <summary>The vertices one submesh uses, renumbered from 0, with their normals and its triangles.</summary>
    public static (Vector3[] V, Vector3[] N, int[] T) Compact(Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            if (!map.TryGetValue(triangles[i], out int j))
            {
                map[triangles[i]] = j = v.Count;
                v.Add(vertices[triangles[i]]);
                n.Add(normals[triangles[i]]);
            }
            t[i] = j;
        }
        return (v.ToArray(), n.ToArray(), t);
    }

    public static Vector3[] SmoothNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>A capsule along y: two hemispheres joined by a cylinder.</summary>
    public static (Vector3[] V, Vector3[] N, int[] T) Capsule(float radius, float height, int ringsPerCap, int slices)
    {
        float half = Math.Max(0, height / 2 - radius);
        int rows = (ringsPerCap + 1) * 2, cols = slices + 1;
        var v = new Vector3[rows * cols];
        var n = new Vector3[rows * cols];
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= ringsPerCap;
            int k = top ? r : r - (ringsPerCap + 1);
            float phi = (top ? 0 : MathF.PI / 2) + k / (float)ringsPerCap * MathF.PI / 2;
            float offset = top ? half : -half;
            for (int s = 0; s < cols; s++)
            {
                float theta = s / (float)slices * MathF.PI * 2;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v[r * cols + s] = dir * radius + new Vector3(0, offset, 0);
                n[r * cols + s] = dir;
            }
        }
        var t = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * cols + s, b = a + cols, c = b + 1, d = a + 1;
                t.AddRange([a, b, c, a, c, d]);
            }
        return (v, n, t.ToArray());
    }

    /// <summary>A 1x1 quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static (Vector3[] V, Vector3[] N, int[] T) Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        var nz = -Vector3.UnitZ;
        return (v, [nz, nz, nz, nz], [0, 3, 2, 0, 2, 1]);
    }
}
