using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The bots' names; the shown name is <see cref="Localization.AIName"/> at the same index.</summary>
public enum AIBotName { David = 0, Rivet = 1, Samantha = 2, Cobalt = 3, Juno = 4, Nimbus = 5, Alice = 6, Axel = 7, Oki = 8, Sable = 9 }

/// <summary>
/// The bot's difficulty: reaction, kick and miss ranges (minimum, maximum) at the easiest and the
/// hardest duel level, blended by the player's duel record.
/// </summary>
[Serializable]
public class AIBotConfig
{
    public const int MinLevel = 0;
    public const int MaxLevel = 10;

    /// <summary>Reaction time after picking a target, seconds.</summary>
    public Vector2 SeekTime_0 = new(0.4f, 0.7f);
    public Vector2 SeekTime_10 = new(0.15f, 0.2f);
    /// <summary>Wait after each kick, seconds.</summary>
    public Vector2 KickTime_0 = new(0.3f, 0.4f);
    public Vector2 KickTime_10 = new(0.1f, 0.15f);
    /// <summary>Size of the miss angle, degrees.</summary>
    public Vector2 MissAngle_0 = new(10f, 25f);
    public Vector2 MissAngle_10 = new(0f, 10f);

    /// <summary>The blend: the player's duel level over 10, within [0, 1].</summary>
    public float GetT() => Math.Clamp(ProfileAPI.Data.FightBotLevel / (float)MaxLevel, 0f, 1f);

    public float NextSeekTime() => Next(SeekTime_0, SeekTime_10);
    public float NextKickTime() => Next(KickTime_0, KickTime_10);

    /// <summary>A miss of the blended size, to either side with even odds.</summary>
    public float NextMissAngle()
    {
        float m = Next(MissAngle_0, MissAngle_10);
        return GameRandom.Range(0f, 1f) > 0.5f ? -m : m;
    }

    private float Next(Vector2 easiest, Vector2 hardest)
    {
        var range = easiest + (hardest - easiest) * GetT();
        return GameRandom.Range(range.X, range.Y);
    }
}

/// <summary>
/// The shared bot data of the persistent scene: the difficulty ranges, one aim-correction curve
/// per ball type and one flag per bot name.
/// </summary>
public class AIAPI : Component
{
    public AIBotConfig BotConfig = new();
    /// <summary>Indexed by <see cref="BallType"/>: the lift of a kick (× 100 degrees) by its angle from straight up over 180.</summary>
    public KeyCurve[] CorrectionAngleCurves = [];
    public FlagName[] BotFlags = [];

    public static AIAPI? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The flag of a bot name; none when the table has no entry for it.</summary>
    public static FlagName FlagOf(AIBotName name)
    {
        var flags = Instance?.BotFlags;
        int i = (int)name;
        return flags is not null && i >= 0 && i < flags.Length ? flags[i] : FlagName.None;
    }

    /// <summary>The correction curve of a ball type; none (no lift) when the table has no entry for it.</summary>
    public KeyCurve? CorrectionCurve(BallType type)
    {
        int i = (int)type;
        return i >= 0 && i < CorrectionAngleCurves.Length ? CorrectionAngleCurves[i] : null;
    }
}

/// <summary>A bot's retreat point on a dead duel level.</summary>
public class AISafePoint : Component
{
    public float SafeRadius = 0.5f;
}

/// <summary>
/// The computer player of a duel, added to its ball by the level controller. Each frame it
/// picks a random score item, waits its reaction time, and then kicks its ball towards the
/// first corner of the navigation path to the item, the aim lifted by its ball type's curve
/// and turned by a random miss. On a dead level, while it has no reachable item, it retreats
/// to the nearest safe point and its kicks never miss. Its timers run on unscaled time and
/// stand still while the game is paused.
/// </summary>
public class AIBot : Component
{
    public const float SamplePoisitionRadius = 0.25f;
    /// <summary>Real seconds a target may be chased without the ball coming nearer to it before the bot gives it up.</summary>
    public const float GiveUpTime = 4f;
    /// <summary>How much nearer to its target the ball must come to count as getting on.</summary>
    public const float ProgressDistance = 0.25f;
    /// <summary>The least rise of a soft kick towards a safe point that lies level with or below the ball.</summary>
    private const float SoftKickRise = 0.1f;

    public AIBotName BotName { get; private set; }
    public FlagName FlagName { get; private set; } = FlagName.None;
    private NavPath _Path = null!;
    public Ball Ball { get; private set; } = null!;
    private ScoreEntity? _Target;
    private bool _DeadLevel;
    private float _SeekTimer;
    private float _KickTimer;
    private bool _Correction = true;
    private NavSample _SampleHit;
    private Vector3 _LastKickDirection;
    private float _TargetNearest;
    private float _TargetStall;
    private ScoreEntity? _GivenUp;

    public bool DeadLevel => _DeadLevel;
    public ScoreEntity? Target => _Target;
    public float SeekTimer => _SeekTimer;
    public float KickTimer => _KickTimer;
    public Vector3 LastKickDirection => _LastKickDirection;
    public NavPath Path => _Path;
    /// <summary>The item last given up as out of reach; the next pick avoids it while another is on the field.</summary>
    public ScoreEntity? GivenUp => _GivenUp;

    // One delegate for subscribing and unsubscribing, so a new target costs no allocation.
    private Action<ScoreEntity, Ball>? _takenHandler;

    protected override void Awake()
    {
        _Path = new NavPath();
        _takenHandler = TakenHandler;
    }

    public void Setup(Ball ball, AIBotName botName, FlagName flagName)
    {
        Ball = ball;
        BotName = botName;
        FlagName = flagName;
        _DeadLevel = LevelAPI.Instance?.ScoreConfig.DeadLevel ?? false;
        NextSeekTimer();
        NextKickTimer();
    }

    public void EndPlay()
    {
        Ball.MakeDead();
        Enabled = false;
    }

    public void TakenHandler(ScoreEntity scoreEntity, Ball ball)
    {
        if (Ball.Dead) return;
        DropTarget();
    }

    private static AIBotConfig Config => AIAPI.Instance?.BotConfig ?? Default;
    private static readonly AIBotConfig Default = new();

    private void NextSeekTimer() => _SeekTimer = Config.NextSeekTime();
    private void NextKickTimer() => _KickTimer = Config.NextKickTime();
    private static float NextMissAngle() => Config.NextMissAngle();

    protected override void Update()
    {
        // A pause stops the bot whichever screen made it: the flag, or the time scale set to 0.
        if (GameAPI.Instance is { Pause: true } || Time.TimeScale == 0) return;
        if (!Ball.Alive()) return;
        float dt = Time.UnscaledDeltaTime;
        _SeekTimer -= dt;
        _KickTimer -= dt;
        if (!_Target.Alive())
        {
            _Target = null;
            var found = LevelAPI.Instance?.FindAnyScoreEntity(_GivenUp);
            if (found is not null)
            {
                _Target = found;
                _TargetNearest = Vector3.Distance(Ball.Transform.Position, found.Transform.Position);
                _TargetStall = 0;
                NextSeekTimer();
                found.TakenEvent += _takenHandler;
                return;
            }
            if (!_DeadLevel) return;
        }
        else
        {
            if (Stalled(dt))
            {
                // Chased this long without getting nearer, the item is out of the ball's reach
                // (wedged behind a hazard or in a gap it cannot fly through): try another.
                _GivenUp = _Target;
                DropTarget();
                return;
            }
            if (_SeekTimer > 0) return;
        }
        TryKick();
    }

    /// <summary>Counts the time since the ball last came nearer to its target; true once that reaches <see cref="GiveUpTime"/>.</summary>
    private bool Stalled(float dt)
    {
        float distance = Vector3.Distance(Ball.Transform.Position, _Target!.Transform.Position);
        if (distance < _TargetNearest - ProgressDistance)
        {
            _TargetNearest = distance;
            _TargetStall = 0;
            return false;
        }
        _TargetStall += dt;
        return _TargetStall >= GiveUpTime;
    }

    private void TryKick()
    {
        if (_KickTimer <= 0 && Kick()) NextKickTimer();
    }

    /// <summary>Plans and makes one kick; false when none was made (the kick timer then stays as it is).</summary>
    private bool Kick()
    {
        if (Ball.IsStunned || Ball.IsRestrictedZone) return false;
        var pos = Ball.Transform.Position;
        var waypoint = Vector3.Zero;
        bool aimed = false;
        if (_Target.Alive())
        {
            waypoint = _Target!.Transform.Position;
            aimed = CalcKickTarget(ref waypoint);
            // An item out of reach is dropped on every level, a dead one too, so a new pick
            // follows next frame instead of the bot waiting on it for the rest of the level.
            if (!aimed) DropTarget();
        }
        AISafePoint? toSafePoint = null;
        if (!aimed && _DeadLevel)
        {
            var safe = LevelAPI.Instance?.GetNearestSafePoint(pos);
            if (safe is not null)
            {
                var at = safe.Transform.Position;
                if (Vector3.Distance(pos, at) < safe.SafeRadius) return false;
                waypoint = at;
                aimed = CalcKickTarget(ref waypoint);
                // The path's end, the safe point itself, is in sight: the kick only has to bring the ball there.
                if (aimed && waypoint == _Path.Corners[_Path.CornerCount - 1]) toSafePoint = safe;
            }
        }
        if (!aimed)
        {
            DropTarget();
            return false;
        }

        var d = waypoint - pos;
        d.Z = 0;
        // A corner at the ball's own place gives no direction: no kick (a zero or NaN kick
        // would stop the ball in the air).
        if (!(d.LengthSquared() > 1e-10f)) return false;
        if (toSafePoint is not null && SoftKick(d, toSafePoint.SafeRadius)) return true;
        d = Vector3.Normalize(d);
        if (_Correction) d = Rotate(d, CorrectionAngle(d, AIAPI.Instance?.CorrectionCurve(Ball.BallType)));
        if (!_DeadLevel) d = Rotate(d, NextMissAngle());
        _LastKickDirection = d;
        Ball.AIKick(-d, true, false);
        return true;
    }

    /// <summary>
    /// Kicks the ball just hard enough for its flight to top out at the safe point at offset d
    /// (or, for a point level with or below it, to drop onto it over a short rise), so that it
    /// comes to hang there instead of flying through at full speed and swinging about it. The
    /// sideways speed brings the ball over the point by the time it has dropped out of the
    /// radius below it, so the next soft kick sends it straight up. False, and no kick, when that
    /// needs more than the ball's kick speed or the ball does not fall.
    /// </summary>
    private bool SoftKick(Vector3 d, float radius)
    {
        float g = MathF.Abs(Physics.Gravity.Y);
        if (Ball.Rigidbody is not { UseGravity: true } || !(g > 0)) return false;
        float rise = MathF.Max(d.Y, SoftKickRise);
        float up = MathF.Sqrt(2 * rise / g), down = MathF.Sqrt(2 * (rise - d.Y) / g), outOfRadius = MathF.Sqrt(2 * MathF.Max(radius, 0) / g);
        var v = new Vector3(d.X / (up + down + outOfRadius), g * up, 0);
        float speed = v.Length();
        if (speed > Ball.MaxVelocity) return false;
        _LastKickDirection = v / speed;
        Ball.AIKick(-_LastKickDirection, true, false, speed / Ball.MaxVelocity);
        return true;
    }

    /// <summary>
    /// The lift of a kick direction in degrees: the curve at (angle from straight up) / 180,
    /// times 100, turned towards straight up (positive for d.x ≥ 0, straight up included).
    /// </summary>
    public static float CorrectionAngle(Vector3 d, KeyCurve? curve)
    {
        if (curve is null) return 0;
        float a = AngleFromUp(d);
        float s = d.X >= 0 ? 1f : -1f;
        return curve.Evaluate(a / 180f) * 100f * s;
    }

    /// <summary>The unsigned angle between straight up and d in degrees (0 for a zero vector).</summary>
    public static float AngleFromUp(Vector3 d)
    {
        float len = d.Length();
        if (!(len > 1e-12f)) return 0;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>d turned by degrees about the z axis.</summary>
    public static Vector3 Rotate(Vector3 d, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
    }

    /// <summary>
    /// Replaces target by the first corner of the navigation path to it that the ball has not
    /// already reached (one nearer to the ball than <see cref="SamplePoisitionRadius"/> gives no
    /// direction worth a kick, so the corner after it is taken); false without a path of two
    /// corners or more.
    /// </summary>
    private bool CalcKickTarget(ref Vector3 target)
    {
        var pos = Ball.Transform.Position;
        var origin = Navigation.SamplePosition(pos, out _SampleHit, SamplePoisitionRadius) ? _SampleHit.Position : pos;
        if (!Navigation.CalculatePath(origin, target, _Path)) return false;
        int n = _Path.CornerCount;
        if (n < 2) return false;
        int i = 1;
        while (i < n - 1 && Vector2.Distance(Flat(_Path.Corners[i]), Flat(pos)) < SamplePoisitionRadius) i++;
        target = _Path.Corners[i];
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private void DropTarget()
    {
        if (_Target is not null) _Target.TakenEvent -= _takenHandler;
        _Target = null;
    }
}
