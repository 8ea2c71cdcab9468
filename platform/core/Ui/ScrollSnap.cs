using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A paged list that snaps to one item at a time. It sits on the viewport; the items are the active
/// children of <see cref="Content"/>, laid one page apart. Each time it is switched on it lays the
/// items out afresh and shows the start item; a swipe moves to the neighbouring item (or the
/// nearest one), and every item it snaps to is reported through <see cref="OnSnappedToItem"/>.
/// The items are clipped to the viewport: drawn and hit only inside it.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content;
    public bool Horizontal = true;
    /// <summary>Shown when the list is switched on (takes precedence over <see cref="StartingIndex"/>).</summary>
    public RectTransform? StartItem;
    public int StartingIndex;
    /// <summary>Distance between items in canvas units; 0 for the viewport's size along the axis.</summary>
    public float PageStep;
    /// <summary>Share of a page a swipe must cover to move to the neighbouring item.</summary>
    public float SwipeFraction = 0.15f;
    /// <summary>Speed of the snap movement (per second, exponential).</summary>
    public float SnapSpeed = 12f;
    public UiEvent<int> OnSnappedToItem = new();

    private readonly List<RectTransform> _items = new();
    private int _current;
    private int _target;
    private bool _dragging;
    private float _dragStart;

    public int CurrentIndex => _target;
    public int ItemCount => _items.Count;
    public bool IsDragging => _dragging;

    private RectTransform? View => GetComponent<RectTransform>();

    private float Step
    {
        get
        {
            if (PageStep > 0) return PageStep;
            var v = View;
            if (v is null) return 1;
            var r = v.Rect;
            return Math.Max(1, Horizontal ? r.Width : r.Height);
        }
    }

    private bool _layoutPending;

    /// <summary>
    /// Switched on: laid out afresh later in the frame, after the first-active steps and updates
    /// that may still choose the start item.
    /// </summary>
    protected internal override void OnEnable() => _layoutPending = true;

    protected internal override void LateUpdate()
    {
        if (_layoutPending) Relayout();
    }

    /// <summary>Lays the items out one page apart and shows the start item (raising the snapped event for it).</summary>
    public void Relayout()
    {
        _layoutPending = false;
        if (!Content.Alive()) return;
        _items.Clear();
        foreach (var child in Content!.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt is not null) _items.Add(rt);
        }
        float step = Step;
        int n = _items.Count;
        var view = View;
        var vr = view?.Rect ?? new Rect(0, 0, step, step);
        Content.AnchorMin = Content.AnchorMax = new Vector2(0.5f, 0.5f);
        Content.Pivot = new Vector2(0.5f, 0.5f);
        Content.SizeDelta = Horizontal ? new Vector2(Math.Max(1, n) * step, vr.Height) : new Vector2(vr.Width, Math.Max(1, n) * step);
        for (int i = 0; i < n; i++)
        {
            var it = _items[i];
            it.AnchorMin = it.AnchorMax = new Vector2(0.5f, 0.5f);
            float off = ItemOffset(i, n, step);
            it.AnchoredPosition = Horizontal ? new Vector2(off, 0) : new Vector2(0, -off);
        }
        int start = StartItem.Alive() ? _items.IndexOf(StartItem!) : StartingIndex;
        if (start < 0) start = StartingIndex;
        start = n == 0 ? 0 : Math.Clamp(start, 0, n - 1);
        _dragging = false;
        _current = _target = start;
        SetContentPos(ContentPosFor(start));
        if (n > 0) OnSnappedToItem.Invoke(start);
    }

    private static float ItemOffset(int i, int n, float step) => (i - (n - 1) / 2f) * step;

    private float ContentPosFor(int index) => -ItemOffset(index, _items.Count, Step);

    private float ContentPos
    {
        get
        {
            var p = Content!.AnchoredPosition;
            return Horizontal ? p.X : -p.Y;
        }
    }

    private void SetContentPos(float v)
    {
        var p = Content!.AnchoredPosition;
        Content.AnchoredPosition = Horizontal ? new Vector2(v, p.Y) : new Vector2(p.X, -v);
    }

    /// <summary>Moves to an item (animated, or at once), reporting it.</summary>
    public void GoToItem(int index, bool animate = true)
    {
        if (_layoutPending) Relayout();
        if (_items.Count == 0 || !Content.Alive()) return;
        index = Math.Clamp(index, 0, _items.Count - 1);
        _target = index;
        if (!animate) { _current = index; SetContentPos(ContentPosFor(index)); }
        OnSnappedToItem.Invoke(index);
    }

    public void NextItem() => GoToItem(_target + 1);
    public void PreviousItem() => GoToItem(_target - 1);

    public void OnBeginDrag(PointerEventData e)
    {
        if (_layoutPending) Relayout();
        if (!Content.Alive() || _items.Count == 0) return;
        _dragging = true;
        _dragStart = ContentPos;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !Content.Alive()) return;
        var view = View;
        if (view is null) return;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(view, e.Position, e.PressEventCamera, out var now)
            || !RectTransform.ScreenPointToLocalPointInRectangle(view, e.Position - e.Delta, e.PressEventCamera, out var before)) return;
        var d = now - before;
        float along = Horizontal ? d.X : -d.Y;
        // Beyond the ends the list follows at half the pointer's speed.
        float pos = ContentPos + along;
        float lo = ContentPosFor(_items.Count - 1), hi = ContentPosFor(0);
        if (pos > hi || pos < lo) pos = ContentPos + along * 0.5f;
        SetContentPos(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (_items.Count == 0) return;
        float step = Step;
        float moved = ContentPos - _dragStart;
        int from = _target;
        // Nearest item to where the list now rests...
        int nearest = (int)MathF.Round(-ContentPos / step + (_items.Count - 1) / 2f);
        // ...but a swipe of more than the fraction always leaves the item it started on.
        if (nearest == from && MathF.Abs(moved) > step * SwipeFraction) nearest = from + (moved < 0 ? 1 : -1);
        nearest = Math.Clamp(nearest, 0, _items.Count - 1);
        _target = nearest;
        OnSnappedToItem.Invoke(nearest);
    }

    protected internal override void Update()
    {
        if (_layoutPending || _dragging || !Content.Alive() || _items.Count == 0) return;
        float goal = ContentPosFor(_target), pos = ContentPos;
        if (pos == goal) { _current = _target; return; }
        float k = 1 - MathF.Exp(-SnapSpeed * Time.UnscaledDeltaTime);
        float next = pos + (goal - pos) * k;
        if (MathF.Abs(goal - next) < 0.5f) { next = goal; _current = _target; }
        SetContentPos(next);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _items.Clear();
        _dragging = false;
    }
}
