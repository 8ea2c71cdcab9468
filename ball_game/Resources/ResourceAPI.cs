using System.Collections;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>A list of object templates (the skins of one ball type, by skin id).</summary>
[Serializable]
public class TemplateList
{
    public GameObject[] Templates = [];
}

/// <summary>A list of sprites (the skin icons of one ball type, by skin id).</summary>
[Serializable]
public class SpriteList
{
    public Sprite[] Sprites = [];
}

/// <summary>
/// The ball game's authored content in the persistent scene: ball, skin, effect and score-item
/// templates, the dead ball's physics material, and the copies a level needs.
/// </summary>
public class ResourceAPI : Component
{
    public GameObject[] BallTemplates = [];
    public TemplateList[] BallSkinTemplates = [];
    public GameObject? EffectKick;
    public GameObject? EffectStun;
    public GameObject? EffectCactus;
    public GameObject? EffectShuriken;
    public GameObject[] WinKickEffects = [];
    /// <summary>Put on a pierced ball's collider: no bounce, high friction, so it sticks where it was hit.</summary>
    public PhysicMaterial DeadBallPhysicMaterial = new("DeadBall") { Bounciness = 0, DynamicFriction = 1, StaticFriction = 1 };
    public SpriteList[] BallIcons = [];
    public GameObject[] ScoreEntityTemplates = [];
    public GameObject[] ScoreEntityEffects = [];
    /// <summary>The name labels over the two balls of a duel: entry 0 the player's, entry 1 the bot's.</summary>
    public NameWorldCanvasPanel[] WorldNamePanels = [];
    public float EffectKickCoef = 1.14f;

    public static ResourceAPI? Instance { get; private set; }

    private readonly List<GameObject> _KickEffects = new();

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start() => StartRoutine(Prewarm());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Two frames after start every effect and score-item template is switched off; spawns switch their copies on.</summary>
    private IEnumerator Prewarm()
    {
        yield return null;
        yield return null;
        EffectKick?.SetActive(false);
        EffectStun?.SetActive(false);
        EffectCactus?.SetActive(false);
        EffectShuriken?.SetActive(false);
        foreach (var e in WinKickEffects) e?.SetActive(false);
        for (int i = 0; i < ScoreEntityTemplates.Length; i++)
        {
            ScoreEntityTemplates[i]?.SetActive(false);
            if (i < ScoreEntityEffects.Length) ScoreEntityEffects[i]?.SetActive(false);
        }
        foreach (var panel in WorldNamePanels) if (panel.Alive()) panel.Hide(true);
    }

    /// <summary>
    /// A ball of the type with the given skin, at pos, active. A skin id this game has no skin
    /// for (a stored profile from elsewhere) shows skin 0; the profile keeps its value.
    /// </summary>
    public Ball CreateBall(BallType ballType, int skinID, Vector3 pos)
    {
        var skins = BallSkinTemplates[(int)ballType].Templates;
        if (skinID < 0 || skinID >= skins.Length)
        {
            Log.Warning($"no skin {skinID} for {ballType}: skin 0 shown");
            skinID = 0;
        }
        var go = Instantiate(BallTemplates[(int)ballType], pos, Quaternion.Identity);
        var skinTemplate = skins[skinID];
        var skin = Instantiate(skinTemplate, Vector3.Zero, skinTemplate.Transform.LocalRotation);
        skin.Transform.SetParent(go.Transform, true);
        skin.SetActive(true);
        skin.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
        var ball = go.GetComponent<Ball>() ?? throw new InvalidOperationException($"ball template {ballType} carries no Ball");
        ball.SkinID = skinID;
        ball.VisualGO = skin;
        ball.HologramGO?.SetActive(false);
        return ball;
    }

    /// <summary>
    /// A kick effect on the kicked side of a ball. The kick is the most frequent spawn of the
    /// game, so a copy whose particles have ended is switched off (<see cref="Update"/>) and used
    /// again, and the copies are kept across scene loads: once the first level's kicks have made
    /// as many as play at once, kicking makes nothing new in any level.
    /// </summary>
    public void SpawnEffectKick(Vector3 pos, float ballRadius)
    {
        if (EffectKick is null) return;
        var go = IdleKickEffect();
        if (go is null)
        {
            go = Instantiate(EffectKick, pos, Quaternion.Identity);
            SceneManager.KeepAcrossScenes(go);
            _KickEffects.Add(go);
        }
        else go.Transform.Position = pos;
        float k = EffectKickCoef * ballRadius;
        go.Transform.LocalScale = new Vector3(k, k, k);
        go.SetActive(true);
        go.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>A kick effect that is switched off; copies destroyed since (with their parent, or by a test) are forgotten.</summary>
    private GameObject? IdleKickEffect()
    {
        for (int i = _KickEffects.Count - 1; i >= 0; i--)
        {
            var go = _KickEffects[i];
            if (!go.Alive()) _KickEffects.RemoveAt(i);
            else if (!go.ActiveSelf) return go;
        }
        return null;
    }

    /// <summary>Switches off each kick effect whose particles have ended, ready for the next kick.</summary>
    protected override void Update()
    {
        foreach (var go in _KickEffects)
            if (go.Alive() && go.ActiveSelf && go.GetComponent<ParticleSystem>() is { } effect && !effect.IsAlive(false)) go.SetActive(false);
    }

    public GameObject? SpawnEffectStun()
    {
        if (EffectStun is null) return null;
        var go = Instantiate(EffectStun, Vector3.Zero, EffectStun.Transform.LocalRotation);
        go.SetActive(true);
        return go;
    }

    public void SpawnEffectCactus(Vector3 pos) => Spawn(EffectCactus, pos);
    public void SpawnEffectShuriken(Vector3 pos) => Spawn(EffectShuriken, pos);
    public void SpawnWinKickEffect(int id, Vector3 pos) => Spawn(WinKickEffects[id], pos);

    public ScoreEntity SpawnScoreEntity(ScoreEntityType type, Vector3 pos)
    {
        var go = Instantiate(ScoreEntityTemplates[(int)type], pos, Quaternion.Identity);
        var item = go.GetComponent<ScoreEntity>() ?? throw new InvalidOperationException($"score item template {type} carries no ScoreEntity");
        item.ScoreEntityType = type;
        go.SetActive(true);
        return item;
    }

    public void SpawnScoreEnityEffect(ScoreEntityType type, Vector3 pos) => Spawn(ScoreEntityEffects[(int)type], pos);

    private static void Spawn(GameObject? template, Vector3 pos)
    {
        if (template is null) return;
        Instantiate(template, pos, Quaternion.Identity).SetActive(true);
    }
}

/// <summary>Authored values of a physics material (documents name plain values; the material is built from them).</summary>
[Serializable]


/// <summary>
/// Names an effect's kind (kick, stun, cactus, shuriken, win, score) and animates the flash mesh
/// on its object while it lives, from the scale it is given each time it is switched on: it grows
/// by <see cref="Grow"/> per second, or, with a <see cref="FlashTime"/>, shrinks to nothing over
/// that time and stops drawing (the kick's short pop, while its sparks fly on). An effect with a
/// particle system ends with it (<see cref="ParticleSystemAutoDestroy"/>; the kick effect is
/// switched off for use again instead); one without removes itself after <see cref="Lifetime"/>
/// seconds (0: it stays, as the stun effect each ball keeps does).
/// </summary>
public class EffectMarker : Component
{
    public string Kind = "";
    public float Lifetime = 0.5f;
    /// <summary>Growth of the visual per second while it lives (a simple burst).</summary>
    public float Grow;
    /// <summary>Seconds over which the flash shrinks from its given scale to nothing (0: it does not).</summary>
    public float FlashTime;
    private float _Age;
    private Vector3 _StartScale;
    private MeshRenderer? _Flash;

    protected override void OnEnable()
    {
        _Age = 0;
        _StartScale = Transform.LocalScale;
        _Flash ??= GetComponent<MeshRenderer>();
        if (FlashTime > 0 && _Flash is not null) _Flash.Enabled = true;
    }

    protected override void Update()
    {
        _Age += Time.DeltaTime;
        if (Grow != 0) Transform.LocalScale += new Vector3(Grow * Time.DeltaTime);
        if (FlashTime > 0 && _Flash is { Enabled: true })
        {
            float left = 1 - _Age / FlashTime;
            if (left <= 0) _Flash.Enabled = false;
            else Transform.LocalScale = _StartScale * left;
        }
        if (Lifetime > 0 && _Age >= Lifetime) Destroy(GameObject);
    }
}

/// <summary>
/// Colours a skin: the renderer on the skin's root takes <see cref="Base"/>, every renderer below
/// whose object's name starts with "Accent" takes <see cref="Accent"/> and "Second" takes
/// <see cref="Second"/>. Each skin copy gets its own materials, so one pattern template serves
/// every ball type and skin with per-instance colours.
/// </summary>
public class SkinPalette : Component
{
    public Color Base = Color.White;
    public Color Accent = Color.Black;
    public Color Second = Color.Gray;

    protected override void Awake()
    {
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = r.GameObject.Name;
            Color c = r.GameObject == GameObject ? Base
                : name.StartsWith("Accent", StringComparison.Ordinal) ? Accent
                : name.StartsWith("Second", StringComparison.Ordinal) ? Second
                : Base;
            if (r.OwnMaterial is { } m) m.Color = c;
        }
    }
}

/// <summary>A world-space caption (a pick-up's amount), drawn over its token as world text.</summary>
public class WorldCaption : WorldText
{
}


