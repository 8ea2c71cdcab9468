/*
 * Three independent scene widgets: a label that follows a target, a row of page dots and an effect
 * that cleans up after itself. The label's Show stores a target and offset, LateUpdate applies
 * them, and Hide either drops the target at once or plays a clip whose end event comes back
 * through OnAnimationEnd to the immediate path. The dots share one layout group, enabled only
 * while PagesCount rebuilds the row, and SetPage then resizes dots without moving their
 * neighbours.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane;

/// <summary>
/// Values from 0 up index NameWorldCanvasPanel.Flags, so the sprites there must keep this order;
/// None selects the layout without a flag.
/// </summary>
public enum FlagName { None = -1, Ca = 0, Cn = 1, De = 2, Eu = 3, Fr = 4, Gb = 5, Ja = 6, Ru = 7, Us = 8 }

/// <summary>A name label in a world-space canvas that floats above a moving target, optionally with a flag.</summary>
public class NameWorldCanvasPanel : Component
{
    public new TextLabel? Name;
    public Image? Flag;
    public Animator? Anim;
    public CanvasGroup? CanvasGroup;
    public Sprite[] Flags = [];

    private Vector3 _NameLocalPos;
    private Vector3 _NameLocalPosNoFlag;
    private Transform? _TargetTM;
    private Vector3 _Offset;

    protected override void Start()
    {
        if (Name is null) return;
        _NameLocalPos = Name.Transform.LocalPosition;
        // Only X is zeroed, so a label authored at (12, 3, 0) sits at (0, 3, 0) when no flag is
        // shown.
        _NameLocalPosNoFlag = _NameLocalPos with { X = 0 };
    }

    public void Show(FlagName flag, string name, Transform targetTM, Vector3 offset)
    {
        // Stops a hide clip still in progress, which could otherwise go on to hide the panel being
        // shown here.
        if (Anim is not null) Anim.Enabled = false;
        GameObject.SetActive(true);
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1;
        if (flag == FlagName.None)
        {
            Flag?.GameObject.SetActive(false);
            if (Name is not null) Name.Transform.LocalPosition = _NameLocalPosNoFlag;
        }
        else
        {
            if (Flag is not null)
            {
                Flag.GameObject.SetActive(true);
                int i = (int)flag;
                // A flag with no sprite in the array keeps the image's previous sprite.
                if (i >= 0 && i < Flags.Length) Flag.Sprite = Flags[i];
            }
            if (Name is not null) Name.Transform.LocalPosition = _NameLocalPos;
        }
        Name?.SetPlainText(name);
        _TargetTM = targetTM;
        _Offset = offset;
    }

    protected override void LateUpdate()
    {
        if (_TargetTM.Alive()) Transform.Position = _TargetTM!.Position + _Offset;
    }

    public void Hide(bool immediate)
    {
        if (immediate)
        {
            _TargetTM = null;
            GameObject.SetActive(false);
            return;
        }
        // The target is kept on this path, so the label goes on following it while the clip plays.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (Anim is null) { Hide(true); return; }
        Anim.Enabled = true;
        Anim.Play("hide");
    }

    /// <summary>Called by the event at the end of the "hide" clip.</summary>
    public void OnAnimationEnd() => Hide(true);
}

/// <summary>A row of page-indicator dots.</summary>
public class PageControl : Component
{
    public float NormalSize = 16f;
    public float SelectedSize = 24f;
    public HorizontalLayoutGroup? LayoutGroup;
    public RectTransform[] Dots = [];

    private int _PagesCount;
    private int _Previous = -1;

    protected override void Start()
    {
        if (LayoutGroup is not null) LayoutGroup.Enabled = false;
    }

    /// <summary>Shows the first n dots and lays the row out once.</summary>
    public int PagesCount
    {
        set
        {
            _PagesCount = value;
            if (LayoutGroup is not null) LayoutGroup.Enabled = true;
            // Zero hides every dot; a value above Dots.Length shows them all.
            for (int i = 0; i < Dots.Length; i++) Dots[i].GameObject.SetActive(i < value);
            var rect = GetComponent<RectTransform>();
            if (rect is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            if (LayoutGroup is not null) LayoutGroup.Enabled = false;
        }
    }

    public void SetPage(int value)
    {
        // Shrinking comes before enlarging, so selecting the same page twice still leaves its dot
        // large. A page past the last dot, such as 7 of 5, leaves none enlarged.
        if (_Previous != -1 && _Previous < Dots.Length) Dots[_Previous].SizeDelta = new Vector2(NormalSize, NormalSize);
        if (value >= 0 && value < Dots.Length) Dots[value].SizeDelta = new Vector2(SelectedSize, SelectedSize);
        _Previous = value;
    }
}

/// <summary>Destroys its object once the particle effect on it (and on its children) has ended.</summary>
public class ParticleSystemAutoDestroy : Component
{
    private ParticleSystem? _Effect;

    protected override void Start()
    {
        _Effect = GetComponent<ParticleSystem>();
        // Without an effect there is nothing to wait for; say so once rather than fail every frame.
        if (_Effect is null) Log.Warning($"ParticleSystemAutoDestroy on '{GameObject.Name}' has no particle effect; the object stays");
    }

    protected override void Update()
    {
        if (_Effect is null) return;
        // An effect component destroyed on its own also counts as ended.
        if (!_Effect.Alive() || !_Effect.IsAlive(true)) Destroy(GameObject);
    }
}
