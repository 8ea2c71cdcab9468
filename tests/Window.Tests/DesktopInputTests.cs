/*
 * Checks how mouse samples become touches, along with the press filter, focus tracker and density
 * formula that sit beside that mapping. The touch tests share one cycle: DesktopInput.Apply hands
 * the engine a sample, host.Step runs a frame, and the static Input class is then read. Phases and
 * deltas compare a frame with the one before it, so each of these tests keeps one DesktopInput and
 * one host for its whole sequence, and the order of calls is part of the test. The remaining tests
 * call ButtonPresses, FocusTracker and DesktopHost.DpiFor directly and start no engine.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The mouse-to-touch mapping, fed directly (no window) into a headless engine.</summary>
public sealed class DesktopInputTests
{
    /// <summary>
    /// The scene is empty because the touch tests look only at input state. The host comes back
    /// already started, and the caller owns it and must dispose it.
    /// </summary>
    private static HeadlessHost Host() => new HeadlessHost(new CodeSceneSource().Add("t", () => { })).Start();

    [Fact]
    public void Mouse_is_touch_zero_and_the_modifier_adds_a_mirrored_second_touch()
    {
        using var host = Host();
        var map = new DesktopInput();
        var input = host.Engine.Input;

        map.Apply(input, new Vector2(100, 200), button: true, modifier: true, Vector2.Zero, 540, 960);
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(new Touch(0, new(100, 200), Vector2.Zero, TouchPhase.Began, new(100, 200)), Input.GetTouch(0));
        // The second touch is the pointer mirrored through the centre of the 540 by 960 window:
        // (540 - 100, 960 - 200) = (440, 760).
        Assert.Equal(new Vector2(440, 760), Input.GetTouch(1).Position);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        // Dragging towards the centre pinches: the mirror moves the opposite way.
        map.Apply(input, new Vector2(150, 260), true, true, Vector2.Zero, 540, 960);
        host.Step();
        Assert.Equal(new Vector2(50, 60), Input.GetTouch(0).DeltaPosition);
        // The mirror went from (440, 760) to (540 - 150, 960 - 260) = (390, 700), so its delta is
        // the exact negative of the mouse's.
        Assert.Equal(new Vector2(-50, -60), Input.GetTouch(1).DeltaPosition);

        // Letting go of the key lifts only the second finger.
        map.Apply(input, new Vector2(150, 260), true, false, Vector2.Zero, 540, 960);
        host.Step();
        // The pointer is where it was in the previous sample, which is what makes touch 0
        // Stationary. The lifted finger is still listed for this one frame, with phase Ended.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);

        // The pointer also moves 10 pixels in this sample, but the release decides the phase.
        map.Apply(input, new Vector2(160, 260), false, false, Vector2.Zero, 540, 960);
        host.Step();
        // Assert.Single also shows that the second finger, which ended a frame ago, has left the
        // list.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        // No new sample is applied here: the frame alone drops the ended touch.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Shift_adds_a_second_touch_that_moves_alongside_the_mouse_for_a_two_finger_pan()
    {
        using var host = Host();
        var map = new DesktopInput();
        var input = host.Engine.Input;
        // Applies one sample and runs one frame with the button held, so each call below accounts
        // for exactly one frame's delta.
        void Frame(Vector2 p, bool modifier, bool shift)
        {
            map.Apply(input, p, button: true, modifier, Vector2.Zero, 540, 960, shift);
            host.Step();
        }

        Frame(new Vector2(100, 200), false, true);
        Assert.Equal(new Vector2(440, 760), Input.GetTouch(1).Position); // starts at the mirror image
        Frame(new Vector2(150, 260), false, true);
        Assert.Equal(new Vector2(50, 60), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(50, 60), Input.GetTouch(1).DeltaPosition); // and moves the same way
        // The second touch keeps its offset from the mouse: (440 + 50, 760 + 60). A mirrored touch
        // would be at (390, 700) instead.
        Assert.Equal(new Vector2(490, 820), Input.GetTouch(1).Position);

        // Ctrl as well: the second touch lifts for a frame and comes back mirrored.
        Frame(new Vector2(150, 260), true, true);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);
        Frame(new Vector2(160, 260), true, true);
        // The new touch is placed from the current pointer, (540 - 160, 960 - 260) = (380, 700),
        // and does not continue from (490, 820), where the panning finger lifted.
        Assert.Equal((TouchPhase.Began, new Vector2(380, 700)), (Input.GetTouch(1).Phase, Input.GetTouch(1).Position));
        Frame(new Vector2(170, 260), true, true);
        Assert.Equal(new Vector2(-10, 0), Input.GetTouch(1).DeltaPosition);
    }

    [Fact]
    public void Modifier_alone_makes_no_touch_and_the_wheel_scrolls_once()
    {
        using var host = Host();
        var map = new DesktopInput();
        map.Apply(host.Engine.Input, new Vector2(30, 40), button: false, modifier: true, new Vector2(0, 2), 540, 960);
        host.Step();
        // With no button down there is no first touch to mirror, yet the pointer position and the
        // wheel still get through.
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new Vector2(30, 40), Input.MousePosition);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        // The wheel value belongs to a single frame, so a sample without scrolling must bring it
        // back to zero.
        map.Apply(host.Engine.Input, new Vector2(30, 40), false, false, Vector2.Zero, 540, 960);
        host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void A_click_held_one_frame_is_a_press_then_a_release()
    {
        using var host = Host();
        var map = new DesktopInput();
        map.Apply(host.Engine.Input, new Vector2(270, 480), true, false, Vector2.Zero, 540, 960);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        map.Apply(host.Engine.Input, new Vector2(270, 480), false, false, Vector2.Zero, 540, 960);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Theory]
    // Display events as (p)ress / (r)elease, with the pointer (i)nside or (o)utside the window at each.
    [InlineData("a click in the window", "pi ri", "10", false)]
    [InlineData("a click on another window", "po ro", "", false)]
    [InlineData("pressed inside, released outside", "pi ro", "10", false)]
    [InlineData("pressed outside, released inside", "po ri", "", false)]
    [InlineData("pressed outside, then a click inside", "po ri pi ri", "10", false)]
    [InlineData("three quick clicks", "pi ri pi ri pi ri", "101010", false)]
    [InlineData("held", "pi", "1", true)]
    [InlineData("a second press while held (another device)", "pi pi ri", "10", false)]
    public void Button_events_belong_to_the_game_when_pressed_over_its_window(string story, string events, string expected, bool down)
    {
        // One filter lives through the whole story because a release counts only if its press was
        // accepted: in "po ri" the release comes inside the window but still yields nothing.
        var presses = new ButtonPresses();
        var edges = new List<bool>();
        // Each token is one event, passed in its own call because the inside flag covers the whole
        // batch of a call. "pi ro" becomes [true] inside, then [false] outside, and gives the
        // edges "10".
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            presses.Filter([e[0] == 'p'], e[1] == 'i', edges);
        Assert.True(expected == string.Concat(edges.Select(b => b ? '1' : '0')), $"{story}: {string.Concat(edges.Select(b => b ? '1' : '0'))}");
        Assert.Equal(down, presses.Down);
    }

    [Fact]
    public void A_press_and_release_between_frames_reach_the_game_over_two_frames_with_the_mirror()
    {
        using var host = Host();
        var map = new DesktopInput();
        // The list holds the button changes since the last frame, in order, while the button
        // argument is the state at the end of it. Going by that state alone, this click would be
        // missed.
        map.Apply(host.Engine.Input, new Vector2(100, 200), [true, false], button: false, modifier: true, Vector2.Zero, 540, 960);
        host.Step();
        Assert.Equal([(0, TouchPhase.Began), (1, TouchPhase.Began)], Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(440, 760), Input.GetTouch(1).Position);
        // No new changes arrive, yet both fingers end in this frame: the release from the first
        // sample takes effect one frame after its press.
        map.Apply(host.Engine.Input, new Vector2(100, 200), [], false, true, Vector2.Zero, 540, 960);
        host.Step();
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Ended)], Input.Touches.Select(t => (t.FingerId, t.Phase)));
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Theory]
    [InlineData("focused throughout", new[] { true, true, true }, new[] { 0, 0, 0 })]
    [InlineData("loses and regains focus", new[] { true, false, false, true }, new[] { 0, 1, 0, -1 })]
    [InlineData("never focused (no window manager)", new[] { false, false, false }, new[] { 0, 0, 0 })]
    [InlineData("focused late, then lost", new[] { false, true, false }, new[] { 0, 0, 1 })]
    public void Focus_loss_pauses_and_regaining_resumes(string story, bool[] focused, int[] expected)
    {
        // 1 = pause(true), -1 = pause(false), 0 = nothing sent.
        var tracker = new FocusTracker();
        // A loss counts only once focus has been held: false, true, false gives 0, 0, 1, so a
        // window that never gets focus is never paused. ToArray runs the stateful tracker once; a
        // lazy sequence would feed it again when the failure message is built.
        var sent = focused.Select(f => tracker.Update(f) switch { true => 1, false => -1, null => 0 }).ToArray();
        Assert.True(expected.SequenceEqual(sent), $"{story}: sent {string.Join(",", sent)}");
    }

    [Theory]
    [InlineData(DeviceKind.Phone, 540, 960, 5.5f)]
    [InlineData(DeviceKind.Tablet, 540, 960, 10f)]
    [InlineData(DeviceKind.Phone, 1080, 1920, 5.5f)]
    [InlineData(DeviceKind.Tablet, 1536, 2048, 10f)]
    public void Density_gives_the_device_its_diagonal(DeviceKind kind, int w, int h, float inches)
    {
        // Density is the pixel diagonal over the device's diagonal in inches. For a 540 by 960
        // phone that is about 1101.5 / 5.5, or 200 dpi; at 1080 by 1920 it doubles and the inches
        // stay the same.
        float dpi = DesktopHost.DpiFor(kind, w, h);
        Assert.Equal(inches, MathF.Sqrt(w * w + h * h) / dpi, 3);
    }

    [Fact]
    public void Zero_size_window_has_no_density_rather_than_a_division_by_zero()
    {
        Assert.Equal(0, DesktopHost.DpiFor(DeviceKind.Phone, 0, 0));
    }
}
