using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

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
