using System.Numerics;

namespace Korvane.Platform.Tests.Navigation;

public class NavMeshTests
{
    private const float R = 0.25f;

    /// <summary>A 10 × 6 room centred on the origin with a 2 × 4 block in its middle: one unit free above and below it.</summary>
    private static NavMesh Room() =>
        NavMesh.Bake(new Rect(-5, -3, 10, 6), [NavObstacleShape.Box(Vector2.Zero, new Vector2(2, 4))], R);

    private static float DistanceToBox(Vector2 p, Vector2 centre, Vector2 size) =>
        Vector2.Max(Vector2.Abs(p - centre) - size / 2, Vector2.Zero).Length();

    private static float DistanceToBlock(Vector2 p) => DistanceToBox(p, Vector2.Zero, new Vector2(2, 4));

    private static float Length(NavPath path)
    {
        float l = 0;
        for (int i = 1; i < path.CornerCount; i++) l += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        return l;
    }

    [Fact]
    public void APathAroundABlockHugsItsCornersAndClearsItByTheRadius()
    {
        var mesh = Room();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), path));
        Assert.True(path.Found);
        var c = path.Corners;
        Assert.Equal(new Vector3(-3, 0, 0), c[0]);
        Assert.Equal(new Vector3(3, 0, 0), c[^1]);
        // The path turns round the block: corners between the ends, each near the grown block.
        Assert.InRange(path.CornerCount, 3, 10);
        for (int i = 1; i < c.Count - 1; i++)
            Assert.InRange(DistanceToBlock(new Vector2(c[i].X, c[i].Y)), R - 1e-3f, R + 0.02f);
        // No point of any leg comes nearer the block than the radius (less the sag of the 16-sided corner circles).
        for (int i = 1; i < c.Count; i++)
            for (int s = 0; s <= 50; s++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], s / 50f);
                Assert.True(DistanceToBlock(new Vector2(p.X, p.Y)) >= R - 0.01f, $"leg {i} at {p} comes within {DistanceToBlock(new Vector2(p.X, p.Y))}");
            }
        // Tight: the shortest way round a block corner grown by the radius is about 8.07 long.
        Assert.InRange(Length(path), 7.9f, 8.2f);
        Assert.All(c, p => Assert.Equal(0f, p.Z));

        // The way back is as long.
        var back = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(3, 0, 0), new Vector3(-3, 0, 0), back));
        Assert.Equal(Length(path), Length(back), 2);
    }

    [Fact]
    public void AStraightRunHasJustItsTwoEndsAndOnePointGivesTwoEqualCorners()
    {
        var mesh = Room();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-4, -2.5f, 0), new Vector3(4, -2.5f, 0), path));
        Assert.Equal([new Vector3(-4, -2.5f, 0), new Vector3(4, -2.5f, 0)], path.Corners);
        Assert.True(mesh.CalculatePath(new Vector3(-4, 1, 0), new Vector3(-4, 1, 0), path));
        Assert.Equal([new Vector3(-4, 1, 0), new Vector3(-4, 1, 0)], path.Corners);
    }

    [Fact]
    public void AStartOnAnEdgeBetweenTrianglesStillGoesStraight()
    {
        // A walled pocket off to one side; (-2, -2) lies on the edge from the room's corner to the pocket's grown corner.
        var pocket = new[]
        {
            NavObstacleShape.Box(new Vector2(2, 3), new Vector2(2.2f, 0.2f)), NavObstacleShape.Box(new Vector2(2, 1), new Vector2(2.2f, 0.2f)),
            NavObstacleShape.Box(new Vector2(1, 2), new Vector2(0.2f, 2.2f)), NavObstacleShape.Box(new Vector2(3, 2), new Vector2(0.2f, 2.2f)),
        };
        var mesh = NavMesh.Bake(new Rect(-4, -4, 8, 8), pocket, R);
        var path = new NavPath();
        foreach (var (from, to) in new[] { (new Vector3(-2, -2, 0), new Vector3(-1, -2, 0)), (new Vector3(-1, -2, 0), new Vector3(-2, -2, 0)), (new Vector3(-3, -3, 0), new Vector3(-2, -1, 0)) })
        {
            Assert.True(mesh.CalculatePath(from, to, path));
            Assert.Equal([from, to], path.Corners);
        }
        // The pocket's inside is mesh too, but no path leads into it.
        Assert.True(mesh.SamplePosition(new Vector3(2, 2, 0), out _, 0.01f));
        Assert.False(mesh.CalculatePath(new Vector3(-2, -2, 0), new Vector3(2, 2, 0), path));
    }

    [Theory]
    [InlineData(0f, false)]     // a wall from floor to ceiling
    [InlineData(0.4f, false)]   // a gap the grown wall closes (narrower than the ball)
    [InlineData(0.6f, true)]    // a gap the ball passes
    public void AWallWithAGapLetsAPathThroughOnlyWhereTheBallFits(float gap, bool passes)
    {
        var bounds = new Rect(-3, -3, 6, 6);
        // Two wall pieces at x = 0 from the floor and the ceiling, leaving gap around y = 0.
        float piece = (6 - gap) / 2;
        var obstacles = new[]
        {
            NavObstacleShape.Box(new Vector2(0, -3 + piece / 2), new Vector2(0.2f, piece)),
            NavObstacleShape.Box(new Vector2(0, 3 - piece / 2), new Vector2(0.2f, piece)),
        };
        var mesh = NavMesh.Bake(bounds, obstacles, R);
        var path = new NavPath();
        path.Writable.Add(Vector3.One); // a stale corner from an earlier query is never left behind
        Assert.Equal(passes, mesh.CalculatePath(new Vector3(-2, 2, 0), new Vector3(2, -2, 0), path));
        Assert.Equal(passes, path.Found);
        if (!passes) { Assert.Empty(path.Corners); return; }
        // Through the gap, round the wall's ends: every corner keeps the radius from both pieces.
        Assert.Contains(path.Corners, p => MathF.Abs(p.X) < 0.1f + R);
        foreach (var p in path.Corners)
            foreach (var wall in obstacles)
            {
                var q = new Vector2(p.X, p.Y);
                var box = wall.Points;
                float d = DistanceToBox(q, (box[0] + box[2]) / 2, box[2] - box[0]);
                Assert.True(d >= R - 1e-3f, $"corner {p} is {d} from a wall");
            }
    }

    [Theory]
    [InlineData(-3f, 0.5f, 1f, true, -3f, 0.5f, 0f)]        // on the mesh: its own nearest point
    [InlineData(-1.1f, 0f, 1f, true, -1.25f, 0f, 0.15f)]    // inside the grown band: to its edge
    [InlineData(-1.1f, 0f, 0.1f, false, 0f, 0f, 0f)]        // the same, searched too narrowly
    [InlineData(0f, 0f, 0.5f, false, 0f, 0f, 0f)]           // deep inside the block
    [InlineData(-5.2f, 0.5f, 0.5f, true, -5f, 0.5f, 0.2f)]  // beyond the room's edge
    public void TheNearestPointIsFoundWithinTheRadiusOnly(float x, float y, float radius, bool hit, float ex, float ey, float distance)
    {
        var mesh = Room();
        Assert.Equal(hit, mesh.SamplePosition(new Vector3(x, y, 7), out var s, radius));
        Assert.Equal(hit, s.Hit);
        if (!hit) { Assert.Equal(-1, s.Triangle); return; }
        Assert.Equal(ex, s.Position.X, 3);
        Assert.Equal(ey, s.Position.Y, 3);
        Assert.Equal(0f, s.Position.Z);
        Assert.Equal(distance, s.Distance, 3);
        Assert.InRange(s.Triangle, 0, mesh.TriangleCount - 1);
    }

    [Fact]
    public void EndsOffTheMeshAreMovedOntoItWithinTheSnapAndFailBeyondIt()
    {
        var mesh = Room();
        Assert.Equal(2 * R, mesh.EndpointSnap);
        var path = new NavPath();
        // An end 0.15 inside the grown band: the path ends on the band's edge.
        Assert.True(mesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(-1.1f, 0, 0), path));
        Assert.Equal(-1.25f, path.Corners[^1].X, 3);
        // A start inside the block, deeper than the snap: no path.
        Assert.False(mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(-4, 0, 0), path));
        Assert.Empty(path.Corners);
        mesh.EndpointSnap = 2.5f;
        Assert.True(mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(-4, 0, 0), path));
        Assert.Equal(new Vector3(-4, 0, 0), path.Corners[^1]);
    }

    [Fact]
    public void CirclesAndCapsulesGrowByTheirRadiusPlusTheAgents()
    {
        var mesh = NavMesh.Bake(new Rect(-4, -4, 8, 8),
            [NavObstacleShape.Circle(new Vector2(-2, 2), 0.5f), NavObstacleShape.Capsule(new Vector2(0, -2), new Vector2(2, -2), 0.3f)], R);
        // Corners of the grown outline lie on the grown circle; its sides cut in by at most 2% of it.
        Assert.True(mesh.SamplePosition(new Vector3(-2, 2, 0), out var s, 2f));
        Assert.InRange(s.Distance, 0.75f * 0.98f, 0.75f + 1e-3f);
        Assert.True(mesh.SamplePosition(new Vector3(1, -2, 0), out s, 2f));
        Assert.Equal(0.55f, s.Distance, 2);
        Assert.True(mesh.SamplePosition(new Vector3(-2, 2.8f, 0), out s, 0.01f));
        // The free area is the room less the grown shapes (a little more: the 16-sided circles are inside the true ones).
        float expected = 64 - MathF.PI * 0.75f * 0.75f - (2 * 0.55f * 2 + MathF.PI * 0.55f * 0.55f);
        Assert.InRange(mesh.Area, expected, expected + 0.15f);
    }

    [Fact]
    public void ARoomFilledByAnObstacleHasNoMeshAndEveryQueryFails()
    {
        var mesh = NavMesh.Bake(new Rect(0, 0, 2, 2), [NavObstacleShape.Box(new Vector2(1, 1), new Vector2(3, 3))], R);
        Assert.Equal(0, mesh.TriangleCount);
        Assert.False(mesh.SamplePosition(new Vector3(1, 1, 0), out _, 10));
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, new NavPath()));
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(new Rect(0, 0, 0, 2), [], R));
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(new Rect(0, 0, 2, 2), [], float.NaN));
    }

    [Fact]
    public void EveryPathBetweenPointsOfAGridRunsOnTheMeshFromItsStartToItsEnd()
    {
        var mesh = NavMesh.Bake(new Rect(-4, -3, 8, 6),
        [
            NavObstacleShape.Box(new Vector2(-1, -1.5f), new Vector2(6, 0.2f)),
            NavObstacleShape.Box(new Vector2(1, 0), new Vector2(6, 0.2f)),
            NavObstacleShape.Circle(new Vector2(0, 1.8f), 0.4f),
            NavObstacleShape.Hull(new Vector2(2.5f, 1), new Vector2(3.5f, 1.2f), new Vector2(3, 2.2f)),
        ], R);
        var points = new List<Vector3>();
        for (float x = -3.7f; x < 4; x += 0.9f)
            for (float y = -2.7f; y < 3; y += 0.75f)
                if (mesh.SamplePosition(new Vector3(x, y, 0), out var s, 0f)) points.Add(s.Position);
        Assert.True(points.Count > 40);
        var path = new NavPath();
        foreach (var a in points)
            foreach (var b in points)
            {
                if (!mesh.CalculatePath(a, b, path)) continue;
                Assert.Equal(a, path.Corners[0]);
                Assert.Equal(b, path.Corners[^1]);
                for (int i = 1; i < path.CornerCount; i++)
                    for (int k = 1; k < 10; k++)
                        Assert.True(mesh.SamplePosition(Vector3.Lerp(path.Corners[i - 1], path.Corners[i], k / 10f), out _, 0.02f), $"{a} to {b}: leg {i} leaves the mesh");
                // Never shorter than the straight line.
                Assert.True(Length(path) >= Vector3.Distance(a, b) - 1e-3f);
            }
    }

    [Fact]
    public void AMazeIsSolvedAlongItsOnlyCorridor()
    {
        // Three staggered walls: the way from bottom left to top right snakes right, left, right.
        var obstacles = new[]
        {
            NavObstacleShape.Box(new Vector2(-1, -1.5f), new Vector2(6, 0.2f)),
            NavObstacleShape.Box(new Vector2(1, 0), new Vector2(6, 0.2f)),
            NavObstacleShape.Box(new Vector2(-1, 1.5f), new Vector2(6, 0.2f)),
        };
        var mesh = NavMesh.Bake(new Rect(-4, -3, 8, 6), obstacles, R);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-3.5f, -2.5f, 0), new Vector3(3.5f, 2.5f, 0), path));
        // It turns round each wall's free end: x alternates past 2, below -2, past 2.
        var turns = path.Corners.Skip(1).SkipLast(1).ToList();
        Assert.Contains(turns, p => p.X > 2 && p.Y < -1.5f);
        Assert.Contains(turns, p => p.X < -2 && p.Y > -1.5f && p.Y < 0);
        Assert.Contains(turns, p => p.X > 2 && p.Y > 0 && p.Y < 1.5f);
        for (int i = 1; i < path.CornerCount; i++)
            for (int s = 0; s <= 40; s++)
                Assert.True(mesh.SamplePosition(Vector3.Lerp(path.Corners[i - 1], path.Corners[i], s / 40f), out var hit, 0.01f), $"leg {i} leaves the mesh");
    }
}
