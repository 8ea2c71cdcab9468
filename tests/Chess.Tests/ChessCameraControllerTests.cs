using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess.Tests;

/// <summary>Touches through the real UI routing into the camera: one finger rotates, two pinch and pan.</summary>
public sealed class ChessCameraControllerTests
{
    private static readonly Vector2 Middle = new(270, 480);

    /// <summary>A finger's way as one move per frame from a start point.</summary>
    private static void Drag(ChessRig rig, int id, Vector2 from, Vector2 perFrame, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            rig.Host.PointerMove(from + perFrame * i, id);
            rig.Step();
        }
    }

    /// <summary>One frame in which each given finger goes down (or moves) to its point, in the order given.</summary>
    private static void Frame(ChessRig rig, bool down, params (int Id, Vector2 At)[] fingers)
    {
        foreach (var (id, at) in fingers)
            if (down) rig.Host.PointerDown(at, id); else rig.Host.PointerMove(at, id);
        rig.Step();
    }

    [Fact]
    public void One_finger_a_quarter_width_to_the_right_turns_45_degrees_and_an_upward_drag_lowers_the_pitch()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Yaw = 10, Pitch = 45 });
        rig.Host.PointerDown(Middle);
        rig.Step();
        // 135 pixels of 540 in nine frames; the first movement already counts (no drag threshold).
        Drag(rig, 0, Middle, new Vector2(15, 0), 9);
        Assert.Equal(55, rig.Camera.AngleHorizontal, 3);
        Drag(rig, 0, Middle + new Vector2(135, 0), new Vector2(0, 6), 5);
        Assert.Equal(45 - 180f * 30 / 540, rig.Camera.AngleVertical, 3);
        rig.Host.PointerUp(Middle + new Vector2(135, 30));
        rig.Step();
        Assert.Empty(rig.Controller.Pointers);
    }

    /// <summary>One frame of a two-finger gesture: each finger's movement (zero: it rests).</summary>
    public readonly record struct Moves(Vector2 D0, Vector2 D1, int Frames = 1);

    public static TheoryData<string, Vector2, Vector2, Moves[], float, Vector2> TwoFingerGestures => new()
    {
        // gesture, finger 0 and 1 start, moves, zoom change, look-at point's move (x, z); 540 pixels wide, camera along +z.
        { "both right by 20: the board follows", new(170, 480), new(370, 480), [new(new(20, 0), new(20, 0))], 0f, new(-3 * 40 / W, 0) },
        { "both up by 30: the point comes towards the camera", new(170, 480), new(370, 480), [new(new(0, 30), new(0, 30))], 0f, new(0, -3 * 60 / W) },
        { "side by side along their line, 20 frames", new(170, 480), new(370, 480), [new(new(10, 0), new(10, 0), 20)], 0f, new(-3 * 400 / W, 0) },
        { "spread by 10 each: closer", new(170, 480), new(370, 480), [new(new(-10, 0), new(10, 0))], -20 / W, Vector2.Zero },
        { "pinched by 10 each for 5 frames: farther", new(170, 480), new(370, 480), [new(new(10, 0), new(-10, 0), 5)], 100 / W, Vector2.Zero },
        { "one still, the other away by 60", new(170, 480), new(370, 480), [new(Vector2.Zero, new(12, 0), 5)], -60 / W, new(-3 * 60 / W, 0) },
        { "turned about their middle", new(170, 480), new(370, 480), [new(new(0, -30), new(0, 30))], (200 - MathF.Sqrt(200 * 200 + 60 * 60)) / W, Vector2.Zero },
    };

    private const float W = 540;

    [Theory]
    [MemberData(nameof(TwoFingerGestures))]
    public void Two_fingers_pinch_zoom_and_pan_by_this_frames_movement(string gesture, Vector2 start0, Vector2 start1, Moves[] moves, float zoom, Vector2 pan)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 25 });
        rig.Step(240);
        Frame(rig, true, (0, start0), (1, start1));
        Vector2 p0 = start0, p1 = start1;
        foreach (var m in moves)
            for (int i = 0; i < m.Frames; i++)
            {
                if (m.D0 != Vector2.Zero) rig.Host.PointerMove(p0 += m.D0, 0);
                if (m.D1 != Vector2.Zero) rig.Host.PointerMove(p1 += m.D1, 1);
                rig.Step();
            }
        Assert.True(MathF.Abs(0.5f + zoom - rig.Camera.Zoom) < 1e-4f, $"{gesture}: zoom {rig.Camera.Zoom}, expected {0.5f + zoom}");
        var moved = new Vector2(rig.Camera.TargetPosition.X, rig.Camera.TargetPosition.Z);
        Assert.True(Vector2.Distance(pan, moved) < 1e-4f, $"{gesture}: the look-at point moved by {moved}, expected {pan}");
    }

    [Fact]
    public void A_resting_finger_adds_no_movement_while_the_other_moves()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 25 });
        rig.Step(240);
        Vector2 a = new(100, 300), b = new(400, 300);
        Frame(rig, true, (0, a), (1, b));
        // Finger 0 moves once and then rests; finger 1 goes on for ten frames.
        rig.Host.PointerMove(a + new Vector2(20, 0), 0);
        rig.Step();
        Drag(rig, 1, b, new Vector2(10, 0), 10);
        const float w = 540;
        // The fingers went from 300 to 380 pixels apart; together they moved 120 pixels right.
        Assert.Equal(0.5f - 80 / w, rig.Camera.Zoom, 4);
        Assert.Equal(-3 * 120 / w, rig.Camera.TargetPosition.X, 4);
        rig.Step(60);
        Assert.Equal(-3 * 120 / w, rig.Camera.TargetPosition.X, 4); // nothing drifts while both rest
        Assert.Equal(0.5f - 80 / w, rig.Camera.Zoom, 4);
    }

    [Theory]
    // Both fingers lifted in one frame while still moving, as the desktop's Ctrl-pinch and
    // Shift-pan end: that frame's movement zooms and pans like the others, and nothing turns.
    [InlineData("pan", 20f, 20f, 0f, -3 * 160 / W)]
    [InlineData("spread", -10f, 10f, -80 / W, 0f)]
    public void Two_fingers_lifted_together_while_moving_end_the_gesture_without_a_turn(string gesture, float step0, float step1, float zoom, float panX)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 25, Yaw = 0, Pitch = 45 });
        rig.Step(240);
        Vector2 a = new(170, 480), b = new(370, 480), d0 = new(step0, 0), d1 = new(step1, 0);
        Frame(rig, true, (0, a), (1, b));
        for (int i = 0; i < 3; i++) Frame(rig, false, (0, a += d0), (1, b += d1));
        rig.Host.PointerUp(a + d0, 0);
        rig.Host.PointerUp(b + d1, 1);
        rig.Step();
        Assert.Empty(rig.Controller.Pointers);
        Assert.True(MathF.Abs(rig.Camera.AngleHorizontal) < 1e-3f && MathF.Abs(rig.Camera.AngleVertical - 45) < 1e-3f,
            $"{gesture}: the lift turned the board to {rig.Camera.AngleHorizontal}, {rig.Camera.AngleVertical}");
        Assert.Equal(0.5f + zoom, rig.Camera.Zoom, 4);
        Assert.Equal(panX, rig.Camera.TargetPosition.X, 4);
        // The next touch is one finger again and turns the board.
        rig.Host.PointerDown(Middle);
        rig.Step();
        Drag(rig, 0, Middle, new Vector2(15, 0), 9);
        Assert.Equal(45, rig.Camera.AngleHorizontal, 3);
    }

    [Fact]
    public void Of_two_fingers_the_one_left_rotates_and_a_third_finger_is_never_tracked()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Yaw = 0, Pitch = 45 });
        Frame(rig, true, (0, new(100, 300)), (1, new(400, 300)));
        rig.Host.PointerDown(new(250, 700), 2);
        rig.Step();
        Assert.Equal([0, 1], rig.Controller.Pointers.Select(p => p.ID));
        // The third finger's drag changes nothing.
        var before = (rig.Camera.AngleHorizontal, rig.Camera.Zoom, rig.Camera.TargetPosition);
        Drag(rig, 2, new(250, 700), new(30, 0), 3);
        Assert.Equal(before, (rig.Camera.AngleHorizontal, rig.Camera.Zoom, rig.Camera.TargetPosition));
        // One of the first two lifts: the other rotates alone, the third stays untracked.
        rig.Host.PointerUp(new(100, 300), 0);
        rig.Step();
        Assert.Equal([1], rig.Controller.Pointers.Select(p => p.ID));
        Drag(rig, 1, new(400, 300), new(27, 0), 5);
        Assert.Equal(45, rig.Camera.AngleHorizontal, 3);
        Drag(rig, 2, new(340, 700), new(27, 0), 5);
        Assert.Equal(45, rig.Camera.AngleHorizontal, 3);
        Assert.Equal(0.5f, rig.Camera.Zoom, 4);
    }

    [Fact]
    public void After_a_pause_and_a_resume_no_finger_is_tracked_until_it_touches_again()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Yaw = 0 });
        rig.Host.PointerDown(Middle, 0);
        rig.Step();
        Assert.Single(rig.Controller.Pointers);
        rig.Host.Pause(true);
        rig.Host.Pause(false);
        Assert.Empty(rig.Controller.Pointers);
        Drag(rig, 0, Middle, new(30, 0), 3);
        Assert.Equal(0, rig.Camera.AngleHorizontal, 3);
        rig.Host.PointerUp(Middle + new Vector2(90, 0), 0);
        rig.Step();
        rig.Host.PointerDown(Middle, 0);
        rig.Step();
        Drag(rig, 0, Middle, new(30, 0), 3);
        Assert.Equal(30, rig.Camera.AngleHorizontal, 3);
    }

    [Fact]
    public void Switching_the_controller_on_again_forgets_its_fingers()
    {
        using var rig = new ChessRig();
        rig.Host.PointerDown(Middle, 0);
        rig.Step();
        rig.Controller.Enabled = false;
        rig.Controller.Enabled = true;
        Assert.Empty(rig.Controller.Pointers);
    }

    [Fact]
    public void The_end_of_every_drag_raises_the_completed_event()
    {
        using var rig = new ChessRig();
        int completed = 0;
        rig.Controller.CompletedEvent = () => completed++;
        for (int n = 1; n <= 2; n++)
        {
            rig.Host.Drag(Middle, Middle + new Vector2(60, 0), frames: 4);
            rig.Step(2);
            Assert.Equal(n, completed);
        }
        // A press without movement is no drag.
        rig.Host.Tap(Middle);
        rig.Step(3);
        Assert.Equal(2, completed);
    }

    [Theory]
    [InlineData(1f, 25f - 2f)]   // a notch up comes closer by a tenth of the range
    [InlineData(-3f, 25f + 6f)]
    [InlineData(-30f, 35f)]
    public void The_mouse_wheel_zooms(float notches, float distance)
    {
        using var rig = new ChessRig(new ChessRig.Setup { Distance = 25 });
        rig.Host.Engine.Input.Scroll(new Vector2(0, notches));
        rig.Step();
        Assert.Equal(distance, rig.Camera.Distance, 3);
        rig.Step(5);
        Assert.Equal(distance, rig.Camera.Distance, 3);
    }
}
