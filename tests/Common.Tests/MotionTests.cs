/*
 * Checks the components that move, turn, limit or configure physics bodies, by running them on a
 * headless host and reading the resulting poses and velocities. Each test gets a fresh host with
 * an empty scene from the constructor, and Dispose ends it. Most tests create an inactive object
 * with Body, set its fields, activate it and then step the host by frames or seconds. Gravity,
 * time scale, the log and the random generator are static state, so tests set the ones they depend
 * on. Expected values follow from 60 frames per second, with physics steps that do not fall on
 * every frame.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Tests;

public class MotionTests : IDisposable
{
    private readonly HeadlessHost _host;

    public MotionTests()
    {
        // The log is static; clearing it keeps messages of earlier tests out of the error count
        // checked below.
        Log.Reset();
        _host = new HeadlessHost(new CodeSceneSource().Add("level", () => { })).Start();
        // Gravity is static too, and PresetsApplyAndGrab changes it, so every test starts by
        // setting it again.
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the object switched off, so that T does not wake before its body and collider exist.
    /// With active false the caller sets T's fields first and must then activate the object itself,
    /// or nothing will run.
    /// </summary>
    private static T Body<T>(string name, Vector3 position, bool active = true) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        var c = go.AddComponent<T>();
        if (active) go.SetActive(true);
        return c;
    }

    /// <summary>
    /// A relative position counts legs: 0.5 is halfway out and 1.5 is halfway back, which is why
    /// both give the fraction 0.5 but opposite directions. The value 3 lies beyond the two legs and
    /// must start at 0 going out; wrapping it by 2 would give 1, the far end.
    /// </summary>
    [Theory]
    // relative position, fraction of the offset at start, moving out
    [InlineData(0f, 0f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(3f, 0f, true)]
    public void MoverStartsOnItsPhase(float relative, float fraction, bool outward)
    {
        var mover = Body<MoverA>("mover", Vector3.Zero, active: false);
        mover.EndOffset = new Vector3(4, 0, 0);
        mover.RelativePosition = relative;
        mover.GameObject.SetActive(true);
        _host.Step(1);
        // The comparison keeps one decimal, which leaves room for the little the mover travels in
        // its first frame.
        Assert.Equal(4 * fraction, mover.Transform.Position.X, 1);
        float before = mover.Transform.Position.X;
        _host.Step(6);
        Assert.Equal(outward, mover.Transform.Position.X > before);
        Assert.True(GetComponentBody(mover).IsKinematic);
    }

    private static Rigidbody GetComponentBody(Component c) => c.GetComponent<Rigidbody>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the ease is even in time: a negative leg swings as its size
    public void MoverReachesTheFarEndAfterOneLegAndTheStartAfterTwo(float moveTime)
    {
        var mover = Body<MoverA>("mover", new Vector3(1, 2, 0), active: false);
        mover.EndOffset = new Vector3(0, 3, 0);
        mover.MoveTime = moveTime;
        mover.GameObject.SetActive(true);
        _host.Step(1);
        // One leg of 1 s carries the mover from y = 2 by the offset 3 to 5, and a second leg
        // brings it back to 2. The same numbers must hold for a move time of -1.
        _host.StepSeconds(1f);
        Assert.Equal(5f, mover.Transform.Position.Y, 1);
        _host.StepSeconds(1f);
        Assert.Equal(2f, mover.Transform.Position.Y, 1);
    }

    [Fact]
    public void ZeroLegTimeHoldsStillWithoutNaN()
    {
        var mover = Body<MoverA>("mover", new Vector3(1, 0, 0), active: false);
        mover.EndOffset = new Vector3(2, 0, 0);
        // Progress divided by a leg time of 0 would give NaN or infinity, which would then spread
        // into the transform. The mover must hold its start at x = 1, while the turner must still
        // count finished turns.
        mover.MoveTime = 0;
        var turner = Body<RotatorB>("turner", new Vector3(5, 0, 0), active: false);
        turner.Angle = 90;
        turner.RotationTime = 0;
        mover.GameObject.SetActive(true);
        turner.GameObject.SetActive(true);
        _host.Step(30);
        Assert.True(float.IsFinite(mover.Transform.Position.X));
        Assert.Equal(1f, mover.Transform.Position.X, 3);
        var q = turner.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
        Assert.True(turner.TurnsDone > 1);
    }

    [Fact]
    public void MoverPushesABall()
    {
        var mover = Body<MoverA>("mover", new Vector3(0, 0.5f, 0), active: false);
        mover.EndOffset = new Vector3(6, 0, 0);
        mover.MoveTime = 1.5f;
        mover.GameObject.SetActive(true);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(1.5f, 0.5f, 0);
        var rb = ball.AddComponent<Rigidbody>();
        // There is no floor in the scene, so gravity would pull the ball out of the mover's path.
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>();
        _host.StepSeconds(1.5f);
        // The mover sweeps from x = 0 to 6 in this time; a ball that started at 1.5 can pass 3
        // only by being pushed.
        Assert.True(ball.Transform.Position.X > 3f, $"ball at {ball.Transform.Position}");
    }

    /// <summary>Signed turn sizes about z, found from the body's rotation step by step, and the rotation at the last rest.</summary>
    private List<float> Turns(RotatorB r, int steps, out Quaternion lastRest)
    {
        lastRest = r.Transform.Rotation;
        var turns = new List<float>();
        float turn = 0;
        int still = 0;
        var last = r.Transform.Rotation;
        for (int i = 0; i < steps; i++)
        {
            _host.Step();
            var now = r.Transform.Rotation;
            // The rotation since the previous frame. Twice the arctangent of z over w gives its
            // signed angle about z, provided the body turns about z only.
            var delta = Quaternion.Normalize(Quaternion.Inverse(last) * now);
            float deg = 2 * MathF.Atan2(delta.Z, delta.W) * 180 / MathF.PI;
            // A quaternion and its negative are the same rotation but give angles 360 degrees
            // apart: z = 0 with w = -1 reads as 360, which this brings back to 0.
            if (deg > 180) deg -= 360;
            if (deg < -180) deg += 360;
            last = now;
            // Some frames run no physics step; a rest is several still frames in a row.
            if (MathF.Abs(deg) > 1e-4f) { turn += deg; still = 0; }
            else if (++still >= 5 && turn != 0) { turns.Add(turn); turn = 0; lastRest = now; }
        }
        // A turn still under way when the steps run out is left out, so lastRest belongs to the
        // last turn in the list.
        return turns;
    }

    [Theory]
    // A turn time of whole physics steps ends on the ease's last point; 0.51 s ends between two
    // steps, so the last step's ease falls short and only the end-of-turn correction makes it whole.
    [InlineData(RotationDirectionType.OneDirection, 1f)]
    [InlineData(RotationDirectionType.PingPong, 1f)]
    [InlineData(RotationDirectionType.Random, 1f)]
    [InlineData(RotationDirectionType.OneDirection, 0.51f)]
    [InlineData(RotationDirectionType.PingPong, 0.51f)]
    public void EveryTurnIsExactlyTheAngleInItsDirection(RotationDirectionType mode, float rotationTime)
    {
        // A fixed seed makes the random directions repeat from run to run; the check below that
        // both directions occur depends on it.
        GameRandom.InitState(7);
        var r = Body<RotatorB>("turner", Vector3.Zero, active: false);
        r.Angle = 90;
        r.RotationTime = rotationTime;
        r.Delay = 0.5f;
        r.Direction = mode;
        r.GameObject.SetActive(true);
        // 2400 frames are 40 s. A 1 s turn with its 0.5 s delay takes 1.5 s, giving about 26
        // turns, so 20 is a cautious floor. The delay lasts about 30 frames, well over the five
        // still frames that Turns needs to see a rest.
        var turns = Turns(r, 60 * 40, out var rest);
        Assert.True(turns.Count >= 20, $"{turns.Count} turns");
        Assert.All(turns, t => Assert.Equal(90f, MathF.Abs(t), 1));
        // At rest after the last turn the body stands exactly on the sum of whole turns: no drift.
        float sum = turns.Sum();
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sum * MathF.PI / 180);
        // The absolute value treats a quaternion and its negative as equal. The cap at 1 matters
        // because rounding can push the dot product just above it, where the arccosine is NaN.
        float off = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(expected, rest)))) * 180 / MathF.PI;
        Assert.True(off < 0.05f, $"{off}° off after {turns.Count} turns");
        // IEEERemainder measures from the nearest multiple, so a sum of 89.999 gives -0.001 and
        // passes, where a plain remainder would give 89.999.
        Assert.Equal(0f, MathF.IEEERemainder(sum, 90f), 2);
        if (mode == RotationDirectionType.OneDirection) Assert.All(turns, t => Assert.True(t > 0));
        if (mode == RotationDirectionType.PingPong)
            for (int i = 0; i < turns.Count; i++) Assert.Equal(i % 2 == 0, turns[i] > 0);
        if (mode == RotationDirectionType.Random)
        {
            Assert.Contains(turns, t => t > 0);
            Assert.Contains(turns, t => t < 0);
        }
    }

    [Fact]
    public void RotatorTurnsAKinematicBodyThroughItsSteps()
    {
        var r = Body<RotatorA>("spinner", Vector3.Zero, active: false);
        r.Axis = AxisType.Y;
        r.Speed = 90;
        r.GameObject.SetActive(true);
        _host.StepSeconds(1f);
        // With scaled time stopped, 30 more frames must not change the angle. The range checked
        // afterwards shows that the body had turned by about 90 degrees in the first second, so
        // the frozen value is not just 0.
        Time.TimeScale = 0;
        var frozen = r.Transform.LocalEulerAngles.Y;
        _host.Step(30);
        Assert.Equal(frozen, r.Transform.LocalEulerAngles.Y, 3);
        Assert.InRange(frozen, 85f, 95f);
    }

    [Fact]
    public void SpeedCapKeepsDirection()
    {
        var limit = Body<VelocityLimit>("ball", new Vector3(0, 10, 0), active: false);
        limit.MaxSpeed = 5;
        limit.GameObject.SetActive(true);
        var rb = limit.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6, 8, 0);
        _host.Step(2);
        // The speed of (6, 8, 0) is 10, so a cap of 5 halves both parts to (3, 4, 0). Gravity is
        // off because it would alter the velocity as well.
        Assert.True(Vector3.Distance(new Vector3(3, 4, 0), rb.Velocity) < 0.01f, rb.Velocity.ToString());
        limit.SetMaxSpeed(100);
        rb.Velocity = new Vector3(0, 20, 0);
        _host.Step(2);
        Assert.Equal(20f, rb.Velocity.Length(), 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpeedCapLeavesADestroyedBodyAlone(bool immediate)
    {
        var limit = Body<VelocityLimit>("ball", new Vector3(0, 10, 0));
        var rb = limit.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // A cap well above the speed of 20 leaves the velocity alone, so a write by the later cap
        // of 5 would show as a change.
        limit.SetMaxSpeed(100);
        rb.Velocity = new Vector3(0, 20, 0);
        _host.Step(2);
        if (immediate) EngineObject.DestroyImmediate(rb);
        else EngineObject.Destroy(rb);
        // Destroy takes effect only at the end of a frame, DestroyImmediate at once; after this
        // step the body is gone in both cases.
        _host.Step();
        Assert.False(rb.Alive());
        var left = rb.Velocity;
        var at = limit.Transform.Position;
        limit.SetMaxSpeed(5);
        _host.Step(10);
        // Nothing fails, the object stays where its body left it, and the cap writes nothing to what is gone.
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(at, limit.Transform.Position);
        Assert.Equal(left, rb.Velocity);
        Assert.Equal(20f, left.Length(), 1);
        Assert.True(limit.Alive());
    }

    [Fact]
    public void PhysicsStepCallbackAndCentreOfMass()
    {
        var com = Body<CenterOfMassOffset>("heavy", Vector3.Zero, active: false);
        com.Offset = new Vector3(0, -0.3f, 0);
        com.GameObject.SetActive(true);
        int calls = 0;
        var anim = com.GameObject.AddComponent<PhysicsStepAnimator>();
        anim.Callback = () => calls++;
        _host.Step(7);
        Assert.Equal(new Vector3(0, -0.3f, 0), com.GetComponent<Rigidbody>()!.CenterOfMass);
        // Seven frames last about 0.117 s and hold fewer physics steps than frames, so a callback
        // that ran once per frame would fail with 7.
        Assert.InRange(calls, 4, 6);
        EngineObject.Destroy(anim);
        // This frame lets the deferred Destroy take effect before the count that must stay fixed
        // is taken.
        _host.Step();
        int after = calls;
        _host.Step(6);
        Assert.Equal(after, calls);
    }

    [Fact]
    public void PropellerSpinsOnScaledTime()
    {
        var target = new GameObject("blade").Transform;
        // Tilted, so that a turn about the blade's own x axis differs from one about the world's.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        target.LocalRotation = tilt;
        var p = new GameObject("prop").AddComponent<Propeller>();
        p.Target = target;
        p.Axis = AxisType.X;
        p.AngularSpeed = 40;
        float Turned()
        {
            // Taking the tilt off from the left leaves the turn in the blade's own frame, where
            // its x part gives the angle.
            var q = Quaternion.Inverse(tilt) * target.LocalRotation;
            return 2 * MathF.Atan2(q.X, q.W) * 180 / MathF.PI;
        }

        _host.Step(60);
        Assert.Equal(40f, Turned(), 0);
        Time.TimeScale = 0.5f;
        // At half scale one real second adds 20 degrees to the first 40, making 60; at scale 0
        // nothing is added.
        _host.Step(60);
        Assert.Equal(60f, Turned(), 0);
        Time.TimeScale = 0;
        _host.Step(30);
        Assert.Equal(60f, Turned(), 0);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1;
    }

    [Fact]
    public void PresetsApplyAndGrab()
    {
        new PhysicsSettingsConfig { bounceThreshold = 3, gravity = new Vector3(0, -30, 0) }.Apply();
        var grabbed = new PhysicsSettingsConfig();
        // Grab fills a new preset from the live settings, so these values can match only if Apply
        // wrote them there.
        grabbed.Grab();
        Assert.Equal(3, grabbed.bounceThreshold);
        Assert.Equal(new Vector3(0, -30, 0), grabbed.gravity);
        new QualitySettingsConfig { shadowDistance = 60, shadowNearPlaneOffset = 4 }.Apply();
        Assert.Equal(60, QualitySettings.ShadowDistance);
        Assert.Equal(4, QualitySettings.ShadowNearPlaneOffset);
    }
}
