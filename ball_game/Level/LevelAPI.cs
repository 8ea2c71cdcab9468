using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The duel settings of a score level.</summary>
[Serializable]
public class LevelGoalScoreConfig
{
    public bool DeadLevel;
    public ScoreEntityType ScoreEntityType;
    public ScoreSpawner[] ScoreSpawners = [];
    public float[] Delays = [];
    public AISafePoint[] SafePoints = [];
}

/// <summary>Where a ball starts and whose it is.</summary>
public class BallSpawner : Component
{
    public PlayerType PlayerType;
    public BallType BallType;
    public AIBotName BotName;
    public int BotSkinID;
}

/// <summary>A candidate position of a duel's score item.</summary>
public class ScoreSpawner : Component { }

/// <summary>
/// The level controller of each level scene: the authored level settings, the balls and bots
/// made at the start of play, the level's play time and the duel's score-item timetable.
/// </summary>
public class LevelAPI : Component
{
    private const float CheckSphereRadius = 0.25f;
    private const int CheckLayerMask = 1;

    public LevelType LevelType;
    public LevelDirection LevelDirection;
    public LevelGoal LevelGoal;
    public Finish? FinishLine;
    public BallSpawner[] Spawners = [];
    public float Lifetime;
    public int LimitedKicks;
    public int CoinsCount;
    public int GemsCount;
    public float ViewableWidth = 6f;
    public bool NotScrollable;
    public LevelGoalScoreConfig ScoreConfig = new();

    public static LevelAPI? Instance { get; private set; }

    private int _DelayIndex;
    private float _DelayTimer;
    private List<ScoreEntity> _ScoreEntities = new();
    private List<AIBot> _Bots = new();
    private readonly Collider[] _Overlaps = new Collider[16];

    public float GameTime { get; private set; }

    /// <summary>The level's first bot; defined only on levels with a bot.</summary>
    public AIBot Bot => _Bots[0];
    public IReadOnlyList<AIBot> Bots => _Bots;
    public IReadOnlyList<ScoreEntity> ScoreEntities => _ScoreEntities;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Creates the player's ball and the bots' balls and starts the camera.</summary>
    public void BeginPlay()
    {
        _Bots = new List<AIBot>();
        _ScoreEntities = new List<ScoreEntity>();
        var resources = ResourceAPI.Instance ?? throw new InvalidOperationException("the resource service is not in the scene");
        foreach (var spawner in Spawners)
        {
            if (!spawner.Alive()) continue;
            var pos = spawner.Transform.Position;
            if (spawner.PlayerType == PlayerType.Player)
            {
                int skin = ProfileAPI.Data is null ? 0 : ProfileAPI.GetSkinID(spawner.BallType);
                var ball = resources.CreateBall(spawner.BallType, skin, pos);
                if (GameAPI.Instance is { } game) game.Ball = ball;
                ball.BeginPlay(PlayerType.Player);
            }
            else
            {
                var ball = resources.CreateBall(spawner.BallType, spawner.BotSkinID, pos);
                ball.BeginPlay(PlayerType.Bot);
                var bot = ball.GameObject.AddComponent<AIBot>();
                bot.Setup(ball, spawner.BotName, AIAPI.FlagOf(spawner.BotName));
                _Bots.Add(bot);
            }
        }
        GameAPI.Instance?.BallCamera.OrNull()?.BeginPlay();
    }

    /// <summary>Ends play: play time and spawning stop, the camera stops following, every bot ends.</summary>
    public void EndPlay()
    {
        Enabled = false;
        var camera = GameAPI.Instance?.BallCamera.OrNull();
        if (camera is not null) camera.Enabled = false;
        foreach (var bot in _Bots) if (bot.Alive()) bot.EndPlay();
        _Bots.Clear();
        _ScoreEntities.Clear();
    }

    protected override void Update()
    {
        if (GameAPI.Instance is { Pause: true }) return;
        GameTime += Time.UnscaledDeltaTime;
        if (LevelGoal != LevelGoal.Score || _DelayIndex == -1) return;
        _DelayTimer += Time.DeltaTime;
        var delays = ScoreConfig.Delays;
        if (_DelayIndex >= delays.Length) { _DelayIndex = -1; return; }
        if (_DelayTimer < delays[_DelayIndex]) return;
        var spawners = ScoreConfig.ScoreSpawners;
        if (spawners.Length == 0) return;
        var p = spawners[GameRandom.Range(0, spawners.Length)].Transform.Position;
        if (!CanSpawnScoreEntity(p)) return;
        var item = ResourceAPI.Instance!.SpawnScoreEntity(ScoreConfig.ScoreEntityType, p);
        _ScoreEntities.Add(item);
        item.TakenEvent += TakenEventHandler;
        _DelayIndex++;
        _DelayTimer = 0;
        if (_DelayIndex == delays.Length) _DelayIndex = -1;
    }

    /// <summary>False when a ball or a score item already stands within 0.25 of pos (layer 0, triggers included).</summary>
    public bool CanSpawnScoreEntity(Vector3 pos)
    {
        int n = Physics.OverlapSphereNonAlloc(pos, CheckSphereRadius, _Overlaps, CheckLayerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var go = _Overlaps[i].GameObject;
            if (go.GetComponent<Ball>() is not null || go.GetComponent<ScoreEntity>() is not null) return false;
        }
        return true;
    }

    public ScoreEntity? FindAnyScoreEntity() =>
        _ScoreEntities.Count == 0 ? null : _ScoreEntities[GameRandom.Range(0, _ScoreEntities.Count)];

    /// <summary>A uniformly random score item other than except; except itself only when it is the only one.</summary>
    public ScoreEntity? FindAnyScoreEntity(ScoreEntity? except)
    {
        int at = except is null ? -1 : _ScoreEntities.IndexOf(except);
        if (at < 0 || _ScoreEntities.Count == 1) return FindAnyScoreEntity();
        int i = GameRandom.Range(0, _ScoreEntities.Count - 1);
        return _ScoreEntities[i >= at ? i + 1 : i];
    }

    public AISafePoint? GetNearestSafePoint(Vector3 pos)
    {
        AISafePoint? best = null;
        float bestSq = float.MaxValue;
        foreach (var p in ScoreConfig.SafePoints)
        {
            if (!p.Alive()) continue;
            float sq = Vector3.DistanceSquared(p.Transform.Position, pos);
            if (best is null || sq < bestSq) { best = p; bestSq = sq; }
        }
        return best;
    }

    public void TakenEventHandler(ScoreEntity scoreEntity, Ball ball)
    {
        scoreEntity.TakenEvent -= TakenEventHandler;
        _ScoreEntities.Remove(scoreEntity);
    }

    /// <summary>
    /// How far the player got, for the lose screen: coins taken or height climbed as a
    /// percentage, or -1 for no figure (score levels, no finish line, no player ball, or a
    /// finish at the start height).
    /// </summary>
    public int GetLevelFailPercent()
    {
        var ball = GameAPI.Instance?.Ball.OrNull();
        if (LevelGoal == LevelGoal.CollectCoins)
        {
            if (CoinsCount == 0) return 0;
            if (ball is null) return -1;
            int collected = CoinsCount - ball.Coins;
            return Math.Clamp(collected * 100 / CoinsCount, 0, 99);
        }
        if (LevelGoal == LevelGoal.Finish && FinishLine.Alive() && Spawners.Length > 0 && ball is not null)
        {
            float reach = LevelDirection == LevelDirection.Up ? ball.MaxY : ball.MinY;
            float start = Spawners[0].Transform.Position.Y;
            float finish = FinishLine!.Transform.Position.Y;
            float span = MathF.Abs(start - finish);
            if (!(span > 0)) return -1;
            int percent = (int)Math.Round(MathF.Abs(reach - start) * 100 / span, MidpointRounding.ToEven);
            return Math.Clamp(percent, 1, 99);
        }
        return -1;
    }
}
