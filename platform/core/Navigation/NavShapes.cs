using System.Numerics;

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
