/*
 * Checks that WorldFrame, which converts engine space to render space, puts points where the
 * engine's camera says they are. For each pose in Cameras, Scene starts a headless host with one
 * camera, and the tests pass that camera's transform and lens values to WorldFrame.ProjectToNdc.
 * The result is held against the expected side of the picture or against
 * Camera.WorldToScreenPoint. The last two tests need no engine and use fixed numbers.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The world-to-render conversion, checked without a window against the engine's own camera.</summary>
public sealed class FrameConversionTests
{
    /// <summary>
    /// The poses face different ways because a wrongly flipped axis can go unnoticed from a single
    /// direction. None looks straight up or down, where UnitY as the up vector would leave the roll
    /// undefined.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Cameras => new()
    {
        { "behind the origin, looking along +z", new Vector3(0, 0, -10), new Vector3(0, 0, 0) },
        { "above and behind, looking down", new Vector3(0, 6, -9), new Vector3(0, 0.5f, 0) },
        { "on +x, looking along -x", new Vector3(10, 1, 0), new Vector3(0, 1, 0) },
        { "on +z, looking back along -z", new Vector3(1, 2, 12), new Vector3(1, 2, 0) },
        { "off to one corner", new Vector3(-7, 3, -5), new Vector3(2, 0, 3) },
    };

    private static (HeadlessHost Host, Camera Cam) Scene(Vector3 eye, Vector3 target)
    {
        // Filled in by the scene callback, which has to run during Start for the camera to exist
        // on return. The caller disposes the host.
        Camera? cam = null;
        var host = new HeadlessHost(new CodeSceneSource().Add("t", () =>
        {
            var go = new GameObject("cam");
            go.Transform.Position = eye;
            go.Transform.LookAt(target, Vector3.UnitY);
            cam = go.AddComponent<Camera>();
            cam.FieldOfView = 55;
        })).Start();
        return (host, cam!);
    }

    /// <summary>
    /// Maps -1..1 to 0..size on both axes without flipping y, so (0, 0) on a 540 by 960 screen
    /// becomes (270, 480) and larger y is higher up.
    /// </summary>
    private static Vector2 ToPixels(Vector3 ndc, float w, float h) => new((ndc.X * 0.5f + 0.5f) * w, (ndc.Y * 0.5f + 0.5f) * h);

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Right_of_the_camera_draws_right_and_up_draws_up(string pose, Vector3 eye, Vector3 target)
    {
        var (host, cam) = Scene(eye, target);
        // Keeps the host alive until the test ends, since the camera belongs to its engine.
        using var _ = host;
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 8;
        Vector3 Ndc(Vector3 p) => WorldFrame.ProjectToNdc(p, t.Position, t.Rotation, cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);

        var centre = Ndc(ahead);
        Assert.True(MathF.Abs(centre.X) < 1e-3f && MathF.Abs(centre.Y) < 1e-3f, $"{pose}: the point ahead is not centred: {centre}");
        Assert.True(Ndc(ahead + t.Right * 2).X > 0.2f, $"{pose}: a point to the camera's right is not on the right");
        Assert.True(Ndc(ahead - t.Right * 2).X < -0.2f, $"{pose}: a point to the camera's left is not on the left");
        Assert.True(Ndc(ahead + t.Up * 2).Y > 0.2f, $"{pose}: a point above is not drawn above");
        Assert.True(Ndc(ahead - t.Up * 2).Y < -0.2f, $"{pose}: a point below is not drawn below");
        // Nearer points have smaller depth, so the depth test keeps the nearer one.
        Assert.True(Ndc(t.Position + t.Forward * 3).Z < Ndc(t.Position + t.Forward * 30).Z);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Drawn_position_matches_the_engines_screen_projection(string pose, Vector3 eye, Vector3 target)
    {
        // Picking (ScreenPointToRay) and drawing must agree on where a point is.
        var (host, cam) = Scene(eye, target);
        using var _ = host;
        var t = cam.Transform;
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(-2, 1.5f, 0.5f), new Vector3(0.3f, -1, 2) };
        foreach (var p in points)
        {
            // Offsets are taken from the point the camera looks at, which keeps the samples near
            // the middle of the view in every pose.
            var world = target + p;
            var drawn = ToPixels(WorldFrame.ProjectToNdc(world, t.Position, t.Rotation, cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane), Screen.Width, Screen.Height);
            var engine = cam.WorldToScreenPoint(world);
            // Half a pixel leaves room for float rounding but not for a mirrored axis.
            Assert.True(Vector2.Distance(drawn, new Vector2(engine.X, engine.Y)) < 0.5f, $"{pose}, {world}: drawn at {drawn}, engine says {engine}");
        }
    }

    [Fact]
    public void Box_at_plus_x_is_right_and_at_plus_y_is_above_for_the_default_view()
    {
        // A camera at the origin's front (-z) looking along +z, the way the games place it.
        var eye = new Vector3(0, 0, -10);
        var rot = Quaternion.Identity;
        var right = WorldFrame.ProjectToNdc(new Vector3(2, 0, 0), eye, rot, 60, 540f / 960f, 0.3f, 100);
        var up = WorldFrame.ProjectToNdc(new Vector3(0, 2, 0), eye, rot, 60, 540f / 960f, 0.3f, 100);
        Assert.True(right.X > 0 && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0 && MathF.Abs(up.X) < 1e-4f);
    }

    [Fact]
    public void Model_matrix_keeps_handedness_and_maps_local_points_like_the_transform()
    {
        // System.Numerics applies the left factor first: scale, then rotation, then translation.
        // The uneven scale would expose swapped axes.
        var world = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(20, 40, 10)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var model = WorldFrame.ModelToRender(world);
        // The determinant here is 1 * 2 * 3 = 6. A change of sign would mean a mirrored model,
        // with its triangles wound the other way.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(model.GetDeterminant()));
        var local = new Vector3(0.3f, -0.2f, 0.7f);
        // Converting and then applying the model matrix must equal applying the world matrix and
        // then converting, so ModelToRender has to account for the conversion on both sides.
        var viaRender = Vector3.Transform(WorldFrame.ToRender(local), model);
        var expected = WorldFrame.ToRender(Vector3.Transform(local, world));
        Assert.True(Vector3.Distance(viaRender, expected) < 1e-4f);
    }
}
