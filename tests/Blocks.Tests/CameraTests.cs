/*
 * Checks the orbit camera and the touch controls that drive it, inside the real persistent scene.
 * OrbitFixture starts the game, poses the camera and shows a target, which begins a two-second
 * fly-in; Orbiting runs that to its end, because rotation and zoom are ignored until then. The
 * camera tests call the orbit's methods directly and compare angles, distance and look-at point.
 * The control tests send pointers through the host or call the event handlers themselves, then
 * read the same orbit values. Expected movements are worked out from pixels, screen width and
 * frames of 1/60 s.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

/// <summary>The orbit camera of the real persistent scene, shown on a target at the origin.</summary>
public sealed class OrbitFixture : IDisposable
{
    /// <summary>
    /// The field initializer starts the game before the constructor body runs, so Orbit can be used
    /// from its first line.
    /// </summary>
    public readonly BlockGameFixture Game = new();
    public OrbitCamera Orbit => Game.World.OrbitCamera!;
    public readonly Transform Target;

    /// <summary>
    /// The authored callback runs before Show, so the preview already sees the changed ranges. The
    /// defaults give a distance of 28 from a target at the origin.
    /// </summary>
    public OrbitFixture(float distance = 28, Vector3? center = null, Action<OrbitCamera>? authored = null)
    {
        authored?.Invoke(Orbit);
        Target = new GameObject("Center").Transform;
        Target.Position = center ?? Vector3.Zero;
        // The building pose, as the world controller restores it for a level.
        Game.Camera.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        // The pose has to be set before Show: the fly-in keeps this view direction, and the pitch
        // of 35 degrees becomes the first vertical angle.
        Game.Camera.Transform.LocalPosition = new Vector3(0, 20, -25);
        Orbit.Target = Target;
        Orbit.Distance = distance;
        Orbit.Show(BlockWorld.PreviewBounds(Target.Position));
    }

    /// <summary>
    /// Steps 121 frames, one more than the 120 of the two-second fly-in, because rounding in the
    /// summed frame times can delay its end by a frame. Returns the fixture so that it can be
    /// chained to the constructor.
    /// </summary>
    public OrbitFixture Orbiting()
    {
        Game.Host.Step(121);
        Assert.Equal(OrbitCamera.State.Handle, Orbit.CurrentState);
        return this;
    }

    public void Dispose() => Game.Dispose();
}

public class OrbitCameraTests
{
    [Fact]
    public void The_fly_in_ends_after_two_seconds_the_distance_behind_the_centre_along_the_view()
    {
        using var o = new OrbitFixture();
        var forward = o.Game.Camera.Transform.Forward;
        // The zoom is the distance's place in the range 15 to 35: (28 - 15) / (35 - 15) = 0.65.
        Assert.Equal(0.65f, o.Orbit.Zoom, 4);
        Assert.Equal((35f, 0f), (MathF.Round(o.Orbit.AngleVertical, 3), MathF.Round(o.Orbit.AngleHorizontal, 3)));
        // Rotation and zoom wait for the orbit; pan and height move the look-at point at once.
        o.Orbit.Rotate(0.5f, 0.1f);
        o.Orbit.ZoomDelta(-0.3f);
        o.Orbit.UpDown(2);
        Assert.Equal((0.65f, 35f), (o.Orbit.Zoom, MathF.Round(o.Orbit.AngleVertical, 3)));
        Assert.Equal(new Vector3(0, 2, 0), o.Orbit.TargetPosition);
        // One frame short of two seconds, so the fly-in must still be running.
        o.Game.Host.Step(119);
        Assert.Equal(OrbitCamera.State.Anim, o.Orbit.CurrentState);
        Assert.True(Vector3.Distance(forward, o.Game.Camera.Transform.Forward) < 1e-5f, $"{forward} -> {o.Game.Camera.Transform.Forward}");
        // 120 frames of 1/60 s add up to 2 s give or take the last bit of a float: one frame either side.
        Assert.True(o.Game.Host.StepUntil(() => o.Orbit.CurrentState == OrbitCamera.State.Handle, 2));
        // The goal is measured from the centre at the origin, although UpDown has already raised
        // the look-at point to 2: the end of the fly-in does not follow a look-at point moved on
        // the way.
        var goal = -28f * forward;
        Assert.Equal(goal, o.Game.Camera.Transform.Position);
        Assert.Equal(Vector3.Zero, o.Orbit.Velocity);
        Assert.Equal(28f, Vector3.Distance(o.Game.Camera.Transform.Position, Vector3.Zero), 3);
    }

    [Fact]
    public void Unchanged_angles_distance_and_look_at_point_leave_the_orbiting_camera_where_the_fly_in_put_it()
    {
        using var o = new OrbitFixture().Orbiting();
        var at = o.Game.Camera.Transform.Position;
        o.Game.Host.Step(30);
        Assert.True(Vector3.Distance(at, o.Game.Camera.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Rotate takes half turns, so an input of 1 is 180 degrees. The rows cross 360 upwards (350 +
    /// 20 = 370, read as 10), cross 0 downwards (-5, read as 355), and add a half turn without
    /// wrapping (90 + 180 = 270).
    /// </summary>
    [Theory]
    [InlineData(350f, 20f / 180f, 10f)]
    [InlineData(0f, -5f / 180f, 355f)]
    [InlineData(90f, 1f, 270f)]
    public void The_horizontal_angle_wraps_once_per_turn(float from, float input, float to)
    {
        using var o = new OrbitFixture().Orbiting();
        // Taking off the current angle makes this first turn land on the starting angle wanted,
        // whatever the fly-in left.
        o.Orbit.Rotate(from / 180f - o.Orbit.AngleHorizontal / 180f, 0);
        Assert.Equal(from, o.Orbit.AngleHorizontal, 3);
        o.Orbit.Rotate(input, 0);
        Assert.Equal(to, o.Orbit.AngleHorizontal, 3);
    }

    [Fact]
    public void The_vertical_angle_stops_at_ten_and_eighty_degrees()
    {
        using var o = new OrbitFixture().Orbiting();
        o.Orbit.Rotate(0, 1);
        Assert.Equal(80f, o.Orbit.AngleVertical);
        o.Orbit.Rotate(0, -2);
        Assert.Equal(10f, o.Orbit.AngleVertical);
        // The limits act on the angle at once, while the camera follows over some frames; two
        // seconds bring it near. Its pitch is read back from the forward vector, whose Y is minus
        // the sine of the pitch, with a degree of slack.
        o.Game.Host.Step(120);
        var f = o.Game.Camera.Transform.Forward;
        Assert.InRange(MathF.Asin(-f.Y) * 180 / MathF.PI, 9f, 11f);
    }

    /// <summary>
    /// Input is added to the zoom, which is then clamped to 0..1 and turned back into a distance:
    /// 28 is 0.65, plus 0.2 is 0.85, and 15 + 0.85 * 20 = 32. A distance of 50 stands at 1.75, so
    /// even -0.1 leaves 1.65, which clamps to 1 and gives 35.
    /// </summary>
    [Theory]
    [InlineData(28f, 0.2f, 32f)]
    [InlineData(28f, -0.2f, 24f)]
    [InlineData(15f, -0.5f, 15f)]
    [InlineData(35f, 0.5f, 35f)]
    [InlineData(50f, 0.1f, 35f)] // a distance above the range: the first zoom clamps to the far end, whatever its sign
    [InlineData(50f, -0.1f, 35f)]
    public void Zoom_moves_the_distance_inside_the_range(float distance, float input, float after)
    {
        using var o = new OrbitFixture(distance).Orbiting();
        o.Orbit.ZoomDelta(input);
        Assert.Equal(after, o.Orbit.Distance, 3);
    }

    [Theory]
    // authored DistanceMin, DistanceMax, VerticalAngleMin, VerticalAngleMax; the error logged at the preview
    [InlineData(20f, 20f, 10f, 80f, "does not zoom")]
    [InlineData(30f, 20f, 10f, 80f, "does not zoom")]
    [InlineData(15f, 35f, 60f, 20f, "does not tilt")]
    public void An_empty_zoom_range_or_an_inverted_pitch_range_is_reported_and_the_camera_stays_finite(float min, float max, float pitchMin, float pitchMax, string says)
    {
        var errors = new List<string>();
        void Collect(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        // The log event is static, so the finally block has to take the handler off again or it
        // would go on collecting from later tests.
        Log.LineWritten += Collect;
        try
        {
            using var o = new OrbitFixture(authored: c => (c.DistanceMin, c.DistanceMax, c.VerticalAngleMin, c.VerticalAngleMax) = (min, max, pitchMin, pitchMax)).Orbiting();
            // Read after the fly-in, as the pitch that an inverted range must leave untouched.
            float pitch = o.Orbit.AngleVertical;
            for (int i = 0; i < 10; i++)
            {
                o.Orbit.ZoomDelta(0.1f);
                o.Orbit.Rotate(0.05f, 0.1f);
                o.Game.Host.Step();
            }
            o.Game.Host.Step(60);
            var at = o.Game.Camera.Transform.Position;
            Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"camera at {at}");
            // Ten turns of 0.05 add up to half of 180 degrees: a broken zoom or pitch range must
            // not stop the horizontal turn.
            Assert.Equal(90f, o.Orbit.AngleHorizontal, 2);
            if (says == "does not zoom") Assert.Equal(28f, o.Orbit.Distance);
            else Assert.Equal(pitch, o.Orbit.AngleVertical);
        }
        finally { Log.LineWritten -= Collect; }
        // Exactly one matching error is allowed, so the ten rounds of zooming and rotating must
        // not report the range again.
        Assert.Single(errors, e => e.Contains(says));
    }

    [Fact]
    public void Pan_and_height_keep_the_look_at_point_inside_the_preview_box()
    {
        using var o = new OrbitFixture(center: new Vector3(0, 2, 0)).Orbiting();
        // The box reaches 7.5 to either side of the centre in X and Z, and from the centre's
        // height to 10 above it, here 2 to 12.
        var box = o.Orbit.Box;
        Assert.Equal((new Vector3(-7.5f, 2, -7.5f), new Vector3(7.5f, 12, 7.5f)), (box.Min, box.Max));
        o.Orbit.Pan(100, 0);
        Assert.Equal(7.5f, o.Orbit.TargetPosition.X, 3);
        // At horizontal angle 0 the camera looks along +z, so the second pan argument moves Z; X
        // stays on the face where the first pan stopped.
        o.Orbit.Pan(0, 3);
        Assert.Equal((7.5f, 3f), (MathF.Round(o.Orbit.TargetPosition.X, 3), MathF.Round(o.Orbit.TargetPosition.Z, 3)));
        o.Orbit.UpDown(50);
        Assert.Equal(12f, o.Orbit.TargetPosition.Y);
        o.Orbit.UpDown(-50);
        Assert.Equal(2f, o.Orbit.TargetPosition.Y);
        o.Orbit.ClampPosition();
        // The point now lies on two faces of the box, X at 7.5 and Y at 2, so Contains has to
        // count the boundary as inside.
        Assert.True(box.Contains(o.Orbit.TargetPosition));
    }

    [Fact]
    public void A_pan_follows_the_camera_turned_sideways()
    {
        using var o = new OrbitFixture().Orbiting();
        o.Orbit.Rotate(0.5f, 0); // 90 degrees: the camera looks along +x
        // Ten seconds let the camera finish turning, so that its forward is close to +x when the
        // pan is made.
        o.Game.Host.Step(600);
        o.Orbit.Pan(0, 2);
        Assert.Equal(2f, o.Orbit.TargetPosition.X, 2);
        Assert.Equal(0f, o.Orbit.TargetPosition.Z, 2);
    }
}

public class TouchControlTests
{
    /// <summary>
    /// The handlers are called without the host's event system, so the test has to supply a delta
    /// that agrees with the position.
    /// </summary>
    private static PointerEventData Event(int id, Vector2 pos, Vector2 delta) => new() { PointerId = id, Position = pos, Delta = delta };

    [Fact]
    public void One_touch_dragged_across_the_screen_turns_the_orbit_half_round_and_two_touches_pinch()
    {
        using var o = new OrbitFixture().Orbiting();
        new GameObject("Touches").AddComponent<BlockCameraController>();
        var host = o.Game.Host;
        float w = Screen.Width;
        float h0 = o.Orbit.AngleHorizontal;
        host.PointerDown(new Vector2(0, 400));
        host.Step();
        // Ten moves of a tenth of the width, one per frame, add up to the full width, which is 180
        // degrees. ClampAngle wraps the expected sum in the same way.
        for (int i = 1; i <= 10; i++) { host.PointerMove(new Vector2(w * i / 10f, 400)); host.Step(); }
        Assert.Equal(MathUtils.ClampAngle(h0 + 180f), o.Orbit.AngleHorizontal, 2);
        host.PointerUp(new Vector2(w, 400));
        // This frame lets the game see the release before two new fingers go down.
        host.Step();

        float zoom = o.Orbit.Zoom;
        host.PointerDown(new Vector2(200, 400), 0);
        host.PointerDown(new Vector2(300, 400), 1);
        host.Step();
        host.PointerMove(new Vector2(150, 400), 0);
        host.PointerMove(new Vector2(350, 400), 1);
        host.Step();
        // The fingers spread by 100 pixels: zoom in by 100 / w.
        Assert.Equal(zoom - 100f / w, o.Orbit.Zoom, 4);
        float h = o.Orbit.AngleHorizontal;
        zoom = o.Orbit.Zoom;
        // Both fingers shift together and stay 200 pixels apart, so neither the zoom nor the angle
        // may change.
        host.PointerMove(new Vector2(190, 420), 0);
        host.PointerMove(new Vector2(390, 420), 1);
        host.Step();
        Assert.Equal((zoom, h), (o.Orbit.Zoom, o.Orbit.AngleHorizontal));
        host.PointerDown(new Vector2(500, 100), 2);
        host.Step();
        // With a third finger down, the gap between the first two changes as well, yet the orbit
        // must ignore the movement.
        host.PointerMove(new Vector2(100, 420), 0);
        host.PointerMove(new Vector2(500, 500), 2);
        host.Step();
        Assert.Equal((zoom, h), (o.Orbit.Zoom, o.Orbit.AngleHorizontal));
    }

    [Fact]
    public void The_pointer_controller_tracks_two_pointers_and_ignores_a_third()
    {
        using var o = new OrbitFixture().Orbiting();
        var c = new GameObject("Area").AddComponent<BlockCameraController2>();
        int completed = 0;
        c.CompletedEvent += () => completed++;
        float w = Screen.Width;
        float h0 = o.Orbit.AngleHorizontal;
        c.OnPointerDown(Event(0, new Vector2(100, 300), default));
        // A quarter of the screen width turns the orbit by a quarter of 180 degrees, 45.
        c.OnDrag(Event(0, new Vector2(100 + w / 4, 300), new Vector2(w / 4, 0)));
        Assert.Equal(MathUtils.ClampAngle(h0 + 45), o.Orbit.AngleHorizontal, 2);
        c.OnPointerDown(Event(1, new Vector2(300, 300), default));
        c.OnPointerDown(Event(2, new Vector2(400, 300), default));
        Assert.Equal(2, c.TrackedPointers);
        float zoom = o.Orbit.Zoom;
        float h = o.Orbit.AngleHorizontal;
        c.OnDrag(Event(1, new Vector2(350, 300), new Vector2(50, 0)));
        Assert.Equal(h, o.Orbit.AngleHorizontal);
        // Finger 1 moves 50 pixels away from finger 0 (at 100 + w / 4): spreading zooms in, by this movement alone.
        Assert.Equal(zoom - 50 / w, o.Orbit.Zoom, 4);
        c.OnDrag(Event(2, new Vector2(500, 300), new Vector2(100, 0)));
        // Releasing the ignored third finger must not drop one of the two that are tracked.
        c.OnPointerUp(Event(2, new Vector2(500, 300), default));
        Assert.Equal(2, c.TrackedPointers);
        c.OnPointerUp(Event(1, new Vector2(350, 300), default));
        Assert.Equal(1, c.TrackedPointers);
        // From the next frame on, the finger left turns the orbit alone.
        o.Game.Host.Step();
        c.OnDrag(Event(0, new Vector2(100, 300), new Vector2(-w / 4, 0)));
        Assert.Equal(MathUtils.ClampAngle(h - 45), o.Orbit.AngleHorizontal, 2);
        var e = Event(0, default, default);
        c.OnInitializePotentialDrag(e);
        // With the threshold off, a drag starts with the first movement instead of after some
        // pixels.
        Assert.False(e.UseDragThreshold);
        // The pointer releases above have not completed the gesture; the end of a drag does.
        Assert.Equal(0, completed);
        c.OnEndDrag(e);
        Assert.Equal(1, completed);
        // Finger 0 has not been released, so the pause itself has to clear it; otherwise it would
        // still count as held afterwards.
        o.Game.Host.Pause(true);
        Assert.Equal(0, c.TrackedPointers);
    }

    public static TheoryData<string> DragControls => new() { nameof(PanDragControl), nameof(VerticalDragControl), nameof(ZoomDragControl) };

    /// <summary>
    /// A name without its own case gives a ZoomDragControl, so a new kind of control needs a case
    /// here and in the check at the end of the test.
    /// </summary>
    private static DragControlBase AddDrag(GameObject go, string kind) => kind switch
    {
        nameof(PanDragControl) => go.AddComponent<PanDragControl>(),
        nameof(VerticalDragControl) => go.AddComponent<VerticalDragControl>(),
        _ => go.AddComponent<ZoomDragControl>(),
    };

    [Theory]
    [MemberData(nameof(DragControls))]
    public void A_drag_control_moves_the_camera_by_the_drag_brightens_while_pressed_and_completes_at_the_end_of_a_drag(string kind)
    {
        using var o = new OrbitFixture().Orbiting();
        var go = new GameObject(kind);
        // The object stays inactive until the icon is assigned, so the control first becomes
        // active with its icon in place.
        go.SetActive(false);
        var icon = go.AddComponent<Image>();
        icon.Color = new Color(1, 1, 1, 0.3f);
        var control = AddDrag(go, kind);
        control.Icon = icon;
        go.SetActive(true);
        int completed = 0;
        control.CompletedEvent += () => completed++;
        var before = (o.Orbit.TargetPosition, o.Orbit.Zoom);
        control.OnPointerDown(Event(0, new Vector2(100, 100), default));
        Assert.Equal(0.6f, icon.Color.A, 4);
        control.OnPointerUp(Event(0, new Vector2(100, 100), default));
        Assert.Equal(0.3f, icon.Color.A, 4);
        // A press and release without a drag restores the icon but does not count as a completed
        // gesture.
        Assert.Equal(0, completed);
        float w = Screen.Width;
        control.OnPointerDown(Event(0, new Vector2(100, 100), default));
        control.OnDrag(Event(0, new Vector2(100, 154), new Vector2(0, 54)));
        // No OnPointerUp follows, so the end of the drag has to dim the icon by itself.
        control.OnEndDrag(Event(0, new Vector2(100, 154), default));
        Assert.Equal(1, completed);
        Assert.Equal(0.3f, icon.Color.A, 4);
        switch (kind)
        {
            case nameof(PanDragControl):
                // Pan and height move 20 units per screen width of drag. At the pan, the height of
                // the look-at point must stay the same.
                Assert.Equal(54 * 20f / w, Vector3.Distance(before.TargetPosition, o.Orbit.TargetPosition), 3);
                Assert.Equal(before.TargetPosition.Y, o.Orbit.TargetPosition.Y);
                break;
            case nameof(VerticalDragControl):
                Assert.Equal(before.TargetPosition.Y + 54 * 20f / w, o.Orbit.TargetPosition.Y, 3);
                break;
            default:
                // Zoom is expected to change by 0.01 a pixel, without the screen width: 0.65 -
                // 0.54 = 0.11, still above the lower limit of 0.
                Assert.Equal(before.Zoom - 0.54f, o.Orbit.Zoom, 3);
                break;
        }
    }

    [Fact]
    public void A_hold_control_moves_at_the_speed_of_the_held_offset_and_answers_one_finger_only()
    {
        using var o = new OrbitFixture().Orbiting();
        var canvas = Component.FindObjectOfType<Canvas>()!;
        var go = new GameObject("Hold");
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 200);
        var icon = go.AddComponent<Image>();
        var control = go.AddComponent<VerticalDragControl2>();
        control.Icon = icon;
        go.SetActive(true);
        o.Game.Host.Step();
        int completed = 0;
        control.CompletedEvent += () => completed++;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // p0 is the screen centre in the rectangle's own coordinates, so centre - p0 is the screen
        // point of its origin, taking one unit as one pixel. The presses below are placed from
        // there.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rect, centre, null, out var p0));
        float y0 = o.Orbit.TargetPosition.Y;
        // Held at the centre: nothing moves, the release still completes the gesture.
        control.OnPointerDown(Event(3, centre - p0, default));
        o.Game.Host.Step(30);
        Assert.Equal(y0, o.Orbit.TargetPosition.Y, 4);
        // A second finger on the busy control is ignored, also at its release.
        control.OnPointerDown(Event(4, centre - p0 + new Vector2(0, 500), default));
        control.OnPointerUp(Event(4, default, default));
        Assert.Equal(0, completed);
        control.OnPointerUp(Event(3, default, default));
        Assert.Equal(1, completed);
        // Held far above the top edge: the offset stays at 1, 10 units a second, up to the box's top face.
        control.OnPointerDown(Event(5, centre - p0 + new Vector2(0, 400), default));
        o.Game.Host.Step(30);
        // Half a second at 10 units a second is 5 units. The press lies 400 above the origin, but
        // the rectangle ends at 100, so the offset is cut to 1 and does not add speed.
        Assert.Equal(y0 + 10f * 30 / 60f, o.Orbit.TargetPosition.Y, 2);
        o.Game.Host.Step(240);
        // Four more seconds would add 40 units; the look-at point stops at the box's top, 10 above
        // the centre at the origin.
        Assert.Equal(10f, o.Orbit.TargetPosition.Y, 3);
        // The end of the drag completes the gesture but keeps the finger, so its release completes
        // once more. After that release the finger is no longer held, and another end of drag is
        // ignored.
        control.OnEndDrag(Event(5, default, default));
        Assert.Equal(2, completed);
        control.OnPointerUp(Event(5, default, default));
        Assert.Equal(3, completed);
        control.OnEndDrag(Event(5, default, default));
        Assert.Equal(3, completed);
    }

    public static TheoryData<string> HoldControls => new() { nameof(PanDragControl2), nameof(VerticalDragControl2), nameof(ZoomDragControl2) };

    [Theory]
    [MemberData(nameof(HoldControls))]
    public void A_hold_control_held_at_its_top_edge_moves_the_camera_at_its_full_speed(string kind)
    {
        using var o = new OrbitFixture().Orbiting();
        // Raises the zoom from 0.65 to 0.85, so half a second at 1 a second ends at 0.35, well
        // clear of 0.
        o.Orbit.ZoomDelta(0.2f); // away from the end of the range
        var canvas = Component.FindObjectOfType<Canvas>()!;
        var go = new GameObject(kind);
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        DragControlBase2 control = kind switch
        {
            nameof(PanDragControl2) => go.AddComponent<PanDragControl2>(),
            nameof(VerticalDragControl2) => go.AddComponent<VerticalDragControl2>(),
            _ => go.AddComponent<ZoomDragControl2>(),
        };
        go.SetActive(true);
        o.Game.Host.Step();
        var rect = go.GetComponent<RectTransform>()!;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rect, centre, null, out var p0));
        var before = (o.Orbit.TargetPosition, o.Orbit.Zoom);
        // Far above the rectangle: the offset stays at the top edge (n = (0, 1)).
        control.OnPointerDown(Event(1, centre - p0 + new Vector2(0, 300), default));
        // For the pan, 30 frames are the longest hold that fits: 15 * 0.5 = 7.5 ends right at the
        // face of the box, and a longer one would be clamped and no longer show the speed.
        o.Game.Host.Step(30);
        control.OnPointerUp(Event(1, default, default));
        float seconds = 30 / 60f;
        switch (kind)
        {
            case nameof(PanDragControl2):
                Assert.Equal(15f * seconds, Vector3.Distance(before.TargetPosition, o.Orbit.TargetPosition), 2);
                break;
            case nameof(VerticalDragControl2):
                Assert.Equal(before.TargetPosition.Y + 10f * seconds, o.Orbit.TargetPosition.Y, 2);
                break;
            default:
                Assert.Equal(before.Zoom - 1f * seconds, o.Orbit.Zoom, 2);
                break;
        }
    }
}
