using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// A band of a level in which a ball cannot be kicked. A usual zone is always as authored; an
/// on/off zone switches itself on and off in a cycle (scaled time), recolours with its state
/// and releases every ball inside when it switches off.
/// </summary>
public class RestrictedZone : Entity
{
    public const float DefaultYSize = 0.2f;
    public const float DefaultYTiling = 1.5f;
    /// <summary>Material property holding the main texture's tiling (x, y) and offset (z, w) as a colour's components.</summary>
    public const string TilingProperty = Material.TextureTiling;
    public const string TintProperty = Material.TintColor;

    public RestrictedZoneType ZoneType;
    public float OnTime = 1f;
    public float OffTime = 1f;
    public Color OnColor = new(1f, 0.3f, 0.3f, 0.45f);
    public Color OffColor = new(0.5f, 0.5f, 0.5f, 0.15f);
    public bool On;
    public float RelativeTime;
    public Collider? Trigger;

    private Material? _Mat;
    private float _Timer;
    private string _TintColor = TintProperty;
    private List<Ball> _Balls = null!;

    /// <summary>Balls counted as inside, in order of entry.</summary>
    public IReadOnlyList<Ball> Balls => _Balls;

    protected override void Awake()
    {
        float scaleY = Transform.LocalScale.Y;
        _Mat = GetComponent<MeshRenderer>()?.OwnMaterial;
        _Mat?.SetColor(TilingProperty, new Color(1f, scaleY / DefaultYSize * DefaultYTiling, 0f, 0f));
        _Balls = new List<Ball>();
        _TintColor = TintProperty;
    }

    protected override void Start()
    {
        if (ZoneType != RestrictedZoneType.OnOff) return;
        SetState();
        _Timer = RelativeTime * (On ? OnTime : OffTime);
    }

    protected override void Update()
    {
        if (ZoneType != RestrictedZoneType.OnOff) return;
        _Timer += Time.DeltaTime;
        if (On && _Timer >= OnTime) { _Timer = 0; On = false; }
        else if (!On && _Timer >= OffTime) { _Timer = 0; On = true; }
        if (Trigger.Alive() && Trigger!.Enabled != On) SetState();
    }

    private void SetState()
    {
        if (Trigger.Alive()) Trigger!.Enabled = On;
        // The tint alone carries the state: it multiplies the material's white main colour, so what is drawn is the authored colour.
        _Mat?.SetColor(_TintColor, On ? OnColor : OffColor);
        if (!On) DisableTrigger();
    }

    private void DisableTrigger()
    {
        foreach (var ball in _Balls) ball.ExitRestrictedZone();
        _Balls.Clear();
    }

    public override void OnBallTriggerEnter(Ball ball)
    {
        if (_Balls.Contains(ball)) return;
        _Balls.Add(ball);
        ball.EnterRestrictedZone(Transform.Rotation);
    }

    public override void OnBallTriggerExit(Ball ball)
    {
        if (!_Balls.Remove(ball)) return;
        ball.ExitRestrictedZone();
    }
}
