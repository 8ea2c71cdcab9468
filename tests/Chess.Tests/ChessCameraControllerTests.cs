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

    [Fact]
    public void Two_fingers_moving_right_together_pan_the_board_with_them()
    {
        // 1000 pixels wide; both fingers move 20 pixels right in one frame: the first finger's event
        // pans by -3 x 20 / 1000 (the other has not moved yet), the second's by -3 x 40 / 1000.
        using var rig = new ChessRig(new ChessRig.Setup { Width = 1000, Height = 1000 });
        rig.Step(240);
        Frame(rig, true, (0, new(300, 500)), (1, new(700, 500)));
        Frame(rig, false, (0, new(320, 500)), (1, new(720, 500)));
        Assert.Equal(-0.06f - 0.12f, rig.Camera.TargetPosition.X, 4);
        Assert.Equal(0, rig.Camera.TargetPosition.Z, 4);
        // The first event also sees the fingers 20 pixels closer (the second finger not yet moved).
        Assert.Equal(0.5f + 0.02f, rig.Camera.Zoom, 4);
        // Both moving up: the look-at point comes towards the camera (which looks along +z).
        Frame(rig, false, (0, new(320, 530)), (1, new(720, 530)));
        Assert.Equal(-0.09f - 0.18f, rig.Camera.TargetPosition.Z, 4);
    }

    [Fact]
    public void Two_fingers_spreading_bring_the_camera_closer_and_pinching_sends_it_away()
    {
        using var rig = new ChessRig(new ChessRig.Setup { Width = 1000, Height = 1000 });
        Frame(rig, true, (0, new(400, 500)), (1, new(600, 500)));
        // Each finger 10 pixels outwards in one frame: the first event sees 10 pixels of spread,
        // the second (both current) 20, so the zoom moves by -30 / 1000.
        Frame(rig, false, (0, new(390, 500)), (1, new(610, 500)));
        Assert.Equal(0.5f - 0.03f, rig.Camera.Zoom, 4);
        Assert.Equal(15 + 20 * 0.47f, rig.Camera.Distance, 3);
        // Only the first event pans (by the first finger's 10 pixels left); in the second the two cancel.
        Assert.Equal(0.03f, rig.Camera.TargetPosition.X, 4);
        rig.Host.PointerMove(new(450, 500), 0);
        rig.Step();
        Assert.Equal(0.47f + 0.06f, rig.Camera.Zoom, 4);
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
