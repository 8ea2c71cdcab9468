using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Base of the interactive widgets: an interactable flag (also taken from the canvas groups
/// above), and a colour tint of the target graphic for normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public bool Tint = true;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;
    private Color? _applied;

    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and allowed by every canvas group above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();
    protected internal override void OnDisable() { _pressed = false; ApplyTint(); }

    protected internal override void LateUpdate() => ApplyTint();

    /// <summary>The tint of the current state, multiplied into the target graphic's colour as authored.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledColor : _pressed ? PressedColor : NormalColor;

    private Color _base;

    private void ApplyTint()
    {
        if (!Tint || !TargetGraphic.Alive()) return;
        if (_applied is null) _base = TargetGraphic!.Color;
        else if (TargetGraphic!.Color != _applied) _base = TargetGraphic.Color; // changed by game code: a new base
        var c = _base * CurrentTint;
        TargetGraphic.Color = c;
        _applied = c;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _pressed = false;
        _applied = null;
    }
}

/// <summary>A button: a click on it (press and release over it, no drag between) raises <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A switch: a click flips <see cref="IsOn"/>, shows the check graphic when on and raises the value-changed event.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? CheckGraphic;
    public UiEvent<bool> OnValueChanged = new();
    public bool IsOnAtStart;

    private bool _isOn;
    private bool _initialised;

    public bool IsOn
    {
        get { Init(); return _isOn; }
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        _isOn = IsOnAtStart;
    }

    private void Set(bool value, bool notify)
    {
        Init();
        bool changed = _isOn != value;
        _isOn = value;
        IsOnAtStart = value;
        if (CheckGraphic.Alive()) CheckGraphic!.GameObject.SetActive(value);
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Awake() => Set(IsOn, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _initialised = false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, optionally whole numbers, set by pressing or dragging
/// along its rectangle (the fill and the handle follow). Setting the value raises the value-changed
/// event when it changes; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();
    /// <summary>The authored value; the live value after the first change.</summary>
    public float StartValue;

    private float _value;
    private bool _initialised;

    public float Value
    {
        get { Init(); return _value; }
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        _value = Clamp(StartValue);
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float value, bool notify)
    {
        Init();
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        StartValue = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Range changes keep the value inside the range (and whole when asked).</summary>
    public void SetRange(float min, float max)
    {
        MinValue = min; MaxValue = max;
        Set(Value, true);
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0, 1);
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect.Alive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            FillRect!.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect.Alive())
        {
            float p = reverse ? 1 - n : n;
            var min = HandleRect!.AnchorMin; var max = HandleRect.AnchorMax;
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    protected internal override void Awake() { Init(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var area = HandleRect.Alive() ? HandleRect!.ParentRect : FillRect.Alive() ? FillRect!.ParentRect : null;
        area ??= GetComponent<RectTransform>();
        if (area is null) return;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        float n = axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        n = Math.Clamp(n, 0, 1);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        NormalizedValue = n;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _initialised = false;
    }
}

/// <summary>
/// A one-line text entry: a click focuses it, typed characters go in up to the length limit,
/// Enter submits and ends the edit, a press elsewhere ends it. The text is shown as plain text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    public TextLabel? TextComponent;
    public Graphic? Placeholder;
    /// <summary>Most UTF-16 units the text may hold, 0 for no limit; the text is cut at whole characters within it.</summary>
    public int CharacterLimit;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    public UiEvent<string> OnSubmit = new();
    public string Text = "";

    private bool _focused;
    private bool _ending;

    public bool IsFocused => _focused;

    public void SetTextWithoutNotify(string? text) { Text = Limit(text ?? ""); Show(); }

    private string Limit(string text)
    {
        text = text.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..WholeCharactersWithin(text, CharacterLimit)];
        return text;
    }

    /// <summary>
    /// The length of the longest start of a text within a number of UTF-16 units that ends between
    /// two whole characters: a surrogate pair, an emoji sequence or a letter with its marks is
    /// kept whole or left out whole.
    /// </summary>
    public static int WholeCharactersWithin(string text, int limit)
    {
        int end = 0;
        while (end < text.Length)
        {
            int next = end + System.Globalization.StringInfo.GetNextTextElementLength(text, end);
            if (next > limit) break;
            end = next;
        }
        return end;
    }

    private void Show()
    {
        if (TextComponent.Alive()) { TextComponent!.RichText = false; TextComponent.Text = Text; }
        if (Placeholder.Alive()) Placeholder!.GameObject.SetActive(Text.Length == 0 && !_focused);
    }

    protected internal override void Start() => Show();

    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        _focused = true;
        Engine.Require().Module<UiModule>().SetSelected(GameObject);
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused || _ending) return;
        _ending = true;
        try
        {
            _focused = false;
            var ui = Engine.Current?.FindModule<UiModule>();
            if (ui?.Selected == GameObject) ui.SetSelected(null);
            Show();
            OnEndEdit.Invoke(Text);
        }
        finally { _ending = false; }
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();
    public void OnDeselect() => DeactivateInputField();

    internal void Type(string chars)
    {
        if (!_focused) return;
        var sb = new System.Text.StringBuilder(Text);
        foreach (var ch in chars)
            if (!char.IsControl(ch)) sb.Append(ch);
        var next = sb.ToString();
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
        {
            // What does not fit is left out at whole characters; what was there already stays.
            int cut = WholeCharactersWithin(next, CharacterLimit);
            next = cut > Text.Length ? next[..cut] : Text;
        }
        if (next == Text) return;
        Text = next;
        Show();
        OnValueChanged.Invoke(Text);
    }

    internal void Key(UiKey key)
    {
        if (!_focused) return;
        switch (key)
        {
            case UiKey.Backspace when Text.Length > 0:
                // The last whole character goes: an emoji sequence or a letter with its marks at once.
                int last = 0;
                for (int i = 0; i < Text.Length; i += System.Globalization.StringInfo.GetNextTextElementLength(Text, i)) last = i;
                Text = Text[..last];
                Show();
                OnValueChanged.Invoke(Text);
                break;
            case UiKey.Enter:
                OnSubmit.Invoke(Text);
                DeactivateInputField();
                break;
            case UiKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _focused = false;
    }
}
