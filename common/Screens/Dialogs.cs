using System.Collections;
using System.Numerics;
using Korvane.Platform;

namespace Korvane;

/// <summary>Base of every screen: shown by activating its object, hidden by deactivating it.</summary>
public class Dialog : Component
{
    protected override void Awake() => Transform.LocalPosition = Vector3.Zero;

    public virtual void Show()
    {
        Transform.LocalPosition = Vector3.Zero;
        GameObject.SetActive(true);
    }

    public virtual void Hide() => GameObject.SetActive(false);

    protected virtual void CloseDialog() => Hide();

    /// <summary>Whether the screen and all its parents are active.</summary>
    public bool IsVisible => GameObject.ActiveInHierarchy;
}

/// <summary>
/// The full-screen fade every scene change goes through. A fade-in that starts while a
/// fade-out is running takes over from it: the fade-out stops where it is, so it neither
/// fades the layer under the fade-in nor switches the layer off before the fade-in has run
/// its callback. A fade-out that reaches its end while a fade-in is still running leaves the
/// layer on for the same reason.
/// </summary>
public class BlackDialog : Dialog
{
    public Image? Back;
    public CanvasGroup? CanvasGroup;
    public float AnimTime = 0.3f;

    public static BlackDialog? Instance { get; private set; }

    private Action? _Callback;
    private int _Counter;
    public const int Counter = 20;

    private int _FadeOutGeneration;
    private readonly List<Routine> _FadeIns = new();

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Appear(Color color, Action? callback)
    {
        GameObject.SetActive(true);
        if (Back is not null) { Back.RaycastTarget = true; Back.Color = color; }
        _Callback = callback;
        SetAlpha(0);
        _FadeOutGeneration++; // any running fade-out gives way
        _FadeIns.RemoveAll(r => !r.IsRunning);
        var r = StartRoutine(AppearRoutine());
        if (r.IsRunning) _FadeIns.Add(r);
    }

    private IEnumerator AppearRoutine()
    {
        float timer = 0;
        while (timer < AnimTime)
        {
            timer += Time.UnscaledDeltaTime;
            SetAlpha(timer / AnimTime);
            yield return null;
        }
        var callback = _Callback;
        _Callback = null;
        callback?.Invoke();
    }

    public void Disappear(Color color, bool resetCounter)
    {
        GameObject.SetActive(true);
        if (Back is not null) { Back.RaycastTarget = false; Back.Color = color; }
        _Counter = resetCounter ? Counter : 0;
        SetAlpha(1);
        StartRoutine(HideRoutine(_FadeOutGeneration));
    }

    private IEnumerator HideRoutine(int generation)
    {
        while (_Counter >= 1)
        {
            _Counter--;
            yield return null;
            if (generation != _FadeOutGeneration) yield break;
        }
        float timer = AnimTime;
        while (timer > 0)
        {
            timer -= Time.UnscaledDeltaTime;
            SetAlpha(timer / AnimTime);
            yield return null;
            if (generation != _FadeOutGeneration) yield break;
        }
        if (FadeInRunning) yield break;
        GameObject.SetActive(false);
    }

    private bool FadeInRunning
    {
        get
        {
            foreach (var r in _FadeIns) if (r.IsRunning) return true;
            return false;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = alpha;
    }
}

/// <summary>Switches one canvas's pointer input off and on. No nesting: one Unblock undoes any number of Block calls.</summary>
public class BlockUIManager : Component
{
    public GraphicRaycaster? Raycaster;
    public static BlockUIManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    public void Block() { if (Raycaster is not null) Raycaster.Enabled = false; }
    public void Unblock() { if (Raycaster is not null) Raycaster.Enabled = true; }
}
