using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>A cactus: stuns the ball that hits it and bounces it off at full kick speed.</summary>
public class Cactus : Entity
{
    protected override void Awake() => Transform.Rotate(Vector3.UnitY, GameRandom.Range(0f, 360f));

    public override void OnBallCollisionEnter(Ball ball, Collision collision)
    {
        var contact = collision.GetContact(0);
        ball.Stun(ConfigAPI.Data.CactusStunTime, false);
        ball.Kick(contact.Normal * ball.MaxVelocity);
        ResourceAPI.Instance?.SpawnEffectCactus(contact.Point);
        Haptics.Light();
    }
}

/// <summary>A shuriken: its trigger pierces a ball; a pierced ball that touches its solid part sticks to it.</summary>
public class Shuriken : Entity
{
    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.SphereCollider.Alive() && ResourceAPI.Instance is { } res) ball.SphereCollider!.Material = res.DeadBallPhysicMaterial;
        ball.Pierce();
        var bp = ball.Transform.Position;
        var toward = Transform.Position - bp;
        var dir = toward.LengthSquared() > 0 ? Vector3.Normalize(toward) : Vector3.Zero;
        ResourceAPI.Instance?.SpawnEffectShuriken(bp + ball.Radius * dir);
        Haptics.Medium();
    }

    public override void OnBallCollisionEnter(Ball ball, Collision collision)
    {
        if (!ball.Dead) return;
        ball.Attach(Transform);
        if (ball.PlayerType == PlayerType.Player) GameAPI.Instance?.BallCamera.OrNull()?.Detach();
    }
}
