/*
 * Runs small scenes through the physics engine and compares the outcome with values worked out by
 * hand. A scenario starts a headless host with World.Start, sets static physics settings such as
 * gravity, builds boxes and balls, advances by steps or seconds, and then reads poses, velocities
 * or the contacts a ContactLog has gathered. The settings are assigned after the host has started
 * and before the steps they should govern. The expected numbers rest on a physics step of 0.02 s
 * and a gravity of 9.81 unless a test changes it.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

public class MaterialAndDragTests
{
    /// <summary>Drops a ball on a box and returns the largest upward speed after the first impact.</summary>
    private static float Rebound(float height, float threshold, float bounciness, Action<Rigidbody>? midAir = null)
    {
        using var host = World.Start();
        Korvane.Platform.Physics.BounceThreshold = threshold;
        var mat = World.Material(bounciness, 0.5f);
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), mat);
        // The ground's top is at y = 0 and the radius is 0.5, so the ball's lowest point starts
        // exactly the given height above the ground.
        var ball = World.Ball("ball", new Vector3(0, 0.5f + height, 0), 0.5f, mat);
        ball.Drag = 0;
        float up = 0;
        bool fell = false;
        // 120 steps are 2.4 s. The longest drop, 2 m, takes about 0.64 s, which leaves ample time
        // for the rebound.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Upward speed counts only once the ball has really been falling. Even the 0.1 m drop
            // reaches 1.4 m/s, so it passes the 0.5 mark before impact.
            if (ball.Velocity.Y < -0.5f) fell = true;
            // Fires once, at less than half the drop height, and then clears itself. With a 2 m
            // drop the ball still has about 1 m to fall, so the change lands before the contact
            // exists.
            if (fell && midAir is not null && ball.Transform.Position.Y < 0.5f + height * 0.5f) { midAir(ball); midAir = null; }
            if (fell) up = MathF.Max(up, ball.Velocity.Y);
        }
        // A ball that never fell would return 0 and satisfy the cases that expect no bounce, so
        // the fall itself is asserted.
        Assert.True(fell);
        return up;
    }

    [Theory]
    // height, threshold, bounciness: impact speed sqrt(2 g h)
    [InlineData(2f, 2f, 0.8f, true)]    // 6.3 m/s, above the threshold: bounces by its bounciness
    [InlineData(0.1f, 2f, 0.8f, false)] // 1.4 m/s, below the threshold: no bounce
    [InlineData(0.1f, 0.5f, 0.8f, true)] // the same drop bounces once the threshold is lowered
    [InlineData(2f, 2f, 0f, false)]     // a dead material never bounces
    public void BallBouncesByBouncinessOnlyAboveTheThreshold(float height, float threshold, float bounciness, bool bounces)
    {
        float impact = MathF.Sqrt(2 * 9.81f * height);
        float up = Rebound(height, threshold, bounciness);
        // For 2 m and bounciness 0.8 the impact is 6.26 m/s and the ideal rebound 5.01, so 4.01 to
        // 5.26 is accepted. The lower side is wider because speed is sampled once per step, after
        // gravity has acted.
        if (bounces) Assert.InRange(up, bounciness * impact * 0.8f, bounciness * impact * 1.05f);
        else Assert.True(up < 0.3f, $"rebound {up}");
    }

    [Fact]
    public void MaterialSwappedInFlightDecidesTheBounce()
    {
        // Average with the ground's 0.9: bounces at 0.45.
        var soft = World.Material(0, 0.5f);
        float impact = MathF.Sqrt(2 * 9.81f * 2f);
        // The ground and the ball start with 0.9, and the ball alone changes to 0 in flight. The
        // rebound should be 0.45 * 6.26 = 2.82 m/s, where the old material would give about 5.6.
        float up = Rebound(2f, 2f, 0.9f, ball => ball.GetComponent<SphereCollider>()!.Material = soft);
        Assert.InRange(up, 0.45f * impact * 0.8f, 0.45f * impact * 1.05f);
        // The minimum rule outranks the average: no bounce at all.
        var dead = World.Material(0, 0.5f);
        // Only the ball's material asks for the minimum; the ground's combine rule is left alone.
        // That is enough to give min(0, 0.9) = 0.
        dead.BounceCombine = PhysicMaterialCombine.Minimum;
        up = Rebound(2f, 2f, 0.9f, ball => ball.GetComponent<SphereCollider>()!.Material = dead);
        Assert.True(up < 0.3f, $"rebound {up}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void FrictionSlowsASlidingBoxByMuG(float friction)
    {
        using var host = World.Start();
        var mat = World.Material(0, friction);
        // Crate and ground share one material, so combining the two equal coefficients gives the
        // tested friction itself.
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), mat);
        var go = World.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mat);
        var rb = go.AddComponent<Rigidbody>();
        host.StepSeconds(0.3f); // settle
        rb.Velocity = new Vector3(4, 0, 0);
        float t0 = Time.FixedTime;
        host.StepSeconds(0.4f);
        // The elapsed time is read from the physics clock, so the expected value follows the steps
        // that really ran and not the requested 0.4 s.
        float elapsed = Time.FixedTime - t0;
        // Sliding friction decelerates by friction * g whatever the mass. Over 0.4 s, 0.5 leaves 4
        // - 1.96 = 2.04 m/s and 0.2 leaves 3.22. Both stay above zero, so the crate is still
        // sliding when it is measured.
        float expected = 4 - friction * 9.81f * elapsed;
        Assert.InRange(rb.Velocity.X, expected - 0.15f, expected + 0.15f);
    }

    [Fact]
    public void DragIsPerSecondWhateverTheStep()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var rb = World.Ball("b", Vector3.Zero);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        host.StepSeconds(1f);
        int steps = ContactLog.Step;
        // Each step divides the speed by 1 + drag * step. Fifty steps of 0.02 s give 10 / 1.02^50
        // = 3.72, a little above the 3.68 of continuous decay.
        float expected = 10f * MathF.Pow(1f / (1f + 1f * 0.02f), steps);
        Assert.Equal(expected, rb.Velocity.X, 2);
        Assert.InRange(rb.Velocity.X, 3.3f, 4.1f); // about 1/(1+drag) per second
    }
}

public class ConstraintTests
{
    [Fact]
    public void BallFrozenInZAndXYRotationStaysInThePlaneAfterOffCentreHits()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var ball = World.Ball("ball", Vector3.Zero);
        // Leaves only movement in x and y and spin about z free.
        ball.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        // The hitter closes in along z and drifts toward the axis, meeting the ball about 0.27 off
        // in x and 0.22 in y. The contact therefore pushes both within the plane and along the
        // frozen z axis, which the constraint must absorb.
        var hitter = World.Ball("hitter", new Vector3(0.5f, 0.3f, -3f), 0.3f);
        hitter.Velocity = Vector3.Normalize(new Vector3(-0.3f, -0.1f, 3f)) * 6f;
        host.Step(2);
        ball.AddRelativeTorque(new Vector3(5, -5, 5)); // the kick's spin, about the ball's own axes
        host.StepSeconds(1.5f);

        Assert.True(ball.Transform.Position.Length() > 0.05f, "the hit must have moved the ball");
        Assert.Equal(0f, ball.Transform.Position.Z, 5);
        Assert.Equal(0f, ball.AngularVelocity.X, 5);
        Assert.Equal(0f, ball.AngularVelocity.Y, 5);
        Assert.NotEqual(0f, ball.AngularVelocity.Z);
        // The ball's own z axis stays on world z only if every turn was about z. This catches tilt
        // that the angular velocity at the end would not show.
        var up = Vector3.Transform(Vector3.UnitZ, ball.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, up) < 1e-3f, "only turns about z");

        // Cleared at run time: the ball may leave the plane again.
        ball.Constraints = RigidbodyConstraints.None;
        // At 1 m/s for 0.2 s the ball should travel about 0.2 m along z, twice what the check
        // below asks for.
        ball.Velocity = new Vector3(0, 0, 1);
        host.StepSeconds(0.2f);
        Assert.True(ball.Transform.Position.Z > 0.1f);
    }
}

public class TriggerTests
{
    [Fact]
    public void BallPassingThroughGetsOneEnterThenOneExit()
    {
        using var host = World.Start();
        var zone = World.Box("zone", Vector3.Zero, new Vector3(2, 0.5f, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // The ball touches the zone when its centre is at y = 0.5 and leaves it at -0.5. That is
        // about 0.71 s and 0.84 s after the start, so the 2 s run covers the whole passage.
        var ball = World.Ball("ball", new Vector3(0, 3, 0), 0.25f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        host.StepSeconds(2f);

        Assert.Equal(new[] { "enter:zone", "exit:zone" }, log.Events);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, zoneLog.Events);
        var enter = log.Entries[0]; var exit = log.Entries[1];
        Assert.True(exit.Step > enter.Step);
        // Inside the zone (half height 0.25 plus the radius) in the step of the enter, outside in the step of the exit.
        Assert.InRange(enter.Position.Y, -0.5f, 0.5f);
        Assert.True(exit.Position.Y < -0.5f);
        // Both objects must be told in the same physics step, for the enter as well as the exit.
        Assert.Equal(enter.Step, zoneLog.Entries[0].Step);
        Assert.Equal(exit.Step, zoneLog.Entries[1].Step);
    }

    [Fact]
    public void TriggerSwitchedOffAndOnOverARestingBallGivesExactlyOneMoreEnter()
    {
        using var host = World.Start();
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The zone spans y from -0.5 to 1.5, so the ball, resting at 0.5 on the ground, stays
        // inside it throughout.
        var zone = World.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = World.Ball("ball", new Vector3(0, 0.6f, 0));
        var log = ball.GameObject.AddComponent<ContactLog>();
        host.StepSeconds(3f); // long enough for the ball to come to rest and sleep
        // Sleep is asserted because it is the hard case: the trigger switched on again must report
        // a body that is no longer being simulated.
        Assert.True(ball.IsSleeping);
        // The ball also logs its landing on the ground, so hits are filtered out and only trigger
        // events are compared.
        Assert.Equal(new[] { "enter:zone" }, log.Events.Where(e => !e.StartsWith("hit")));

        var trigger = zone.GetComponent<BoxCollider>()!;
        trigger.Enabled = false;
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "enter:zone" }, log.Events.Where(e => !e.StartsWith("hit"))); // no exit for a switched-off trigger
        trigger.Enabled = true;
        host.StepSeconds(1f);
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, log.Events.Where(e => !e.StartsWith("hit")));
    }

    [Fact]
    public void TriggerDoesNotPushAndPredictedContactsAreNotTouches()
    {
        using var host = World.Start();
        var wall = World.Box("wall", new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f));
        var wallLog = wall.AddComponent<ContactLog>();
        var zone = World.Box("zone", new Vector3(0, 0, 0), new Vector3(1, 1, 0.1f), trigger: true);
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var ball = World.Ball("ball", new Vector3(0, 0, -1), 0.25f);
        ball.Velocity = new Vector3(0, 0, 1.5f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        // Run until just before the ball reaches the wall (surface at z = 1.9, ball front at z + 0.25).
        host.StepUntil(() => ball.Transform.Position.Z > 1.6f);
        Assert.DoesNotContain("hit:wall", log.Events);
        Assert.Empty(wallLog.Events);
        Assert.Equal(1.5f, ball.Velocity.Z, 1); // the trigger did not slow it
        host.StepSeconds(0.5f);
        Assert.Single(log.Collisions);
        var c = log.Collisions[0];
        Assert.Equal(wall.GetComponent<BoxCollider>(), c.Collider);
        // The normal points toward the object that receives the event. The ball gets -z, away from
        // the wall, and the wall's own log below gets +z for the same hit.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), c.Contacts[0].Normal) < 0.05f, $"normal {c.Contacts[0].Normal}");
        Assert.InRange(c.Contacts[0].Point.Z, 1.8f, 1.95f);
        // The relative velocity is that from before the impact was resolved; afterwards the ball
        // no longer moves at the wall with 1.5 m/s.
        Assert.True(c.RelativeVelocity.Z > 1f);
        Assert.Single(wallLog.Collisions);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), wallLog.Collisions[0].Contacts[0].Normal) < 0.05f);
    }
}

public class ContinuousDetectionTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void FastSmallBallPassesAThinWallOnlyWithoutContinuousDetection(CollisionDetectionMode mode, bool stopped)
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        World.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));
        var ball = World.Ball("ball", new Vector3(0, 0, -1), 0.25f);
        ball.CollisionDetection = mode;
        var log = ball.GameObject.AddComponent<ContactLog>();
        // At 40 m/s the ball moves 0.8 per step, from z = 4.6 to 5.4. Its front is at 4.85 before
        // the step and its back at 5.15 after it, while the wall fills 4.9 to 5.1, so no discrete
        // pose overlaps the wall.
        ball.Velocity = new Vector3(0, 0, 40);
        host.StepSeconds(0.6f);
        Assert.Equal(stopped, ball.Transform.Position.Z < 5);
        // The discrete ball has gone through without a contact, so there is no entry to examine.
        if (!stopped) return;
        // The swept test predicts the contact before the ball reaches the wall; it is reported once, on touching.
        var hit = Assert.Single(log.Entries);
        Assert.Equal("hit", hit.Kind);
        // On touching, the centre is one radius in front of the surface, at 4.9 - 0.25 = 4.65. The
        // range allows 0.05 short of that and 0.02 of penetration.
        Assert.InRange(hit.Position.Z, 4.9f - 0.25f - 0.05f, 4.9f - 0.25f + 0.02f);
        Assert.True(log.Collisions[0].Contacts[0].Separation > 0, "reported from the predicted contact, ahead of the wall");
    }
}

public class GrazingTests
{
    [Fact]
    public void FastBallGrazingAWallWithoutTouchingReportsNothing()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var wall = World.Box("wall", new Vector3(0, 0, 0.3f), new Vector3(20, 4, 0.1f)); // surface at z = 0.25
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = World.Ball("ball", new Vector3(-8, 0, -0.03f), 0.25f); // 3 cm off the surface
        ball.CollisionDetection = CollisionDetectionMode.Continuous;
        // At 30 m/s the ball covers 0.6 per step and ends near x = 7 after 0.5 s. Continuous
        // detection sees the close wall all along that way, which could yield false contacts.
        ball.Velocity = new Vector3(30, 0, 0);
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.X > 5f);
        Assert.Empty(wallLog.Events);
        // An unchanged speed shows that a merely predicted contact applied no friction or braking
        // either.
        Assert.Equal(30f, ball.Velocity.X, 1);
    }
}

public class KinematicAndPoseTests
{
    [Fact]
    public void KinematicMoverDrivenByPositionTargetsPushesADynamicSphere()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var pusher = World.Box("pusher", new Vector3(-2, 0, 0), Vector3.One);
        var prb = pusher.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        prb.UseGravity = false;
        pusher.AddComponent<TargetMover>().Step = new Vector3(0.02f, 0, 0); // 1 m/s
        var ball = World.Ball("ball", Vector3.Zero);
        host.StepSeconds(3f);
        int steps = ContactLog.Step;
        // The position is tied to the number of steps run: after 150 steps it is -2 + 3 = 1. Being
        // kinematic, the pusher must reach each target whatever the ball does.
        Assert.Equal(-2f + 0.02f * steps, pusher.Transform.Position.X, 2);
        Assert.Equal(0f, pusher.Transform.Position.Y, 4);
        // Touching centres are 1 apart, half the box plus the ball's radius, so 0.9 allows for
        // slight penetration. The push starts when the pusher reaches x = -1.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, "the ball stays ahead of the pusher");
        Assert.True(ball.Velocity.X > 0.5f);
    }

    [Fact]
    public void TransformsMoveBodiesAndDestroyedBodyLeavesCollidersFollowingTheirObject()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var ball = World.Ball("ball", Vector3.Zero);
        host.Step(2);
        // Writing the transform must carry the physics body along; the ray cast down at x = 5
        // finds the collider only if it did.
        ball.Transform.Position = new Vector3(5, 0, 0);
        host.Step(2);
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(ball.GetComponent<SphereCollider>(), hit.Collider);

        // The variable holds the Rigidbody, so only that component is destroyed. The object and
        // its sphere collider live on, and the collider has to follow the object as a static one.
        EngineObject.Destroy(ball);
        host.Step();
        Assert.False(ball.Alive());
        var go = hit.GameObject;
        go.Transform.Position = new Vector3(-4, 0, 0);
        host.Step(2);
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(-4, 5, 0), -Vector3.UnitY, out var hit2));
        Assert.Equal(hit.Collider, hit2.Collider);
        // The place the body last held must be empty, or a stale copy of the collider has stayed
        // in the world.
        Assert.False(Korvane.Platform.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out _));
        Assert.Null(hit2.Collider.AttachedRigidbody);
    }

    [Fact]
    public void CenterOfMassOffsetsTheBodyWithoutMovingTheObjectAndInstantiateCopiesAuthoredState()
    {
        using var host = World.Start();
        var ball = World.Ball("ball", new Vector3(0, 3, 0));
        ball.CenterOfMass = new Vector3(0, -0.3f, 0);
        ball.IsKinematic = true;
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        ball.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(3);
        Assert.Equal(3f, ball.Transform.Position.Y, 4);
        // The offset is added to the object's position, 3 - 0.3 = 2.7, while the object itself
        // stays at 3.
        Assert.Equal(new Vector3(0, 2.7f, 0), ball.WorldCenterOfMass);

        // Given a component, Instantiate copies the whole object and returns the matching
        // component, so the sphere collider can be read from the copy below.
        var copy = EngineObject.Instantiate(ball, new Vector3(2, 3, 0), Quaternion.Identity);
        Assert.True(copy.IsKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, copy.Constraints);
        Assert.Equal(new Vector3(0, -0.3f, 0), copy.CenterOfMass);
        Assert.Equal(RigidbodyInterpolation.Interpolate, copy.Interpolation);
        Assert.Equal(0.5f, copy.GetComponent<SphereCollider>()!.Radius);
        // Only the copy is made dynamic. In 0.5 s it falls about 1.2 m to roughly 1.8, while the
        // original must stay at 3, which shows that the two share no state.
        copy.IsKinematic = false;
        host.StepSeconds(0.5f);
        Assert.True(copy.Transform.Position.Y < 2.5f, "the copy falls once dynamic");
        Assert.Equal(3f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void SleepingBodyWakesWhenGivenAVelocityAndGravityChangeWakesAll()
    {
        using var host = World.Start();
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = World.Ball("ball", new Vector3(0, 0.5f, 0));
        var other = World.Ball("other", new Vector3(3, 0.5f, 0));
        host.StepSeconds(3f);
        Assert.True(ball.IsSleeping && other.IsSleeping);
        ball.Velocity = new Vector3(0, 5, 0);
        host.StepSeconds(0.2f);
        // Rising at 5 m/s for 0.2 s gives 0.5 + 1 - 0.2 = 1.3. A ball that stayed asleep would
        // still be at 0.5.
        Assert.True(ball.Transform.Position.Y > 1f);
        // The second ball has not been touched since it fell asleep, so only the change of gravity
        // can wake it. Falling upward for 0.5 s takes it to about 1.7.
        Korvane.Platform.Physics.Gravity = new Vector3(0, 9.81f, 0);
        host.StepSeconds(0.5f);
        Assert.True(other.Transform.Position.Y > 1f, "gravity changes wake sleeping bodies");
    }

    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        using var host = World.Start();
        Korvane.Platform.Physics.Gravity = Vector3.Zero;
        var ball = World.Ball("ball", Vector3.Zero);
        ball.Interpolation = RigidbodyInterpolation.Interpolate;
        ball.Velocity = new Vector3(1, 0, 0);
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            var x = ball.InterpolatedPosition.X;
            // At 1 m/s a step covers 0.02, so the interpolated x may trail the current position by
            // up to one step but never lead it. The small extras absorb float rounding.
            Assert.InRange(x, ball.Transform.Position.X - 0.0201f, ball.Transform.Position.X + 1e-5f);
            var drawn = Vector3.Transform(ball.Transform.Position, ball.DrawCorrection);
            // DrawCorrection must take the current position to the interpolated one, so that
            // drawing with it agrees with InterpolatedPosition.
            Assert.True(Vector3.Distance(ball.InterpolatedPosition, drawn) < 1e-4f);
        }
    }
}

public class QueryTests
{
    [Fact]
    public void RaycastsAndOverlapsRespectMasksTriggersAndDisabledColliders()
    {
        using var host = World.Start();
        // The boxes line up along z from the origin: hidden from 0.6, off from 0.8, zone 1 to 2,
        // layer3 2.5 to 3.5 and far from 4.5. Each query below is chosen so that its mask, range
        // or trigger rule decides which of them comes first.
        World.Box("far", new Vector3(0, 0, 5), Vector3.One);
        World.Box("layer3", new Vector3(0, 0, 3), Vector3.One, layer: 3);
        World.Box("zone", new Vector3(0, 0, 1.5f), Vector3.One, trigger: true);
        var off = World.Box("off", new Vector3(0, 0, 0.9f), new Vector3(1, 1, 0.2f));
        off.GetComponent<BoxCollider>()!.Enabled = false;
        var hidden = World.Box("hidden", new Vector3(0, 0, 0.7f), new Vector3(1, 1, 0.2f));
        hidden.SetActive(false);
        host.Step(2);

        // Names the nearest object hit along +z from the origin, or gives null when nothing passes
        // the filters.
        static string? First(float max, int mask, QueryTriggerInteraction q) =>
            Korvane.Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, max, mask, q) ? h.GameObject.Name : null;

        Assert.Equal("zone", First(float.PositiveInfinity, LayerMask.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("layer3", First(float.PositiveInfinity, LayerMask.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", First(float.MaxValue, LayerMask.Default, QueryTriggerInteraction.Ignore));
        // The near face of the far box is at 4.5, so a range of 4 falls short and the 4.6 in the
        // next check reaches it.
        Assert.Null(First(4f, LayerMask.Default, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", First(4.6f, LayerMask.Default, QueryTriggerInteraction.Ignore));
        Assert.Null(First(float.PositiveInfinity, LayerMask.Of(5), QueryTriggerInteraction.Collide));

        // The direction has length 2 but the distance comes back as 4.5, not 2.25, so it is
        // measured in world units and not in multiples of the vector.
        Assert.True(Korvane.Platform.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100, LayerMask.Default, QueryTriggerInteraction.Ignore));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);

        // Sphere overlaps: layer 0 only, triggers included; the switched-off and inactive boxes never show.
        static string[] Overlap(Vector3 at, float r, int mask, QueryTriggerInteraction q) =>
            Korvane.Platform.Physics.OverlapSphere(at, r, mask, q).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        // The sphere covers z from 0.4 to 1.6. It would meet the hidden and switched-off boxes as
        // well, yet only the zone may be returned.
        Assert.Equal(new[] { "zone" }, Overlap(new Vector3(0, 0, 1), 0.6f, LayerMask.Default, QueryTriggerInteraction.Collide));
        Assert.Empty(Overlap(new Vector3(0, 0, 1), 0.6f, LayerMask.Default, QueryTriggerInteraction.Ignore));
        // From 1.65 to 2.85 the sphere reaches the end of the zone at 2 and the start of layer3 at
        // 2.5. Names are sorted in Overlap because the test relies on no result order.
        Assert.Equal(new[] { "layer3", "zone" }, Overlap(new Vector3(0, 0, 2.25f), 0.6f, LayerMask.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(new[] { "zone" }, Overlap(new Vector3(0, 0, 2.25f), 0.6f, LayerMask.Default, QueryTriggerInteraction.Collide));
        Assert.Empty(Overlap(new Vector3(0, 0, 0.2f), 0.15f, LayerMask.AllLayers, QueryTriggerInteraction.Collide));

        // A ray from inside a collider does not hit it.
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit, 100, LayerMask.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", hit.GameObject.Name);

        // Re-enabled colliders and reactivated objects are seen again.
        off.GetComponent<BoxCollider>()!.Enabled = true;
        hidden.SetActive(true);
        // No step runs between the reactivation and this ray, so both boxes must be back in the
        // queries at once. Hidden wins because its face at 0.6 is nearer than 0.8.
        Assert.Equal("hidden", First(float.PositiveInfinity, LayerMask.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void LayerCollisionMatrixLetsBodiesPass()
    {
        using var host = World.Start();
        World.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 4);
        var ball = World.Ball("ball", new Vector3(0, 1, 0));
        ball.GameObject.Layer = 6;
        Korvane.Platform.Physics.IgnoreLayerCollision(4, 6, true);
        // Set as (4, 6) and read as (6, 4): the layer matrix is symmetric.
        Assert.True(Korvane.Platform.Physics.GetIgnoreLayerCollision(6, 4));
        host.StepSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -1f);

        // Set back at run time: the next ball lands.
        Korvane.Platform.Physics.IgnoreLayerCollision(4, 6, false);
        var second = World.Ball("second", new Vector3(2, 1, 0));
        second.GameObject.Layer = 6;
        host.StepSeconds(1f);
        // The floor's top is at 0, so a landed ball of radius 0.5 rests with its centre at 0.5.
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        // A layer change at run time applies too.
        second.GameObject.Layer = 4;
        host.StepSeconds(0.1f);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        Korvane.Platform.Physics.IgnoreLayerCollision(4, 4, true);
        // A body at rest may be asleep and would not notice that its support no longer counts, so
        // it is woken by hand.
        second.WakeUp();
        host.StepSeconds(1f);
        Assert.True(second.Transform.Position.Y < -1f);
    }
}

public class SpringAndLifetimeTests
{
    [Fact]
    public void SpringJointPullsTowardAMovingWorldPointAndSettlesThere()
    {
        using var host = World.Start();
        var part = World.Box("part", new Vector3(0, 1, 0), Vector3.One);
        var rb = part.AddComponent<Rigidbody>();
        rb.Drag = 0.5f; rb.AngularDrag = 1f;
        var joint = part.AddComponent<SpringJoint>();
        joint.Spring = 200; joint.Damper = 50;
        // The anchor is in the part's own space, 1 above its centre, so it starts at y = 2 in the
        // world and is pulled toward y = 7.
        joint.Anchor = new Vector3(0, 1, 0);
        // Turned off so that the connected anchor is the point this test assigns.
        joint.AutoConfigureConnectedAnchor = false;
        for (int i = 0; i <= 60; i++)
        {
            joint.ConnectedAnchor = new Vector3(3f * i / 60, 7, 0); // the pointer drags across the plane
            host.Step();
        }
        host.StepSeconds(4f);
        // At rest the spring carries the weight: the anchor hangs m g / k below the point.
        var expected = new Vector3(3, 7 - 9.81f / 200f, 0);
        Assert.True(Vector3.Distance(expected, joint.WorldAnchor) < 0.02f, $"anchor at {joint.WorldAnchor}");
        // The part still swings on its anchor like a pendulum, damped by its drag; it comes to hang under the point.
        host.StepSeconds(6f);
        Assert.True(Vector3.Distance(expected, joint.WorldAnchor) < 0.01f, $"anchor at {joint.WorldAnchor}");
        Assert.InRange(part.Transform.Position.X, 2.9f, 3.1f);
        Assert.True(rb.Velocity.Length() < 0.3f, $"velocity {rb.Velocity}");

        // Removed at run time: the part falls.
        EngineObject.Destroy(joint);
        host.StepSeconds(0.5f);
        // From about 5.95 a free fall of 0.5 s loses some 1.2 m, ending near 4.7. A spring still
        // acting would hold the part above 5.
        Assert.True(part.Transform.Position.Y < 5f);
    }

    [Fact]
    public void SpringJointHasNoEffectOnAKinematicBody()
    {
        using var host = World.Start();
        var part = World.Box("part", new Vector3(0, 1, 0), Vector3.One);
        var rb = part.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var joint = part.AddComponent<SpringJoint>();
        joint.Spring = 200; joint.Damper = 50;
        joint.ConnectedAnchor = new Vector3(0, 7, 0);
        host.StepSeconds(1f);
        // Compared without tolerance: neither the spring nor gravity may move a kinematic body
        // even slightly.
        Assert.Equal(new Vector3(0, 1, 0), part.Transform.Position);
    }

    [Fact]
    public void DestroyingABodyMidContactGivesNoFurtherContactsAndNoError()
    {
        using var host = World.Start();
        var ground = World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<ContactLog>();
        var early = World.Ball("early", new Vector3(-2, 1, 0));
        var earlyLog = early.GameObject.AddComponent<ContactLog>();
        // This ball vanishes in the middle of contact dispatch, before the other side has been
        // told. The late ball below uses the deferred Destroy on its body alone, so the ground
        // still hears of it.
        earlyLog.OnHit = (self, _) => EngineObject.DestroyImmediate(self.GameObject);
        var late = World.Ball("late", new Vector3(2, 1, 0));
        var lateLog = late.GameObject.AddComponent<ContactLog>();
        lateLog.OnHit = (self, _) => EngineObject.Destroy(self.GetComponent<Rigidbody>());
        host.StepSeconds(2f);

        Assert.Equal(new[] { "hit:ground" }, earlyLog.Events);
        Assert.False(early.Alive());
        // The ground never hears of the ball destroyed inside the dispatch, once of the other.
        Assert.Equal(new[] { "hit:late" }, groundLog.Events);
        Assert.Equal(new[] { "hit:ground" }, lateLog.Events);
        Assert.False(late.Alive());
        Assert.True(late.GameObject.Alive()); // its collider stays, static
        Assert.Equal(0, Log.ErrorCount);
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Builds and runs the scene in a host of its own and returns two vectors per body, position
    /// and then rotation, so 12 bodies give 24 entries.
    /// </summary>
    private static List<Vector3> Run()
    {
        using var host = World.Start();
        var mat = World.Material(0.5f, 0.4f);
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), mat);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            // Each crate starts 0.05 above the one below and is shifted slightly sideways, so the
            // stack drops, collides and leans. Many simultaneous contacts would expose any
            // dependence on their order.
            var go = World.Box("crate" + i, new Vector3(0.1f * i, 0.5f + 1.05f * i, 0.05f * i), Vector3.One, mat);
            bodies.Add(go.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < 6; i++) bodies.Add(World.Ball("ball" + i, new Vector3(-3 + i, 4 + i, 1), 0.4f, mat));
        host.StepSeconds(0.5f);
        // Indexes 0 to 5 are crates, so 7 and 8 are the second and third ball. Disturbing them
        // mid-run brings velocity and torque changes into the comparison.
        bodies[7].Velocity = new Vector3(4, 2, -1);
        bodies[8].AddTorque(new Vector3(1, 2, 3));
        host.StepSeconds(3f);
        var poses = new List<Vector3>();
        foreach (var b in bodies)
        {
            poses.Add(b.Transform.Position);
            var q = b.Transform.Rotation;
            poses.Add(new Vector3(q.X, q.Y, q.Z));
        }
        return poses;
    }

    [Fact]
    public void TwoRunsOfTheSameSceneGiveBitIdenticalPoses()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // Comparing raw bits allows no tolerance and even tells 0 from -0, so any drift
            // between the runs shows.
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].X), BitConverter.SingleToInt32Bits(b[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Y), BitConverter.SingleToInt32Bits(b[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Z), BitConverter.SingleToInt32Bits(b[i].Z));
        }
    }
}

public sealed class StepJournal : Component
{
    /// <summary>
    /// The three callbacks write to one list, so an entry's index gives its place in the order of
    /// calls.
    /// </summary>
    public readonly List<string> Journal = new();
    protected internal override void FixedUpdate() => Journal.Add("fixed");
    protected internal override void Update() => Journal.Add("update");
    protected internal override void OnCollisionEnter(Collision collision) => Journal.Add("hit");
}

public class FrameOrderTests
{
    [Fact]
    public void ContactsArriveInsideThePhysicsStepAfterTheCallbacksAndBeforeTheFrameUpdate()
    {
        using var host = World.Start();
        World.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The ball starts 0.1 above its resting height and lands after about 0.14 s, well within
        // the 0.5 s run.
        var ball = World.Ball("ball", new Vector3(0, 0.6f, 0));
        var journal = ball.GameObject.AddComponent<StepJournal>();
        host.StepSeconds(0.5f);
        int hit = journal.Journal.IndexOf("hit");
        Assert.True(hit > 0);
        Assert.Single(journal.Journal, "hit");
        // The entry before the hit shows that contacts follow the step's FixedUpdate, and the one
        // after it that they arrive before the frame's Update.
        Assert.Equal("fixed", journal.Journal[hit - 1]);
        Assert.Equal("update", journal.Journal[hit + 1]);
    }
}

/// <summary>A static collider switched off keeps what it is made of; switched on again it is what its object is now.</summary>
public class SwitchedOffColliderTests
{
    [Theory]
    [InlineData(0f)]   // off and on between two steps
    [InlineData(0.3f)] // the ball still awake
    [InlineData(1.5f)] // the ball asleep in the meantime
    public void ATriggerSwitchedBackOnReportsTheFloatingBallInsideAsEntering(float offSeconds)
    {
        using var host = World.Start();
        var zone = World.Box("zone", Vector3.Zero, new Vector3(6, 0.4f, 1), trigger: true);
        var ball = World.Ball("ball", Vector3.Zero, 0.3f);
        // Without gravity the ball floats at the zone's centre, so each new enter comes from the
        // switch and not from movement.
        ball.UseGravity = false;
        var log = ball.GameObject.AddComponent<ContactLog>();
        host.Step(2);
        Assert.Equal(new[] { "enter:zone" }, log.Events);

        var trigger = zone.GetComponent<BoxCollider>()!;
        for (int round = 0; round < 3; round++)
        {
            trigger.Enabled = false;
            host.StepSeconds(offSeconds);
            Assert.Equal(round + 1, log.Events.Count); // nothing while it is off, not even an exit
            trigger.Enabled = true;
            host.Step(2);
            // The first enter plus one for each finished round: after round 0 there are two, after
            // round 2 four.
            Assert.Equal(Enumerable.Repeat("enter:zone", round + 2), log.Events);
        }
        host.StepSeconds(1f);
        // A further second with the trigger left on must add nothing, so the total stays at 1 + 3
        // = 4.
        Assert.Equal(4, log.Events.Count);
    }

    /// <summary>
    /// What happens to the box while it is switched off; None is the control case.
    /// </summary>
    public enum OffChange { None, Moved, Resized, Scaled }

    /// <summary>
    /// Each case gives the x to probe and the height of the top there, which is half the box's
    /// present height: 3 / 2 = 1.5 when resized, 1 * 2 / 2 = 1 when scaled, and still 0.5 when
    /// moved to x = 2.
    /// </summary>
    [Theory]
    [InlineData(OffChange.None, 0f, 0.5f)]
    [InlineData(OffChange.Moved, 2f, 0.5f)]
    [InlineData(OffChange.Resized, 0f, 1.5f)]
    [InlineData(OffChange.Scaled, 0f, 1f)]
    public void ASolidBoxSwitchedBackOnIsWhereAndAsLargeAsItsObjectIsNow(OffChange change, float x, float top)
    {
        using var host = World.Start();
        var go = World.Box("step", Vector3.Zero, Vector3.One);
        var box = go.GetComponent<BoxCollider>()!;
        host.Step(2);

        // Height of the first solid surface under (x, 10), or null if the 20 long ray meets
        // nothing. Triggers are ignored.
        static float? TopAt(float x) =>
            Korvane.Platform.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20, LayerMask.AllLayers, QueryTriggerInteraction.Ignore)
                ? hit.Point.Y : null;
        Assert.Equal(0.5f, TopAt(0)!.Value, 3);

        box.Enabled = false;
        host.Step();
        Assert.Null(TopAt(0));
        Assert.Empty(Korvane.Platform.Physics.OverlapSphere(Vector3.Zero, 0.2f, LayerMask.AllLayers, QueryTriggerInteraction.Collide));
        switch (change)
        {
            case OffChange.Moved: go.Transform.Position = new Vector3(2, 0, 0); break;
            case OffChange.Resized: box.Size = new Vector3(1, 3, 1); break;
            case OffChange.Scaled: go.Transform.LocalScale = new Vector3(1, 2, 1); break;
        }
        host.Step();
        box.Enabled = true;
        // Queried right after switching on, with no step between, so the collider must take up its
        // new place and size immediately.
        Assert.Equal(top, TopAt(x)!.Value, 3);
        // The moved box must not remain at its old place too.
        if (change == OffChange.Moved) Assert.Null(TopAt(0));

        // A ball dropped on it lands on its present top.
        var ball = World.Ball("ball", new Vector3(x, top + 1.5f, 0), 0.25f);
        host.StepSeconds(2f);
        // The ball's centre rests one radius, 0.25, above the top, with 0.05 allowed either way.
        // This checks the contacts as well as the queries.
        Assert.InRange(ball.Transform.Position.Y, top + 0.2f, top + 0.3f);
    }

    [Fact]
    public void ABallOnABoxSwitchedOffFallsThroughIt()
    {
        using var host = World.Start();
        var box = World.Box("shelf", Vector3.Zero, new Vector3(4, 0.2f, 4)).GetComponent<BoxCollider>()!;
        var ball = World.Ball("ball", new Vector3(0, 0.5f, 0), 0.25f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        host.StepSeconds(3f);
        Assert.True(ball.IsSleeping);
        // The shelf's top is at 0.1, so the ball's centre rests at 0.1 + 0.25 = 0.35.
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.4f);

        box.Enabled = false;
        host.StepSeconds(1f);
        // The ball was asleep on the shelf, so switching the shelf off must also wake it, or it
        // would hang in the air.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Equal(new[] { "hit:shelf" }, log.Events);
    }

    [Fact]
    public void ABoxDestroyedOrTakenOverByABodyWhileOffLeavesNoBodyBehind()
    {
        using var host = World.Start();
        var world = PhysicsWorld.Require().World;
        // The count before the boxes serves as a baseline, so bodies the world may hold by itself
        // do not matter.
        int empty = world.RigidBodies.Count;
        var gone = World.Box("gone", Vector3.Zero, Vector3.One);
        var carried = World.Box("carried", new Vector3(3, 0, 0), Vector3.One);
        host.Step();
        Assert.Equal(empty + 2, world.RigidBodies.Count);

        gone.GetComponent<BoxCollider>()!.Enabled = false;
        carried.GetComponent<BoxCollider>()!.Enabled = false;
        for (int i = 0; i < 5; i++)
        {
            gone.GetComponent<BoxCollider>()!.Enabled = true;
            gone.GetComponent<BoxCollider>()!.Enabled = false;
            host.Step();
        }
        // A switched-off collider keeps its body, and switching it five times adds none, so there
        // is still exactly one for each box.
        Assert.Equal(empty + 2, world.RigidBodies.Count);
        EngineObject.Destroy(gone);
        host.Step();
        Assert.Equal(empty + 1, world.RigidBodies.Count);

        // Switched on under a new rigid body, the box moves with that body and its own static body is gone.
        var rb = carried.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 1, 0);
        carried.GetComponent<BoxCollider>()!.Enabled = true;
        host.StepSeconds(1f);
        // Still one above the baseline: the rigid body's own entry has replaced the box's static
        // one instead of joining it.
        Assert.Equal(empty + 1, world.RigidBodies.Count);
        Assert.Same(rb, carried.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Korvane.Platform.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 20, LayerMask.AllLayers, QueryTriggerInteraction.Ignore));
        // The ray must meet the box's top, half its size above the object's present position,
        // which shows that the collider travels with the new body.
        Assert.Equal(carried.Transform.Position.Y + 0.5f, hit.Point.Y, 2);
        Assert.True(carried.Transform.Position.Y > 0.5f);
    }
}
