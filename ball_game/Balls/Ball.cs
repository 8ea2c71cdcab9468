using System.Collections;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// The physics ball of the player and of each bot. A kick replaces the velocity by
/// <see cref="MaxVelocity"/> in one direction of the level plane and adds a random spin. The
/// ball keeps the per-level counters its level's type and goal need, ends its level itself
/// when a timer runs out, and passes each contact of its collider to the level object it touched.
/// </summary>
public class Ball : Entity
{
    public BallType BallType;
    public float MaxVelocity = 5f;
    public float RandomRotationX = 5f;
    public float RandomRotationY = 5f;
    public float RandomRotationZ = 5f;
    public Rigidbody? Rigidbody;
    public SphereCollider? SphereCollider;
    public VelocityLimit? VelocityLimit;
    public GameObject? HologramGO;
    public GameObject? VisualGO;
    public int SkinID;

    private bool _DoNotWakeUp;
    private bool _Pierced;
    private LevelType _LevelType;
    private float _StunTimer;
    private GameObject? _StunEffect;
    private int _RestrictedZone;
    private Quaternion _HologramRotation = new(0, 0, 0, 0);
    private bool _Playing;

    public float Radius { get; private set; }
    public float Lifetime { get; private set; }
    public float CooldownKick { get; private set; }
    public int LimitedKicks { get; private set; }
    public float LimitedKicksTimer { get; private set; }
    public int Coins { get; private set; }
    public int Gems { get; private set; }
    public int Score { get; private set; }
    public bool Dead { get; private set; }
    public int UIKickCount { get; private set; }
    public PlayerType PlayerType { get; private set; } = PlayerType.Player;
    public float MinY { get; private set; } = float.MaxValue;
    public float MaxY { get; private set; } = -float.MaxValue;

    /// <summary>True while the stun effect is shown.</summary>
    public bool IsStunned => _StunEffect.Alive() && _StunEffect!.ActiveSelf;
    public bool IsRestrictedZone => _RestrictedZone > 0;
    public LevelType LevelType => _LevelType;
    public bool Playing => _Playing;
    public bool Pierced => _Pierced;
    public float StunTimer => _StunTimer;
    public GameObject? StunEffect => _StunEffect;

    protected override void Awake() => Radius = SphereCollider?.Radius ?? 0f;

    public void BeginPlay(PlayerType playerType)
    {
        PlayerType = playerType;
        var level = LevelAPI.Instance;
        if (level is null) return;
        _LevelType = level.LevelType;
        if (_LevelType == LevelType.LimitedKicks) LimitedKicks = level.LimitedKicks;
        else if (_LevelType == LevelType.Lifetime) Lifetime = level.Lifetime;
        if (level.LevelGoal == LevelGoal.CollectCoins) Coins = level.CoinsCount;
    }

    protected override void Start()
    {
        VelocityLimit?.SetMaxSpeed(MaxVelocity);
        _StunEffect = ResourceAPI.Instance?.SpawnEffectStun();
        if (_StunEffect is not null)
        {
            var follow = _StunEffect.GetComponent<AttachTargetPosition>() ?? _StunEffect.AddComponent<AttachTargetPosition>();
            follow.TargetTM = Transform;
            _StunEffect.SetActive(false);
            if (Transform.Parent is { } parent) _StunEffect.Transform.SetParent(parent, true);
        }
        MinY = float.MaxValue;
        MaxY = -float.MaxValue;
        StartRoutine(WakeUpRoutine());
    }

    private IEnumerator WakeUpRoutine()
    {
        yield return null;
        WakeUp();
    }

    private void WakeUp()
    {
        if (!Rigidbody.Alive()) return;
        Rigidbody!.UseGravity = true;
        Rigidbody.WakeUp();
        if (_DoNotWakeUp) return;
        Rigidbody.Velocity = Vector3.Zero;
        Rigidbody.AngularVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        if (Dead) return;
        float y = Transform.LocalPosition.Y;
        if (y < MinY) MinY = y;
        if (y > MaxY) MaxY = y;
        float dt = Time.DeltaTime;
        switch (_LevelType)
        {
            case LevelType.Lifetime:
                if (_Playing)
                {
                    if (Lifetime > 0) Lifetime -= dt;
                    if (Lifetime <= 0) Loose();
                }
                break;
            case LevelType.LimitedKicks:
                if (LimitedKicks == 0)
                {
                    LimitedKicksTimer -= dt;
                    if (LimitedKicksTimer <= 0) Loose();
                }
                break;
            case LevelType.CooldownKick:
                if (CooldownKick > 0) CooldownKick -= dt;
                break;
        }
        if (_StunTimer > 0)
        {
            _StunTimer -= dt;
            if (_StunTimer <= 0) ShowStun(false);
        }
    }

    protected override void LateUpdate()
    {
        if (_RestrictedZone > 0 && HologramGO.Alive()) HologramGO!.Transform.Rotation = _HologramRotation;
    }

    // ---------------- kicks ----------------

    /// <summary>The player's tap: the kick rules of the level type, then a kick away from the tapped side.</summary>
    public void UIKick(Vector2 normalizedDirection)
    {
        // A ball destroyed with its level (the pad may still name it) is no ball: nothing happens.
        if (Dead || !this.Alive()) return;
        _Playing = true;
        if (_StunTimer > 0) return;
        if (_RestrictedZone > 0) return;
        switch (_LevelType)
        {
            case LevelType.Lifetime:
                if (!(Lifetime > 0)) return;
                break;
            case LevelType.LimitedKicks:
                if (LimitedKicks <= 0) return;
                LimitedKicks--;
                if (LimitedKicks == 0) LimitedKicksTimer = ConfigAPI.Data.LimitedKicksGameOverTimer;
                break;
            case LevelType.CooldownKick:
                if (CooldownKick > 0) return;
                CooldownKick = ConfigAPI.Data.CooldownKickTime;
                break;
        }
        UIKickCount++;
        AIKick(new Vector3(normalizedDirection.X, normalizedDirection.Y, 0), true, true);
    }

    /// <summary>A kick without the level rules (bots, the skin preview); the ball flies away from the given side.</summary>
    /// <param name="speed">The fraction of <see cref="MaxVelocity"/> the ball flies at: 1 but for the bot's soft kicks.</param>
    public void AIKick(Vector3 normalizedDirection, bool withSound, bool withHaptic, float speed = 1f)
    {
        if (Dead || IsStunned || _RestrictedZone > 0 || !this.Alive()) return;
        Kick(-MaxVelocity * speed * normalizedDirection);
        ResourceAPI.Instance?.SpawnEffectKick(Transform.Position + Radius * normalizedDirection, Radius);
        if (withSound) SoundAPI.PlayBallKick(0);
        if (withHaptic) Haptics.Medium();
    }

    /// <summary>Replaces the velocity and adds a random spin about the ball's own axes.</summary>
    public void Kick(Vector3 direction)
    {
        if (Dead || !Rigidbody.Alive()) return;
        Rigidbody!.Velocity = direction;
        float x = GameRandom.Range(-RandomRotationX, RandomRotationX);
        float y = GameRandom.Range(-RandomRotationY, RandomRotationY);
        float z = GameRandom.Range(-RandomRotationZ, RandomRotationZ);
        Rigidbody.AddRelativeTorque(new Vector3(x, y, z), ForceMode.Force);
    }

    /// <summary>
    /// Stuns the ball for amount seconds (added to what is left when additive). A stun that
    /// leaves no time (amount 0 or less) shows nothing, so the ball can never stay stunned.
    /// </summary>
    public void Stun(float amount, bool additive)
    {
        if (Dead) return;
        _StunTimer = additive ? _StunTimer + amount : amount;
        if (!(_StunTimer > 0)) { _StunTimer = 0; ShowStun(false); return; }
        ShowStun(true);
    }

    private void ShowStun(bool shown)
    {
        if (_StunEffect.Alive()) _StunEffect!.SetActive(shown);
    }

    // ---------------- counters ----------------

    public void GiveLifetime(float amount)
    {
        if (Dead) return;
        if (_LevelType == LevelType.Lifetime) Lifetime += amount;
        else Log.Warning("LevelType: " + _LevelType);
    }

    public void GiveLimitedKicks(int amount)
    {
        if (Dead) return;
        if (_LevelType == LevelType.LimitedKicks) LimitedKicks += amount;
        else Log.Warning("LevelType: " + _LevelType);
    }

    public void CollectCoin()
    {
        if (Dead) return;
        Coins--;
        if (Coins == 0) Win();
    }

    public void CollectGem()
    {
        if (!Dead) Gems++;
    }

    public void CollectScore()
    {
        if (Dead) return;
        Gems++;
        Score++;
        GameAPI.Instance?.CheckScoreEndGame();
    }

    // ---------------- restricted zones ----------------

    public void EnterRestrictedZone(Quaternion rotation)
    {
        HologramGO?.SetActive(true);
        _HologramRotation = rotation;
        _RestrictedZone++;
    }

    public void ExitRestrictedZone()
    {
        _RestrictedZone--;
        if (_RestrictedZone == 0) HologramGO?.SetActive(false);
    }

    // ---------------- contacts ----------------

    protected override void OnTriggerEnter(Collider other) => EntityOf(other)?.OnBallTriggerEnter(this);

    protected override void OnTriggerExit(Collider other) => EntityOf(other)?.OnBallTriggerExit(this);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        EntityOf(collision.GetContact(0).OtherCollider)?.OnBallCollisionEnter(this, collision);
    }

    /// <summary>The entity on the touched collider's own object, or the parent of a proxy there.</summary>
    public static Entity? EntityOf(Collider other)
    {
        var go = other.GameObject;
        var entity = go.GetComponent<Entity>();
        if (entity is not null) return entity;
        return go.GetComponent<EntityProxy>()?.Parent.OrNull();
    }

    // ---------------- end of the level ----------------

    /// <summary>Whether this ball's end decides the level (the player's ball, or any ball in a duel).</summary>
    private bool DecidesLevel => GameAPI.Instance is not { } game || game.Decides(this);

    public void Win()
    {
        if (Dead) return;
        Dead = true;
        // A bot's ball outside a duel just stops: only the player's ball ends the level.
        if (!DecidesLevel) return;
        StartThrow(true);
        GameAPI.Instance?.Win();
    }

    public void Loose()
    {
        if (Dead) return;
        Dead = true;
        LooseKick();
        if (DecidesLevel) GameAPI.Instance?.Loose();
    }

    public void Pierce()
    {
        if (Dead) return;
        Dead = true;
        _Pierced = true;
        if (DecidesLevel) GameAPI.Instance?.Loose();
    }

    public void WinKick() => StartThrow(true);

    public void LooseKick()
    {
        if (!_Pierced) StartThrow(false);
    }

    public void MakeDead() => Dead = true;

    /// <summary>A dead ball loses its body and rides along with tm from then on.</summary>
    public void Attach(Transform tm)
    {
        if (!Rigidbody.Alive()) return;
        DestroyImmediate(Rigidbody);
        Rigidbody = null;
        Transform.SetParent(tm, true);
    }

    private void StartThrow(bool toCamera)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(KickRoutine(toCamera));
    }

    /// <summary>The end-of-level throw: the winner flies at the camera, the loser away into the depth.</summary>
    private IEnumerator KickRoutine(bool toCamera)
    {
        if (toCamera) yield return Wait.Seconds(0.15f);
        var camera = GameAPI.Instance?.BallCamera.OrNull();
        // The camera lets go of the ball it follows; another ball's throw leaves it be.
        if (camera is not null && camera.FollowedBall == this) camera.Detach();
        if (toCamera) ResourceAPI.Instance?.SpawnWinKickEffect(0, Transform.Position);
        if (!Rigidbody.Alive()) yield break;
        var body = Rigidbody!;
        body.Constraints = RigidbodyConstraints.None;
        body.Drag = 0;
        body.AngularDrag = 0;
        if (SphereCollider.Alive()) SphereCollider!.Enabled = false;

        var pos = Transform.Position;
        var cameraPos = camera is not null ? camera.Transform.Position
            : Camera.Main is { } main ? main.Transform.Position
            : pos + new Vector3(0, 0, -10);
        var launch = ThrowVelocity(pos, cameraPos + new Vector3(0, 0, 1), MathF.Abs(Physics.Gravity.Y), toCamera);
        VelocityLimit?.SetMaxSpeed(100f);
        body.Velocity = launch;
    }

    /// <summary>
    /// The launch that reaches target after 1.1 s under gravity g (toward the camera); the
    /// loser's throw mirrors z into the depth.
    /// </summary>
    public static Vector3 ThrowVelocity(Vector3 from, Vector3 target, float g, bool toCamera)
    {
        const float t = 1.1f;
        var d = target - from;
        var h = new Vector3(d.X, 0, d.Z);
        float s = h.Length();
        if (!(s > 1e-5f)) return new Vector3(0, d.Y / t + 0.5f * g * t, 0);
        var u = h / s;
        float a = MathF.Atan((d.Y + 0.5f * g * t * t) / s);
        var v = Vector3.Normalize(new Vector3(u.X, MathF.Tan(a), u.Z));
        if (!toCamera) v.Z = -v.Z;
        return s / (MathF.Cos(a) * t) * v;
    }

    // ---------------- skin preview ----------------

    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, true);
        _DoNotWakeUp = true;
    }

    public void Destroy()
    {
        GameObject.SetActive(false);
        if (_StunEffect.Alive())
        {
            var follow = _StunEffect!.GetComponent<AttachTargetPosition>();
            if (follow is not null) follow.TargetTM = null;
            Destroy(_StunEffect);
        }
        Destroy(GameObject);
    }
}
