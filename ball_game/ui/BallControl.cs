using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The kick pad: a touch kicks the player's ball away from the touched side. Only the moment of
/// touching counts; optional tap flashes and a gliding hand show where the pad was touched.
/// </summary>
public class BallControl : Component, IPointerDownHandler
{
    public RectTransform? RT;
    public RectTransform? Hand;
    public TapFlashControl[] TapFlashes = [];
    public const int HandAnimFrames = 3;

    private int _T;
    private Vector2 _HandDirAnim;

    private bool HandShown => Hand is not null && Hand.GameObject.ActiveSelf;

    /// <summary>Lays the pad out: size × size, margin from the screen edge (bottom-right on tablets, bottom centre on phones).</summary>
    public void Setup(float size, float margin)
    {
        if (RT is null) return;
        RT.SizeDelta = new Vector2(size, size);
        float d = size * 0.5f + margin;
        if (MobileDevice.Device == DeviceType.Tablet)
        {
            RT.AnchorMin = RT.AnchorMax = new Vector2(1, 0);
            RT.Pivot = new Vector2(0.5f, 0.5f);
            RT.AnchoredPosition = new Vector2(-d, d);
        }
        else RT.AnchoredPosition = new Vector2(0, d);
        Hand?.GameObject.SetActive(ProfileAPI.Data?.TapHand == true);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (RT is null) return;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(RT, eventData.Position, eventData.PressEventCamera, out var local)) return;
        if (local.Length() < 0.00001f) local = new Vector2(0, -1);
        var dir = Vector2.Normalize(local);
        var ball = GameAPI.Instance?.Ball;
        if (ball.Alive()) ball!.UIKick(dir);
        float width = RT.Rect.Width;
        if (HandShown)
        {
            _HandDirAnim = (0.4f * width * dir - Hand!.AnchoredPosition) / HandAnimFrames;
            _T = 0;
        }
        else if (ProfileAPI.Data?.TapFlash == true) SpawnFlash(0.4f * width * dir);
    }

    protected override void Update()
    {
        if (_T > HandAnimFrames - 1 || !HandShown) return;
        _T++;
        Hand!.AnchoredPosition += _HandDirAnim;
        if (_T == HandAnimFrames) SpawnFlash(Hand.AnchoredPosition);
    }

    private void SpawnFlash(Vector2 pos)
    {
        foreach (var f in TapFlashes)
        {
            if (!f.Alive() || f.GameObject.ActiveSelf) continue;
            f.Play(pos);
            return;
        }
    }
}

/// <summary>One tap flash: shown at a point of the pad, fading out over FadeTime of real time.</summary>
public class TapFlashControl : Component
{
    public float FadeTime = 0.2f;
    public Image? Icon;
    public RectTransform? RT;

    private Color _Color;
    private float _Timer;

    protected override void Awake() => _Color = Icon?.Color ?? Color.White;

    public void Play(Vector2 pos)
    {
        _Timer = FadeTime;
        if (RT is not null) RT.AnchoredPosition = pos;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        _Timer -= Time.UnscaledDeltaTime;
        float opacity = FadeTime > 0 ? _Timer / FadeTime : 0;
        if (Icon is not null) Icon.Color = _Color with { A = opacity };
        if (_Timer <= 0) GameObject.SetActive(false);
    }
}
