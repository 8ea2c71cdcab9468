/*
 * Plays the block game without a display and checks what happens between picking a part and
 * winning: flights, holding on a spring, dragging, releasing and hints. Each test builds a small
 * model through BlockGameFixture.PlayCodeModel, then acts on the world either with rays given to
 * Take and Drag or with pointer events sent through the host. Take and SetNext change a part's
 * state at once, but a flight, a fall or a swing goes on only while frames are run, so the steps
 * between two assertions are part of what is tested.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks.Tests;

public class FlightEndTests
{
    /// <summary>
    /// The flight is measured in physics time, so both rates must give the same second: about 60
    /// frames at 60 per second and about 30 at 30.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_flight_ends_once_after_one_second_of_physics_time_at_its_place(int fps)
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            var g = m.Group("G");
            m.Part(g, new Vector3(0, 0.5f, 0), 0);
            m.Part(g, new Vector3(1, 0.5f, 0), 0, materials: ["blue"]);
        });
        // The ID follows the material: the part built without one is Brick_red, the one built with
        // "blue" is not, so this picks the part that fits the red place.
        var part = f.LooseParts().First(p => p.ID == "Brick_red");
        var place = f.OpenPlaces().First(p => p.ID == "Brick_red");
        int ends = 0;
        // Subscribed before the part is taken, so an event raised at any moment of the flight is
        // counted.
        part.SetEvent += (g, i) => ends++;
        f.World.Take(GroupTests.RayAt(f, part));
        Assert.True(part.IsFlying);
        // In flight the part sits on the layer that rays ignore, so a tap cannot pick it again.
        Assert.Equal(BlockLayers.IgnoreRaycastLayer, part.GameObject.Layer);
        float dt = 1f / fps;
        // The hand-made frames go on from the host's own clock, so real time does not jump back.
        double real = f.Host.RealTime;
        int frames = 0;
        // The limit of 200 stops the loop if a flight never ends; it is well above the 60 frames
        // expected at most.
        while (part.IsFlying && frames < 200)
        {
            real += dt;
            f.Host.Engine.Frame(dt, (float)real);
            frames++;
        }
        // Ten frames past the end, in which a second SetEvent would raise the count above one.
        for (int i = 0; i < 10; i++) { real += dt; f.Host.Engine.Frame(dt, (float)real); }
        Assert.Equal(1, ends);
        // Compared exactly: the timer must stop on 1 and not run past it by part of a step.
        Assert.Equal(1f, part.FlyTimer);
        // One frame of slack each way, as physics steps need not line up with frames: 59 to 61 at
        // 60 per second, 29 to 31 at 30.
        Assert.True(frames >= fps - 1 && frames <= fps + 1, $"{frames} frames at {fps} per second");
        Assert.Null(part.GetComponent<PhysicsStepAnimator>());
        Assert.True(Vector3.Distance(place.Transform.Position, part.Transform.Position) < 1e-3f);
        // Kinematic and without gravity, the part stays in its place instead of falling or being
        // pushed out.
        Assert.True(part.Body!.IsKinematic);
        Assert.False(part.Body.UseGravity);
    }

    /// <summary>
    /// Two equal parts are taken 30 frames apart. The second take fills the last place, yet victory
    /// waits for a flight to end, and the first one ends about 30 frames later with the second
    /// still halfway.
    /// </summary>
    [Fact]
    public void The_victory_comes_once_when_an_earlier_flight_ends_after_the_last_place_was_taken()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            var g = m.Group("G");
            m.Part(g, new Vector3(0, 0.5f, 0), 0);
            m.Part(g, new Vector3(1, 0.5f, 0), 0);
        });
        var parts = f.LooseParts();
        f.World.Take(GroupTests.RayAt(f, parts[0]));
        f.Host.Step(30);
        f.World.Take(GroupTests.RayAt(f, parts[1]));
        Assert.True(f.Hologram.IsCompleted());
        Assert.False(f.World.IsVictory);
        Assert.True(f.Host.StepUntil(() => f.World.IsVictory, 60));
        // The first flight's end brought the victory, because the hologram was already full by
        // then.
        Assert.True(parts[1].IsFlying);
        Assert.Equal(1, ProfileAPI.Data.CompletedLevels);
        Assert.True(f.Host.StepUntil(() => !parts[1].IsFlying, 60));
        // The second flight's end finds the level already won and must not count it again.
        Assert.Equal(1, ProfileAPI.Data.CompletedLevels);
        Assert.True(Vector3.Distance(f.Hologram.Groups[0].Parts[1].Transform.Position, parts[1].Transform.Position) < 1e-3f);
    }
}

public class TapTests
{
    /// <summary>
    /// Builds red group A and blue group B so that only red places are open at first: a take on red
    /// flies, a take on blue is held. The fixture is returned undisposed, so the caller must own it
    /// with using.
    /// </summary>
    private static BlockGameFixture TwoGroups(out BlockPart red, out BlockPart blue)
    {
        var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            var a = m.Group("A");
            m.Part(a, new Vector3(-1, 0.5f, 0), 0);
            m.Part(a, new Vector3(-2, 0.5f, 0), 0);
            var b = m.Group("B", a);
            m.Part(b, new Vector3(1, 0.5f, 0), 0, materials: ["blue"]);
        });
        red = f.LooseParts().First(p => p.ID == "Brick_red");
        blue = f.LooseParts().First(p => p.ID == "Brick_blue");
        return f;
    }

    [Fact]
    public void A_tap_on_the_screen_sends_a_matching_part_flying_and_holds_any_other_on_the_spring()
    {
        using var f = TwoGroups(out var red, out var blue);
        // Move the two parts apart, in plain view, so a real tap hits each.
        foreach (var (p, x) in new[] { (red, -3f), (blue, 3f) })
        {
            // Leftover motion or tilt is cleared, or the part could drift away from the point that
            // is tapped.
            p.Body!.Velocity = Vector3.Zero;
            p.Transform.Position = new Vector3(x, 0.5f, -5);
            p.Transform.Rotation = Quaternion.Identity;
        }
        f.Host.Step();
        Assert.True(f.Visible(blue, out var blueAt));
        f.Host.PointerDown(blueAt);
        f.Host.Step();
        Assert.Same(blue, f.World.HeldPart);
        var joint = Assert.IsType<SpringJoint>(blue.GetComponent<SpringJoint>());
        // The joint's anchor lies one unit above the part's origin, and the other end is set by
        // code, not worked out by the joint.
        Assert.Equal((200f, 50f, new Vector3(0, 1, 0), false), (joint.Spring, joint.Damper, joint.Anchor, joint.AutoConfigureConnectedAnchor));
        Assert.Equal(BlockPart.Height, joint.ConnectedAnchor.Y, 3);
        // The upper end must be where the ray through the tapped pixel meets the drag plane, so
        // the same ray is cast here for comparison.
        var ray = f.Camera.ScreenPointToRay(blueAt);
        Assert.True(new DragPlane(7).Raycast(ray, out var expected));
        Assert.True(Vector3.Distance(expected, joint.ConnectedAnchor) < 1e-3f);
        // Dragging moves the spring's upper end across the plane; the part follows it up.
        var to = blueAt + new Vector2(-60, 120);
        // One even move per frame; at i = 30 the fraction is exactly 1, so the pointer ends on the
        // target used for the check below.
        for (int i = 1; i <= 30; i++) { f.Host.PointerMove(Vector2.Lerp(blueAt, to, i / 30f)); f.Host.Step(); }
        Assert.True(new DragPlane(7).Raycast(f.Camera.ScreenPointToRay(to), out var end));
        Assert.True(Vector3.Distance(end, joint.ConnectedAnchor) < 1e-3f);
        // The spring needs time to pull the part up, so its height is read a second later.
        f.Host.Step(60);
        Assert.True(blue.Transform.Position.Y > 3f, $"the held part hangs at {blue.Transform.Position}");
        f.Host.PointerUp(to);
        f.Host.Step();
        Assert.Null(f.World.HeldPart);
        Assert.Null(blue.GetComponent<SpringJoint>());
        Assert.True(f.Host.StepUntil(() => blue.Transform.Position.Y < 1.5f, 240), "the part falls when let go");

        // Red's screen point is looked up only after blue has had time to fall, since the parts
        // may have moved meanwhile.
        f.Host.Step(30);
        Assert.True(f.Visible(red, out var redAt));
        f.Tap(redAt);
        // The part counts as set from the tap on, while it is still flying.
        Assert.True(red.IsSet);
        Assert.True(red.IsFlying);
        Assert.Null(f.World.HeldPart);
    }

    [Fact]
    public void A_tap_passes_through_a_shown_place_and_a_flying_part_to_what_lies_behind()
    {
        using var f = TwoGroups(out var red, out var blue);
        var place = f.OpenPlaces().First(p => p.ID == "Brick_red");
        var above = place.Transform.Position + new Vector3(0, 10, 0);
        // Straight down through the place: its collider is off, so the ray meets the lawn and nothing is taken.
        f.World.Take(new Ray(above, -Vector3.UnitY));
        Assert.Null(f.World.HeldPart);
        Assert.False(place.IsSet);
        Assert.NotEqual(place.GameObject, f.World.LastHit.GameObject);
        f.World.Take(GroupTests.RayAt(f, red));
        Assert.True(red.IsFlying);
        // Ten frames are well short of the one-second flight, so the part is still in the air for
        // the next ray.
        f.Host.Step(10);
        // Read after the steps and with no frame before the ray, so the ray runs through the
        // part's present position.
        var over = red.Transform.Position + new Vector3(0, 10, 0);
        f.World.Take(new Ray(over, -Vector3.UnitY));
        Assert.NotEqual(red.GameObject, f.World.LastHit.GameObject);
        Assert.NotSame(red, f.World.HeldPart);
        _ = blue;
    }

    [Fact]
    public void A_tap_on_a_second_part_lets_the_first_go_and_a_tap_on_nothing_keeps_the_hold()
    {
        using var f = TwoGroups(out var red, out var blue);
        f.World.Take(GroupTests.RayAt(f, blue));
        Assert.Same(blue, f.World.HeldPart);
        // Points upwards from height 50, so it hits nothing at all.
        f.World.Take(new Ray(new Vector3(0, 50, 0), Vector3.UnitY));
        Assert.Same(blue, f.World.HeldPart);
        f.World.Take(new Ray(new Vector3(0, 10, 40), -Vector3.UnitY)); // the lawn: no part
        Assert.Same(blue, f.World.HeldPart);
        Assert.NotNull(blue.GetComponent<SpringJoint>());
        // Blue is released although red is not held in its stead but flies off to its place.
        f.World.Take(GroupTests.RayAt(f, red));
        Assert.Null(f.World.HeldPart);
        Assert.Null(blue._SpringJoint);
        Assert.True(red.IsFlying);
    }

    [Fact]
    public void A_drag_with_nothing_held_or_a_ray_that_misses_the_plane_changes_nothing()
    {
        using var f = TwoGroups(out _, out var blue);
        // With no part held, both Drag and Drop must return without effect.
        f.World.Drag(new Ray(new Vector3(0, 20, -20), Vector3.Normalize(new Vector3(0, -1, 1))));
        f.World.Drop();
        Assert.Null(f.World.HeldPart);
        f.World.Take(GroupTests.RayAt(f, blue));
        var anchor = blue._SpringJoint!.ConnectedAnchor;
        f.World.Drag(new Ray(new Vector3(0, 20, -20), Vector3.UnitX));      // parallel to the plane
        f.World.Drag(new Ray(new Vector3(0, 20, -20), Vector3.UnitY));      // meets it behind its origin
        Assert.Equal(anchor, blue._SpringJoint!.ConnectedAnchor);
    }

    [Fact]
    public void A_part_that_cannot_be_hung_on_the_plane_is_held_without_a_spring_and_the_error_is_logged()
    {
        using var f = TwoGroups(out _, out var blue);
        // Kinematic, so the part stays in mid-air where it is put.
        blue.Body!.IsKinematic = true;
        blue.Transform.Position = new Vector3(0, 9, -8);
        f.Host.Step();
        // This downward ray hits the part and also crosses the horizontal drag plane, so a spring
        // can be hung.
        f.World.Take(new Ray(new Vector3(0, 12, -8), -Vector3.UnitY));
        Assert.Same(blue, f.World.HeldPart);
        Assert.NotNull(blue._SpringJoint);
        f.World.Drop();
        // This ray hits the same part but runs level with the plane and never meets it, so there
        // is no point to hang the spring from.
        f.World.Take(new Ray(new Vector3(0, 9, -14), Vector3.UnitZ));
        Assert.Same(blue, f.World.HeldPart);
        Assert.Null(blue._SpringJoint);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text == "No plane intersection");
    }

    [Fact]
    public void The_hint_takes_its_identity_from_the_last_open_group_and_fills_the_first_place_of_it()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            // Neither group depends on the other, so the places of both are open together.
            var a = m.Group("A");
            m.Part(a, new Vector3(-2, 0.5f, 0), 0);
            m.Part(a, new Vector3(-1, 0.5f, 0), 0, materials: ["blue"]);
            var b = m.Group("B");
            m.Part(b, new Vector3(2, 0.5f, 0), 0, materials: ["blue"]);
        });
        f.World.SetNext();
        var a0 = f.Hologram.Groups[0];
        // B gave the identity (blue); the place filled is A's blue one, the first in group order.
        Assert.True(a0.Parts[1].IsSet);
        Assert.False(f.Hologram.Groups[1].Parts[0].IsSet);
        // Two blue parts exist; one hint must use up exactly one.
        Assert.Single(f.Model.Groups.SelectMany(g => g.Parts), p => p.IsSet && p.ID == "Brick_blue");
    }

    [Fact]
    public void The_hint_on_the_held_part_lets_it_go_before_it_flies_and_places_nothing_while_no_place_is_shown()
    {
        using var f = new BlockGameFixture();
        f.PlayCodeModel(m =>
        {
            // Blue, given 1, is asked for before red, given 0.
            var a = m.Group("A");
            m.Part(a, new Vector3(-1, 0.5f, 0), 1, materials: ["blue"]);
            m.Part(a, new Vector3(1, 0.5f, 0), 0);
        });
        var blue = f.LooseParts().Single(p => p.ID == "Brick_blue");
        var red = f.LooseParts().Single(p => p.ID == "Brick_red");
        f.World.Take(GroupTests.RayAt(f, blue));
        // The blue wave is over and its flight under way: no place is shown, so the red part is held and the hint finds nothing.
        f.World.Take(GroupTests.RayAt(f, red));
        Assert.Same(red, f.World.HeldPart);
        f.World.SetNext();
        Assert.False(red.IsSet);
        Assert.True(f.Host.StepUntil(() => !blue.IsFlying, 120));
        // The red place appears only after the blue flight has ended, and the hold on red outlasts
        // that wait.
        Assert.Single(f.OpenPlaces());
        Assert.Same(red, f.World.HeldPart);
        f.World.SetNext();
        Assert.True(red.IsFlying);
        Assert.Null(f.World.HeldPart);
        Assert.Null(red._SpringJoint);
        // The part's own reference is cleared at once; the component is looked up after a frame
        // has passed.
        f.Host.Step();
        Assert.Null(red.GetComponent<SpringJoint>());
        Assert.True(f.Host.StepUntil(() => f.World.IsVictory, 120));
    }

    [Fact]
    public void The_hint_does_nothing_before_play_begins()
    {
        using var f = new BlockGameFixture();
        // Without the scatter, play never begins, and the hint must leave the only part unset.
        f.PlayCodeModel(m => m.Part(m.Group("A"), new Vector3(0, 0.5f, 0), 0), runScatter: false);
        f.World.SetNext();
        Assert.False(f.World.Playing);
        Assert.DoesNotContain(f.Model.Groups[0].Parts, p => p.IsSet);
    }
}
