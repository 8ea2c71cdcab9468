/*
 * Checks ChessCamera by calling it directly, with no pointer controller in the scene. Rotate,
 * ZoomDelta, Pan and UpDown change the goal values (the angles, Distance, TargetPosition) at once,
 * while the transform, TargetSmoothPosition and SeenDistance follow over the next frames. Checks
 * on the rules therefore come right after the call, and checks on what the camera shows come after
 * rig.Step, with up to 240 frames for the glide to settle. Log.LineWritten and
 * ChessCamera.Instance are static, so a test that listens to the log detaches its handler in a
 * finally block.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess.Tests;

/// <summary>The orbit camera's rules: angle limits, zoom limits, the look-at box and the glide.</summary>
public sealed class ChessCameraTests
{
    /// <summary>
    /// Slack for rounding when two neighbouring frames are compared; a settled camera may differ by
    /// a float step without having moved away.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// A delta of 1 stands for 180 degrees on both axes, so 0.1 lifts the pitch from 45 to 63, and
    /// 20/180 takes the yaw from 350 to 370, which wraps to 10. The yaw wraps and the pitch clamps
    /// to the rig's default limits of 10 and 80.
    /// </summary>
    [Theory]
    // start yaw, start pitch, rotate x, rotate y, yaw after, pitch after
    [InlineData(0f, 45f, 1f, 0f, 180f, 45f)]          // a drag across the whole width turns half round
    [InlineData(0f, 45f, 0.25f, 0f, 45f, 45f)]
    [InlineData(350f, 45f, 20f / 180, 0f, 10f, 45f)]  // wraps over 360 once
    [InlineData(0f, 45f, -5f / 180, 0f, 355f, 45f)]   // and under 0
    [InlineData(90f, 45f, 0f, 0.1f, 90f, 63f)]
    [InlineData(90f, 45f, 0f, 1f, 90f, 80f)]          // pitch stops at the top limit
    [InlineData(90f, 45f, 0f, -1f, 90f, 10f)]         // and at the bottom one
    [InlineData(90f, 80f, 0f, 0.05f, 90f, 80f)]
    [InlineData(90f, 10f, 0.5f, -0.05f, 180f, 10f)]
    public void Rotate_turns_by_fractions_of_the_delta_angle_within_the_limits(float yaw, float pitch, float dx, float dy, float yawAfter, float pitchAfter)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Yaw = yaw, Pitch = pitch }, withController: false);
        // Setup passes the yaw on only as the camera's rotation, so this shows that ChessCamera
        // read its start angle from the transform.
        Assert.Equal(yaw % 360, rig.Camera.AngleHorizontal, 2);
        rig.Camera.Rotate(dx, dy);
        Assert.Equal(yawAfter, rig.Camera.AngleHorizontal, 2);
        Assert.Equal(pitchAfter, rig.Camera.AngleVertical, 2);
    }

    [Fact]
    public void Late_pass_faces_the_look_at_point_from_the_orbit_angles()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Yaw = 0, Pitch = 30, Distance = 20 }, withController: false);
        rig.Camera.Rotate(0.5f, 0.25f); // yaw 90, pitch 75
        rig.Step(240);
        // Yaw turns from +z towards +x and a positive pitch looks down, hence the minus on the
        // sine. For 90 and 75 degrees forward is about (0.26, -0.97, 0), which puts the camera
        // near (-5.2, 19.3, 0), 20 units behind the origin it looks at.
        float h = 90 * MathF.PI / 180, v = 75 * MathF.PI / 180;
        var forward = new Vector3(MathF.Sin(h) * MathF.Cos(v), -MathF.Sin(v), MathF.Cos(h) * MathF.Cos(v));
        AssertNear(-20 * forward, rig.CameraTransform.Position, 0.01f);
        AssertNear(forward, rig.CameraTransform.Forward, 0.001f);
        Assert.Equal(0, rig.CameraTransform.Right.Y, 3); // no roll
    }

    [Fact]
    public void The_glide_closes_the_same_share_of_the_gap_each_frame()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 25 }, withController: false);
        rig.Step(120);
        var start = rig.CameraTransform.Position;
        rig.Camera.Rotate(0.25f, 0);
        rig.Step();
        // The goal is read one frame after the turn but start comes from before it, so gap0 spans
        // the whole move. This frame and the 29 below make up the first 30.
        var goal = rig.Camera.CameraPosition;
        float gap0 = Vector3.Distance(start, goal);
        rig.Step(29);
        float covered30 = 1 - Vector3.Distance(rig.CameraTransform.Position, goal) / gap0;
        rig.Step(30);
        float covered60 = 1 - Vector3.Distance(rig.CameraTransform.Position, goal) / gap0;
        rig.Step(60);
        float covered120 = 1 - Vector3.Distance(rig.CameraTransform.Position, goal) / gap0;
        // The windows describe a curve that starts gently: about 41% of the gap is left after 30
        // frames and about 9% after 60, so the second 30 frames leave roughly 22% of what the
        // first 30 left. A change to the smoothing has to keep all three points.
        Assert.InRange(covered30, 0.57f, 0.61f);
        Assert.InRange(covered60, 0.90f, 0.92f);
        Assert.InRange(covered120, 0.996f, 1f);
    }

    /// <summary>
    /// Zoom is (distance - 15) / 20, and a step is added and clamped to 0..1. The clamp holds even
    /// where the distance stays put: 50 starts at zoom 1.75, a step of 0.1 makes it 1 with the
    /// distance still 50, and the later -0.5 gives zoom 0.5 and distance 25. In the same way 5 goes
    /// from zoom -0.5 to 0, and the next 0.1 gives 17.
    /// </summary>
    [Theory]
    // authored distance, zoom steps, distance after each step, zoom after the last
    [InlineData(25f, new[] { -1f }, new[] { 15f }, 0f)]
    [InlineData(25f, new[] { 2f, -0.25f }, new[] { 35f, 30f }, 0.75f)]
    [InlineData(25f, new[] { 0f }, new[] { 25f }, 0.5f)]
    // Authored beyond the far limit: a step in lands in the range (50 -> 35) ...
    [InlineData(50f, new[] { -0.1f }, new[] { 35f }, 1f)]
    // ... a step out or a zero step leaves the camera where it is, never bringing it closer ...
    [InlineData(50f, new[] { 0.1f, 0f, -0.5f }, new[] { 50f, 50f, 25f }, 0.5f)]
    // ... and authored nearer than the near limit, a step in never sends the camera away.
    [InlineData(5f, new[] { -0.1f, 0.1f }, new[] { 5f, 17f }, 0.1f)]
    public void Zoom_moves_between_the_distance_limits_and_never_the_wrong_way(float authored, float[] steps, float[] distances, float zoomAfter)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = authored }, withController: false);
        // Before the first step the zoom is not clamped: 50 reads as 1.75 and 5 as -0.5.
        Assert.Equal((authored - 15) / 20, rig.Camera.Zoom, 4);
        for (int i = 0; i < steps.Length; i++)
        {
            rig.Camera.ZoomDelta(steps[i]);
            Assert.Equal(distances[i], rig.Camera.Distance, 3);
        }
        Assert.Equal(zoomAfter, rig.Camera.Zoom, 4);
    }

    /// <summary>
    /// Looks at SeenDistance, the pose after the glide, because Distance could hold its value while
    /// the visible camera still crept towards the range.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.1f)]
    [InlineData(50f, 0f)]
    [InlineData(5f, -0.1f)]
    public void An_authored_distance_outside_the_range_does_not_glide_against_the_first_zoom(float authored, float step)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = authored }, withController: false);
        rig.Step(120);
        Assert.Equal(authored, rig.SeenDistance, 1);
        rig.Camera.ZoomDelta(step);
        rig.Step(120);
        Assert.Equal(authored, rig.SeenDistance, 1);
    }

    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(30f, 20f)]
    public void A_zoom_range_that_is_empty_or_reversed_is_reported_and_leaves_the_distance(float min, float max)
    {
        // The handler is attached before the rig exists, so errors logged while the scene starts
        // are collected too. Removing it works because both uses of Collect make equal delegates
        // over the same captured list.
        var errors = new List<string>();
        void Collect(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.LineWritten += Collect;
        try
        {
            using var rig = new ChessRig(new ChessRig.Setup { Distance = 25, DistanceMin = min, DistanceMax = max }, withController: false);
            rig.Camera.ZoomDelta(-0.3f);
            rig.Camera.ZoomDelta(0.1f);
            rig.Step(120);
            // The range here is 0 or -10 wide, so a zoom fraction has no usable divisor. The
            // distance has to stay exactly as authored, with no tolerance.
            Assert.Equal(25, rig.Camera.Distance);
            Assert.Equal(25, rig.SeenDistance, 1);
        }
        finally { Log.LineWritten -= Collect; }
        Assert.Contains(errors, e => e.Contains("does not zoom"));
    }

    [Fact]
    public void A_pitch_range_whose_lowest_angle_is_above_its_highest_is_reported_and_keeps_the_pitch_while_yaw_still_turns()
    {
        var errors = new List<string>();
        void Collect(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.LineWritten += Collect;
        try
        {
            using var rig = new ChessRig(new ChessRig.Setup { VerticalAngleMin = 60, VerticalAngleMax = 20 }, withController: false);
            float pitch = rig.Camera.AngleVertical;
            // Ten turns of 0.05 add up to 0.5, which is 90 degrees of yaw. The pitch is asked to
            // move by 0.1 each time and must come out bit for bit unchanged.
            for (int i = 0; i < 10; i++) { rig.Camera.Rotate(0.05f, 0.1f); rig.Step(); }
            Assert.Equal(pitch, rig.Camera.AngleVertical);
            Assert.Equal(90f, rig.Camera.AngleHorizontal, 2);
            rig.Step(60);
            // One NaN or infinite coordinate makes the length non-finite, so this single check
            // covers the whole position.
            Assert.True(float.IsFinite(rig.CameraTransform.Position.Length()), $"{rig.CameraTransform.Position}");
        }
        finally { Log.LineWritten -= Collect; }
        // Exactly one message is expected although Rotate ran ten times, so the report must not
        // repeat with each call.
        Assert.Single(errors, e => e.Contains("does not tilt"));
    }

    [Fact]
    public void The_first_zoom_in_from_beyond_the_range_glides_in_to_the_far_limit()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 50 }, withController: false);
        rig.Step(120);
        rig.Camera.ZoomDelta(-0.1f);
        // Taken before any frame has run since the zoom, so the loop's first comparison already
        // covers the start of the glide from 50.
        float last = rig.SeenDistance;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            Assert.True(rig.SeenDistance <= last + Eps, $"frame {i}: the camera moved away ({last} -> {rig.SeenDistance})");
            last = rig.SeenDistance;
        }
        Assert.Equal(35, last, 0);
    }

    /// <summary>
    /// Pans are in world units and follow the camera's yaw. At 90 degrees two pans of deltaZ 4 move
    /// x from -5 to 3; at 180 degrees deltaX 3 moves x from 5 to 2 and deltaZ -9 moves z from -5 to
    /// 4. Each pan is clamped by itself, so an overshoot is not carried into the next one.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector2[], Vector3> PanGestures => new()
    {
        // corner, camera yaw, start look-at point, pans (deltaX, deltaZ), end look-at point. Box x, z in [-5, 5], y in [-1, 1].
        { "near left, out of the box", 0, new(-5, 0.5f, -5), [new(-1, 0), new(0, -1), new(-3, -3)], new(-5, 0.5f, -5) },
        { "near left, along the near side", 0, new(-5, 0.5f, -5), [new(2, 0), new(0, -1)], new(-3, 0.5f, -5) },
        { "near left, to the far right", 0, new(-5, 0.5f, -5), [new(20, 20)], new(5, 0.5f, 5) },
        { "far right, out of the box", 0, new(5, 0, 5), [new(3, 3), new(0.5f, 0)], new(5, 0, 5) },
        { "far right, inwards", 0, new(5, 0, 5), [new(-1.5f, -2)], new(3.5f, 0, 3) },
        { "far left, turned 90: deltaZ goes along +x", 90, new(-5, 0, 5), [new(0, 4), new(0, 4)], new(3, 0, 5) },
        { "near right, turned 180: deltaX goes along -x", 180, new(5, -1, -5), [new(3, 0), new(0, -9)], new(2, -1, 4) },
        { "near right, turned 180: out of the box", 180, new(5, -1, -5), [new(-1, 1)], new(5, -1, -5) },
    };

    [Theory]
    [MemberData(nameof(PanGestures))]
    public void Pan_moves_the_look_at_point_across_the_board_and_stops_on_the_box(string corner, float yaw, Vector3 start, Vector2[] pans, Vector3 end)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Target = start, Yaw = yaw }, withController: false);
        rig.Step(240); // settled: the camera faces the look-at point along its yaw
        foreach (var p in pans)
        {
            rig.Camera.Pan(p.X, p.Y);
            Assert.Equal(start.Y, rig.Camera.TargetPosition.Y); // panning never changes the height
            // Several rows end exactly on a face of the box, so Contains has to count the boundary
            // as inside.
            Assert.True(rig.Camera.LookAtBounds.Contains(rig.Camera.TargetPosition), $"{corner}: {rig.Camera.TargetPosition} left the box");
        }
        AssertNear(end, rig.Camera.TargetPosition, 1e-3f, corner);
    }

    [Fact]
    public void Up_down_stays_inside_the_box_and_the_camera_follows_the_look_at_point()
    {
        using var rig = new ChessRig(new ChessRig.Setup { BoxCenter = new(0, 1, 0), BoxSize = new(10, 2, 10) }, withController: false);
        // The box is centred at height 1 and is 2 high, so the look-at point may go from 0 to 2:
        // 1.5 is reached as asked, 5 more stops at 2, and -10 stops at 0.
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(10, 2, 10)), rig.Camera.LookAtBounds);
        rig.Camera.UpDown(1.5f);
        Assert.Equal(1.5f, rig.Camera.TargetPosition.Y, 4);
        rig.Camera.UpDown(5);
        Assert.Equal(2, rig.Camera.TargetPosition.Y, 4);
        rig.Camera.UpDown(-10);
        Assert.Equal(0, rig.Camera.TargetPosition.Y, 4);
        rig.Camera.Pan(-40, 40);
        rig.Step(240);
        AssertNear(new Vector3(-5, 0, 5), rig.Camera.TargetSmoothPosition, 0.01f);
        // The distance is still the default 25 after the look-at point went to a corner, so the
        // camera travelled with it and did not merely turn towards it.
        Assert.Equal(25, rig.SeenDistance, 1);
    }

    [Fact]
    public void Hide_stops_the_late_pass_and_the_instance_goes_with_the_rig()
    {
        using var rig = new ChessRig(withController: false);
        Assert.Same(rig.Camera, ChessCamera.Instance);
        rig.Step(60);
        rig.Camera.Hide();
        var pose = (rig.CameraTransform.Position, rig.CameraTransform.Rotation);
        // Rotate still changes the angles of a hidden camera; what must stay frozen is the
        // transform, compared exactly after 30 frames.
        rig.Camera.Rotate(0.3f, 0.1f);
        rig.Step(30);
        Assert.Equal(pose, (rig.CameraTransform.Position, rig.CameraTransform.Rotation));
        EngineObject.Destroy(rig.Camera.GameObject);
        // The static Instance is checked after a further frame, once the destruction has had a
        // chance to run.
        rig.Step();
        Assert.Null(ChessCamera.Instance);
    }

    [Fact]
    public void A_rig_without_its_authored_box_says_so_and_stays_still()
    {
        var logged = new List<string>();
        void Collect(LogLevel level, string text) { if (level == LogLevel.Error) logged.Add(text); }
        Log.LineWritten += Collect;
        try
        {
            // Built without ChessRig, whose Build always assigns a BoxCollider. The camera is then
            // reached through Instance, because the scene callback hands nothing back.
            using var host = new HeadlessHost(new CodeSceneSource().Add("bare", () =>
            {
                var cam = new GameObject("Main Camera");
                cam.AddComponent<ChessCamera>().Target = new GameObject("centre").Transform;
            })).Start();
            host.Step(3);
            var rig = ChessCamera.Instance!;
            Assert.False(rig.Enabled);
            Assert.Equal(Vector3.Zero, rig.Transform.Position);
        }
        finally { Log.LineWritten -= Collect; }
        Assert.Contains(logged, l => l.Contains("BoxCollider is not set"));
    }

    /// <summary>
    /// Compares by straight-line distance and not per axis. A NaN coordinate makes the comparison
    /// false, so it fails the test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
}
