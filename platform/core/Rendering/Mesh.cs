using System.Numerics;

namespace Korvane.Platform;

public enum PrimitiveShape { None, Sphere, Box, Cylinder, Plane, Capsule, Quad }

/// <summary>A mesh: a primitive shape, or triangles registered in code or loaded from content.</summary>
public sealed class Mesh : Asset
{
    public PrimitiveShape Primitive { get; init; }
    public Vector3[] Vertices { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public int[] Triangles { get; init; } = [];
    /// <summary>
    /// Triangle index lists of the submeshes, one per material slot; empty for a mesh of one
    /// submesh, whose triangles are <see cref="Triangles"/>.
    /// </summary>
    public int[][] SubMeshes { get; init; } = [];
    /// <summary>Number of submeshes (at least 1).</summary>
    public int SubMeshCount => SubMeshes.Length == 0 ? 1 : SubMeshes.Length;
    /// <summary>The triangle indices of one submesh.</summary>
    public int[] SubMeshTriangles(int index) => SubMeshes.Length == 0 ? Triangles : SubMeshes[index];
    /// <summary>Local bounds (centre and full size).</summary>
    public Vector3 BoundsCenter { get; init; }
    public Vector3 BoundsSize { get; init; } = Vector3.One;

    private static readonly Dictionary<PrimitiveShape, Mesh> Primitives = new();

    /// <summary>The shared unit primitive: sphere of diameter 1, unit box, cylinder of height 2 and diameter 1, 10×10 plane.</summary>
    public static Mesh Of(PrimitiveShape shape)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(shape, out var m))
            {
                var size = shape switch
                {
                    PrimitiveShape.Cylinder => new Vector3(1, 2, 1),
                    PrimitiveShape.Capsule => new Vector3(1, 2, 1),
                    PrimitiveShape.Plane => new Vector3(10, 0, 10),
                    PrimitiveShape.Quad => new Vector3(1, 1, 0),
                    _ => Vector3.One,
                };
                Primitives[shape] = m = new Mesh { Name = shape.ToString(), Primitive = shape, BoundsSize = size };
            }
            return m;
        }
    }
}
