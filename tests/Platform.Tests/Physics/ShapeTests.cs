/*
 * Checks that colliders have the height, bounds and surface normal that their settings imply, both
 * standing alone and as children of a rigid body. The theory builds one object for each row of a
 * table, steps a world, casts a ray straight down on the object and, for flat tops, lets a ball
 * settle there. The other test moves a body and resizes its child's sphere, and sees both changes
 * through the same kind of ray. Each test starts a world of its own and disposes it at the end.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Each row holds a kind for Make, the world height of its top and whether that top is flat.
    /// The heights follow from the sizes: the box has its centre at 1 plus half of its size 1, so
    /// 1.5; a capsule of height 3 reaches 3 / 2 = 1.5 upright, but only its radius of 0.5 when it
    /// lies along x.
    /// </summary>
    public static TheoryData<string, float, bool> Tops => new()
    {
        { "sphere", 0.5f, false },
        { "sphere-scaled", 1.0f, false },
        { "box-centred", 1.5f, true },
        { "capsule-y", 1.5f, false },
        { "capsule-x", 0.5f, false },
        { "mesh", 0.2f, true },
        { "plane", 0f, true },
    };

    /// <summary>
    /// A kind without a case comes back with no collider, so a new row in Tops needs a case here
    /// too.
    /// </summary>
    private static GameObject Make(string kind)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "sphere-scaled": go.AddComponent<SphereCollider>(); go.Transform.LocalScale = new Vector3(2); break;
            case "box-centred": { var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(1, 1, 1); b.Center = new Vector3(0, 1, 0); break; }
            case "capsule-y": { var c = go.AddComponent<CapsuleCollider>(); c.Height = 3; break; }
            case "capsule-x": { var c = go.AddComponent<CapsuleCollider>(); c.Height = 3; c.Direction = 0; break; }
            case "mesh":
            {
                var m = go.AddComponent<MeshCollider>();
                // A level square at y = 0.2. The winding decides which way it faces: for 0, 2, 1
                // the edges (4, 0, 4) and (4, 0, 0) have the cross product (0, 16, 0), which
                // points up.
                m.SharedMesh = new Mesh
                {
                    Vertices = [new(-2, 0.2f, -2), new(2, 0.2f, -2), new(2, 0.2f, 2), new(-2, 0.2f, 2)],
                    Triangles = [0, 2, 1, 0, 3, 2],
                };
                break;
            }
            case "plane": go.AddComponent<MeshCollider>().SharedMesh = Mesh.Of(PrimitiveShape.Plane); break;
        }
        return go;
    }

    [Theory]
    [MemberData(nameof(Tops))]
    public void RayDownHitsTheShapeTopAndABallComesToRestOnIt(string kind, float top, bool flat)
    {
        using var host = World.Start();
        var go = Make(kind);
        host.Step(2);
        // Round shapes are hit at their pole; flat ones off the mesh's diagonal edge.
        var from = flat ? new Vector3(0.05f, 10, -0.1f) : new Vector3(0, 10, 0);
        Assert.True(Korvane.Platform.Physics.Raycast(from, -Vector3.UnitY, out var hit));
        Assert.Equal(go, hit.GameObject);
        Assert.Equal(top, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        var b = go.GetComponent<Collider>()!.Bounds;
        Assert.InRange(b.Max.Y, top - 0.001f, top + 0.02f); // the library pads triangle boxes slightly

        if (!flat) return;
        var ball = World.Ball("ball", new Vector3(0.05f, top + 1.5f, -0.1f), 0.25f);
        host.StepSeconds(2f);
        // The ball's radius is 0.25, so at rest its centre is 0.25 above the top, with 0.05
        // allowed either way.
        Assert.InRange(ball.Transform.Position.Y, top + 0.2f, top + 0.3f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirBodyAndSizeChangesApplyAtRunTime()
    {
        using var host = World.Start();
        // Without gravity the body keeps y = 0, so the height of a hit equals the sphere's radius.
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var root = new GameObject("root");
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var sphere = child.AddComponent<SphereCollider>();
        host.Step(2);
        Assert.Same(rb, sphere.AttachedRigidbody);
        // The centre of mass follows the only collider.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), rb.CenterOfMass) < 1e-4f);

        // The body moves along x only. The ray takes x from the root and z = 2 from the child's
        // offset, so it hits only if the collider has travelled with the body.
        rb.Velocity = new Vector3(1, 0, 0);
        host.StepSeconds(1f);
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(root.Transform.Position.X, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(sphere, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 3);

        sphere.Radius = 1.5f;
        host.Step(2);
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(root.Transform.Position.X, 5, 2), -Vector3.UnitY, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
    }
}
