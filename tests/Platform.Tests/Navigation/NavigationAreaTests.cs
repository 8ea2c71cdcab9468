/*
 * Checks how a navigation area turns scene colliders into obstacles. A scene is built inside
 * World.Start, the host runs one step, and the resulting mesh is then probed through the static
 * Navigation queries. One scene sets out a collider of each kind along the x axis and compares a
 * table of points with it. The other test covers a scene without an area and an area of zero
 * width.
 */
using System.Numerics;
using Korvane.Platform.Tests.Physics;

namespace Korvane.Platform.Tests.Navigation;

/// <summary>An area bakes from the colliders of its scene when the scene starts.</summary>
public class NavigationAreaTests
{
    /// <summary>
    /// A point counts as free only if sampling finds the mesh at distance 0. The 0.001 search
    /// radius keeps a blocked point from being moved to walkable ground nearby.
    /// </summary>
    private static bool Free(Vector2 p) => Korvane.Platform.Navigation.SamplePosition(new Vector3(p, 0), out var s, 0.001f) && s.Distance == 0;

    [Fact]
    public void StaticSolidCollidersInThePlaneAreObstaclesAndOthersOnlyWhenMarked()
    {
        using var host = World.Start(() =>
        {
            var area = new GameObject("Area").AddComponent<NavigationArea>();
            area.Size = new Vector2(20, 10);
            area.LayerMask = ~(1 << 5);
            World.Box("Wall", new Vector3(-8, 0, 0), new Vector3(1, 2, 1));
            // Turned by 45 degrees, the unit box reaches sqrt(0.5) = 0.707 along x, so the probe
            // at 0.69 lies inside it. The probe at (0.6, 0.6) is 0.85 from the centre, 0.35 clear
            // of the slanted face.
            World.Box("Turned", new Vector3(-5, 0, 0), new Vector3(1, 1, 1)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
            World.Box("Trigger", new Vector3(-2, 0, 0), new Vector3(1, 1, 1), trigger: true);
            World.Box("Marked trigger", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<NavigationObstacle>();
            World.Box("Behind the plane", new Vector3(2, 0, 3), new Vector3(1, 1, 1));
            World.Box("Other layer", new Vector3(4, 0, 0), new Vector3(1, 1, 1), layer: 5);
            World.Ball("Body", new Vector3(6, 0, 0)).UseGravity = false;
            var hazard = World.Ball("Marked body", new Vector3(8, 0, 0));
            hazard.UseGravity = false;
            // Ball radius 0.5 plus margin 0.3 blocks up to x = 8.8 before the agent's radius is
            // added. The wall probes, 0.2 and 0.3 from its side, place that radius between those
            // values, so 8.95 is blocked and 9.1 is free.
            hazard.GameObject.AddComponent<NavigationObstacle>().Margin = 0.3f;
            var off = World.Box("Switched off", new Vector3(-8, 3, 0), new Vector3(1, 1, 1));
            off.GetComponent<BoxCollider>()!.Enabled = false;
        });
        host.Step();
        var mesh = Korvane.Platform.Navigation.Mesh!;
        Assert.NotNull(mesh);
        Assert.Equal(new Rect(-10, -5, 20, 10), mesh.Bounds);
        var table = new (string What, Vector2 At, bool Free)[]
        {
            ("a static wall", new(-8, 0.9f), false),
            ("beside it, farther than the radius", new(-8.8f, 0), true),
            ("within the radius of its side", new(-8.7f, 0), false),
            ("a box turned 45 degrees: its corner", new(-5 + 0.69f, 0), false),
            ("and where its upright twin's corner would be", new(-5 + 0.6f, 0.6f), true),
            ("a trigger", new(-2, 0), true),
            ("a marked trigger", new(0, 0), false),
            ("a solid off the plane", new(2, 0), true),
            ("a solid on a layer left out", new(4, 0), true),
            ("a rigid body", new(6, 0), true),
            ("a marked rigid body", new(8, 0), false),
            ("its radius, the agent's and the margin off", new(8.95f, 0), false),
            ("beyond them", new(9.1f, 0), true),
            ("a switched-off collider", new(-8, 3), true),
        };
        foreach (var (what, at, free) in table) Assert.True(free == Free(at), $"{what} at {at}: expected free {free}");
    }

    [Fact]
    public void WithoutAnAreaOrWithABadOneQueriesFailAndTheFaultIsLogged()
    {
        using (var host = World.Start(() => World.Box("Wall", Vector3.Zero, Vector3.One)))
        {
            host.Step();
            Assert.Null(Korvane.Platform.Navigation.Mesh);
            var path = new NavPath();
            Assert.False(Korvane.Platform.Navigation.CalculatePath(Vector3.Zero, Vector3.One, path));
            Assert.False(Korvane.Platform.Navigation.SamplePosition(Vector3.Zero, out _, 1));
        }
        // A width of 0 still yields a mesh, but one with no triangles, whereas a scene without an
        // area leaves Mesh null.
        using (var host = World.Start(() => new GameObject("Area").AddComponent<NavigationArea>().Size = new Vector2(0, 4)))
        {
            host.Step();
            Assert.Equal(0, Korvane.Platform.Navigation.Mesh!.TriangleCount);
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("navigation area 'Area'"));
        }
    }
}
