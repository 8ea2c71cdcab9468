using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// Base of everything a ball meets in a level. The ball passes each contact of its collider
/// to the entity it touched; level objects never look for balls themselves.
/// </summary>
public class Entity : Component
{
    public virtual void OnBallCollisionEnter(Ball ball, Collision collision) { }
    public virtual void OnBallTriggerEnter(Ball ball) { }
    public virtual void OnBallTriggerExit(Ball ball) { }
}

/// <summary>On a child collider of a larger level object: the ball's contacts with it go to <see cref="Parent"/>.</summary>
public class EntityProxy : Component
{
    public Entity? Parent;
}

/// <summary>The finish line: a ball that enters it wins.</summary>
public class Finish : Entity
{
    public override void OnBallTriggerEnter(Ball ball)
    {
        ball.Win();
        Haptics.Medium();
    }
}

/// <summary>A coin of a collect-coins level; taken once.</summary>
public class Coin : Entity
{
    private bool _Taken;

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.Dead || _Taken) return;
        _Taken = true;
        ball.CollectCoin();
        Haptics.Light();
        Destroy(GameObject);
    }
}

/// <summary>A gem; taken once.</summary>
public class Gem : Entity
{
    private bool _Taken;

    protected override void Start() => Transform.Rotate(Vector3.UnitY, GameRandom.Range(0f, 360f));

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.Dead || _Taken) return;
        _Taken = true;
        ball.CollectGem();
        Haptics.Light();
        Destroy(GameObject);
    }
}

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

/// <summary>A pick-up that adds (or takes) life time on a life-time level.</summary>
public class Lifetimer : Entity
{
    public LifetimerType LifetimerType;
    public float Lifetime;
    public WorldCaption? Caption;
    private bool _Taken;

    protected override void Start()
    {
        if (Caption.Alive()) Caption!.Text = Lifetime.ToString("F0", CultureInfo.InvariantCulture);
    }

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.Dead || _Taken) return;
        _Taken = true;
        ball.GiveLifetime(LifetimerType == LifetimerType.NumberPlus ? Lifetime : -Lifetime);
        SoundAPI.PlayLifetimer();
        Destroy(GameObject);
    }
}

/// <summary>A pick-up that adds (or takes) kicks on a limited-kicks level.</summary>
public class LimitedKicksBonus : Entity
{
    public LimitedKicksType LimitedKicksType;
    public int Kicks;
    public WorldCaption? Caption;
    private bool _Taken;

    protected override void Start()
    {
        if (Caption.Alive()) Caption!.Text = Kicks.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.Dead || _Taken) return;
        _Taken = true;
        ball.GiveLimitedKicks(LimitedKicksType == LimitedKicksType.NumberPlus ? Kicks : -Kicks);
        SoundAPI.PlayLifetimer();
        Destroy(GameObject);
    }
}

/// <summary>A score item of a duel; raises <see cref="TakenEvent"/> before the taker is credited.</summary>
public class ScoreEntity : Entity
{
    public ScoreEntityType ScoreEntityType;
    public event Action<ScoreEntity, Ball>? TakenEvent;
    private bool _Taken;

    protected override void Start() => Transform.Rotate(Vector3.UnitY, GameRandom.Range(0f, 360f));

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (ball.Dead || _Taken) return;
        _Taken = true;
        TakenEvent?.Invoke(this, ball);
        ball.CollectScore();
        ResourceAPI.Instance?.SpawnScoreEnityEffect(ScoreEntityType, Transform.Position);
        Haptics.Light();
        Destroy(GameObject);
    }
}

/// <summary>The two kinds of level-building block.</summary>
public enum BlockType { Hard = 0, Soft = 1 }

/// <summary>Per block type a look and a physics material, for authoring levels.</summary>
public class LevelResourceAPI : Component
{
    public Material[] VisualMaterials = [];
    public PhysicMaterial[] PhysicMaterials = [];

    public Material GetVisualMaterial(BlockType type) => VisualMaterials[(int)type];

    public PhysicMaterial GetPhysicMaterial(BlockType type)
    {
        return PhysicMaterials[(int)type];
    }
}

/// <summary>A level-building block: collects its renderers and colliders and gives them a look and a physics material.</summary>
public class Block : Component
{
    public MeshRenderer[] Renderers = [];
    public Collider[] Colliders = [];

    public void SetupBlock()
    {
        Renderers = GameObject.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        Colliders = GameObject.GetComponentsInChildren<Collider>(true).ToArray();
    }

    public void ApplyBlockType(Material material, PhysicMaterial physicMaterial)
    {
        foreach (var r in Renderers) r.Material = material;
        foreach (var c in Colliders) c.Material = physicMaterial;
    }
}
