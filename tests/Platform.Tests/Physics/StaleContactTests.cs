using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

/// <summary>
/// A collider switched off while a body rests on it leaves a contact the world must drop; the
/// body often leaves it in the same step, so the world may already have dropped that contact.
/// </summary>
public class StaleContactTests
{
    [Fact]
    public void BallLaunchedOffABoxSwitchedOffInTheSameFrameNeverBreaksTheStep()
    {
        using var host = World.Start();
        var rng = new Random(11);
        var box = World.Box("shelf", Vector3.Zero, new Vector3(4, 0.2f, 4)).GetComponent<BoxCollider>()!;
        var wall = World.Box("wall", new Vector3(2.25f, 0.5f, 0), new Vector3(0.5f, 1.2f, 4)).GetComponent<BoxCollider>()!;
        var ball = World.Ball("ball", new Vector3(0, 0.5f, 0), 0.25f);
        for (int trial = 0; trial < 1500; trial++)
        {
            // Rest the ball on the shelf against the wall, then launch it and switch the boxes off at once.
            box.Enabled = true; wall.Enabled = true;
            ball.Velocity = Vector3.Zero; ball.AngularVelocity = Vector3.Zero;
            ball.Transform.Position = new Vector3(2f - 0.01f * rng.Next(3), 0.35f, (float)rng.NextDouble() - 0.5f);
            for (int i = 0; i < 3; i++) host.Step();
            float angle = (float)(rng.NextDouble() * Math.PI);
            float speed = 0.5f + 12f * (float)rng.NextDouble();
            ball.Velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0);
            if (rng.Next(2) == 0) box.Enabled = false;
            if (rng.Next(2) == 0) wall.Enabled = false;
            if (box.Enabled && wall.Enabled) box.Enabled = false;
            for (int i = 0; i < 2; i++) host.Step();
        }

        // The world goes on stepping as before: a ball dropped on the shelf lands on it.
        box.Enabled = true; wall.Enabled = true;
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        host.StepSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.4f);
    }
}
