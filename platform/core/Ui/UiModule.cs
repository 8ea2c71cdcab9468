/*
 * Keeps the registered canvases and turns each active root canvas into a flat list of records,
 * which both hit testing and drawing read. UpdateLayout sorts the roots and walks their trees,
 * passing matrix, alpha, blocking and clip from parent to child; it has to run before Raycast or
 * the drawing loop, since both use what it stored. OnUiEvents lays out, turns touches into press,
 * drag, release and click calls through UiDispatch, and then hands queued keys to the focused
 * input field. CollectUi lays out again and walks the same records forwards, bottom to top, while
 * Raycast walks them backwards.
 */
using System.Numerics;

namespace Korvane.Platform;

public enum UiKey { Backspace, Delete, Enter, Escape, Left, Right, Home, End }

/// <summary>
/// The UI subsystem: lays out the active canvases, routes this frame's pointers to the topmost
/// element hit (by canvas sort order, then drawing order) and fills the UI draw list.
/// </summary>
public sealed class UiModule : EngineModule, IDrawSource
{
    /// <summary>Distance in screen pixels a press must move before a drag begins (unless a handler turns the threshold off).</summary>
    public float DragThreshold = 10f;

    /// <summary>
    /// PushClip and PopClip bracket the records of a mask's descendants, so the flat list keeps the
    /// nesting of the tree.
    /// </summary>
    internal enum RecordKind : byte { Element, PushClip, PopClip }

    /// <summary>
    /// One step of the tree walk with the state inherited from the parents already worked in, so
    /// hits and drawing need not climb the tree again.
    /// </summary>
    internal struct Record
    {
        public RecordKind Kind;
        public RectTransform Rt;
        public Graphic? Graphic;
        /// <summary>
        /// Takes points from the element's own space, whose origin is its pivot, to the space of
        /// the root canvas.
        /// </summary>
        public Matrix3x2 ToCanvas;
        /// <summary>
        /// In the element's own space: a 100 by 40 element with pivot (0.5, 0.5) starts at (-50,
        /// -20).
        /// </summary>
        public Rect Rect;
        public float Alpha;
        public bool BlocksRaycasts;
        /// <summary>
        /// In canvas space and already intersected with the outer masks, so one containment test is
        /// enough. It has a meaning only when Clipped is true.
        /// </summary>
        public Rect Clip;
        public bool Clipped;
    }

    /// <summary>
    /// Reused from one layout to the next: the canvas is replaced and the records are cleared, but
    /// the list keeps its capacity.
    /// </summary>
    internal sealed class CanvasFrame
    {
        public Canvas Canvas = null!;
        public readonly List<Record> Records = new();
    }

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Runs parallel to _frames: _frames[i] belongs to _ordered[i]. _frames never shrinks, so loops
    /// must be bounded by _ordered.Count; frames beyond it hold old records.
    /// </summary>
    private readonly List<Canvas> _ordered = new();
    private readonly List<CanvasFrame> _frames = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Ids are gathered here first, so that releasing, which runs handlers, and removing happen
    /// after the loop over _pointers has ended.
    /// </summary>
    private readonly List<int> _gone = new();
    private readonly Stack<PointerEventData> _spare = new();
    /// <summary>
    /// Shared by all elements: cleared before each one fills it, and emptied into the draw list by
    /// EmitMesh before the next.
    /// </summary>
    private readonly UiMeshBuilder _mesh = new();
    /// <summary>
    /// A non-null Text marks typed characters and its Key is ignored; a null Text marks a key
    /// press. One queue keeps typing and keys in the order they came.
    /// </summary>
    private readonly Queue<(string? Text, UiKey Key)> _keys = new();
    private long _registrations;
    private GameObject? _selected;

    public override int Order => 100;

    /// <summary>
    /// Registering twice keeps the first number. A canvas that was unregistered and comes back gets
    /// a higher one, which puts it above its equals in CanvasOrder.
    /// </summary>
    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The element holding the keyboard focus (an input field being edited), if any.</summary>
    public GameObject? Selected => _selected.Alive() && _selected!.ActiveInHierarchy ? _selected : null;

    /// <summary>
    /// The field changes before either handler runs, so a handler that reads Selected sees the new
    /// focus. Passing null only takes the focus away.
    /// </summary>
    public void SetSelected(GameObject? go)
    {
        if (_selected == go) return;
        var old = _selected;
        _selected = go;
        if (old.Alive()) UiDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go.Alive()) UiDispatch.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>Typed characters from the host's keyboard, delivered to the focused element next frame.</summary>
    public void TypeText(string text) { if (!string.IsNullOrEmpty(text)) _keys.Enqueue((text, default)); }
    public void PressKey(UiKey key) => _keys.Enqueue((null, key));

    /// <summary>Whether a pointer's last press or current position is over a UI element.</summary>
    public bool IsPointerOverUi(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var d) && d.PointerCurrentRaycast.Alive();

    /// <summary>The pointer data of a pointer pressed now, if any.</summary>
    public PointerEventData? Pointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out every active canvas: layout groups, rectangles, local positions.</summary>
    public void UpdateLayout()
    {
        _ordered.Clear();
        // Nested canvases are left out here; Visit reaches them as children and records their
        // elements in the frame of their root.
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) { c.Prepare(); _ordered.Add(c); }
        _ordered.Sort(CanvasOrder);
        while (_frames.Count < _ordered.Count) _frames.Add(new CanvasFrame());
        for (int i = 0; i < _ordered.Count; i++)
        {
            var f = _frames[i];
            f.Canvas = _ordered[i];
            f.Records.Clear();
            var rt = f.Canvas.GetComponent<RectTransform>() ?? f.Canvas.GameObject.AddComponent<RectTransform>();
            var size = rt.ComputeSize(out _);
            // The root's rectangle is placed around its pivot: 800 by 600 with pivot (0.5, 0.5)
            // starts at (-400, -300). That space is canvas space, hence the identity matrix passed
            // to Visit.
            var rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
            Visit(f, rt.Transform, rt, rect, Matrix3x2.Identity, 1f, true, default, false, true);
        }
    }

    /// <summary>World-space canvases first (in the scene), then overlays; each by sort order, world ones then by distance, then by when they were switched on.</summary>
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        // Overlays rank 1 and world-space canvases 0, so overlays sort last, which means drawn
        // later and hit first.
        int ma = a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0, mb = b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ma != mb) return ma.CompareTo(mb);
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        // World-space canvases of one order: the farther first, so the nearer draws over it and is hit first.
        if (ma == 0 && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        // List.Sort is not stable, so this tie-break is what keeps equal canvases from changing
        // places between frames.
        return a.Registration.CompareTo(b.Registration);
    };

    /// <summary>
    /// Walks depth first and records a parent before its children, so list order is drawing order.
    /// Alpha, blocks and clip are passed by value: what one branch changes does not reach its
    /// siblings. An inactive object ends its whole branch.
    /// </summary>
    private static void Visit(CanvasFrame f, Transform t, RectTransform? rootRt, Rect parentRect, Matrix3x2 parentToCanvas, float alpha, bool blocks,
        Rect clip, bool clipped, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rt = isRoot ? rootRt : UiLayout.RectOf(go);
        Rect rect;
        Matrix3x2 toCanvas;
        // An object without a rectangle is transparent to layout: its children are placed in the
        // parent's rectangle, and it records nothing itself because its parts stay default.
        if (rt is null) { rect = parentRect; toCanvas = parentToCanvas; }
        else if (isRoot) { rect = parentRect; toCanvas = Matrix3x2.Identity; }
        else
        {
            var size = rt.Place(parentRect, out var anchorRef);
            var local = rt.SyncLocalPosition(anchorRef);
            rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
            // System.Numerics multiplies row vectors, so the local matrix comes first. With plain
            // offsets of 10 in a parent offset by 100, the point x = 5 goes to 15 and then 115.
            // Swapping the factors breaks scaled or rotated parents.
            toCanvas = rt.LocalMatrix(local) * parentToCanvas;
        }
        var parts = rt is null ? default : rt.Parts();
        // A canvas nested in the tree is hit through its own hit tester only.
        if (!isRoot && parts.Canvas is { } nested && nested.IsActiveAndEnabled)
            blocks = blocks && parts.Raycaster is { } nr && nr.IsActiveAndEnabled;
        // Alphas multiply down the tree: a group of 0.5 inside a group of 0.5 gives 0.25. With
        // IgnoreParentGroups the group's own values replace the inherited ones, so the result is
        // 0.5.
        if (parts.Group is { } g && g.IsActiveAndEnabled)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        // Has to come before the loop over the children, so that what the group arranges counts
        // when they are placed in this same pass.
        if (parts.Layout is { } lg && lg.IsActiveAndEnabled) lg.Arrange(rect);
        if (parts.Graphic is { } gr && gr.IsActiveAndEnabled)
            f.Records.Add(new Record { Kind = RecordKind.Element, Rt = rt!, Graphic = gr, ToCanvas = toCanvas, Rect = rect, Alpha = alpha, BlocksRaycasts = blocks, Clip = clip, Clipped = clipped });
        // Tested after the element's own graphic was recorded, so a mask clips its descendants but
        // not its own graphic.
        bool mask = parts.Mask is { } m && m.IsActiveAndEnabled;
        if (mask)
        {
            var box = Bounds(rect, toCanvas);
            clip = clipped ? Intersect(clip, box) : box;
            clipped = true;
            f.Records.Add(new Record { Kind = RecordKind.PushClip, Rt = rt!, Clip = clip, Clipped = true, ToCanvas = toCanvas, Rect = rect });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(f, children[i], null, rect, toCanvas, alpha, blocks, clip, clipped, false);
        // Uses the flag taken before the children were visited, so each PushClip gets its PopClip.
        if (mask) f.Records.Add(new Record { Kind = RecordKind.PopClip, Rt = rt! });
    }

    /// <summary>
    /// The axis-aligned box around the four transformed corners. For a turned rectangle it is
    /// larger than the shape: a square from -1 to 1 turned by 45 degrees gives about -1.41 to 1.41,
    /// and masks clip to that box.
    /// </summary>
    private static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Boxes that do not meet give an empty box, not one of negative size: X ranges 0 to 10 and 20
    /// to 30 give x0 = 20 and x1 = 10, and the maximum makes that 20 to 20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    // ------------------------------------------------------------------ hits

    /// <summary>The topmost element hit at a screen point: by canvas sort order, then drawing order. Uses the last layout.</summary>
    public GameObject? Raycast(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        // Backwards through canvases and then records, because what is drawn last lies on top. The
        // first hit ends the search.
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            var f = _frames[i];
            var c = f.Canvas;
            // Handlers may have destroyed or disabled things since the layout, so the canvas here
            // and the graphic below are checked again.
            if (!c.Alive() || !c.IsActiveAndEnabled) continue;
            var ray = c.GetComponent<GraphicRaycaster>();
            // A canvas without an active raycaster lets the pointer through to the canvases
            // beneath it.
            if (ray is null || !ray.IsActiveAndEnabled) continue;
            if (!c.ScreenToCanvas(screen, null, out var cp)) continue;
            if (ray.IgnoreReversedGraphics && c.IsReversed()) continue;
            var recs = f.Records;
            for (int k = recs.Count - 1; k >= 0; k--)
            {
                var r = recs[k];
                // Alpha is not looked at here, so an element faded to nothing still takes part
                // unless its group stops blocking raycasts.
                if (r.Kind != RecordKind.Element || r.Graphic is null || !r.Graphic.RaycastTarget || !r.BlocksRaycasts) continue;
                if (!r.Graphic.Alive() || !r.Graphic.IsActiveAndEnabled) continue;
                if (r.Clipped && !r.Clip.Contains(cp)) continue;
                // A matrix with a zero scale has no inverse; such an element covers no area and is
                // passed over.
                if (!Matrix3x2.Invert(r.ToCanvas, out var inv)) continue;
                var local = Vector2.Transform(cp, inv);
                // Returns the object of the graphic itself, which may have no handler; callers
                // climb from it with UiDispatch.HandlerOf.
                if (r.Graphic.HitTest(local, r.Rect)) { canvas = c; return r.Graphic.GameObject; }
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ events

    public override void OnUiEvents()
    {
        // Hits are tested against the stored records, so they are rebuilt before the touches are
        // read.
        UpdateLayout();
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);
        _gone.Clear();
        foreach (var (id, d) in _pointers)
        {
            bool present = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) { present = true; break; }
            if (!present) _gone.Add(id);
        }
        // A finger that vanished without an Ended or Canceled phase still gets its pointer-up and
        // end of drag, but no click.
        foreach (var id in _gone) { Release(_pointers[id], false); Forget(id); }
        // Keys come after the touches, so text queued in the same frame goes to the element that
        // this frame's press focused.
        ProcessKeys();
    }

    private void ProcessTouch(in Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var d))
        {
            // A finger's record is reused by the next press once the last one ended: a tap makes no garbage.
            if (_spare.Count > 0) { d = _spare.Pop(); d.Reset(touch.FingerId); }
            else d = new PointerEventData { PointerId = touch.FingerId };
            _pointers[touch.FingerId] = d;
        }
        d.Position = touch.Position;
        d.Delta = touch.DeltaPosition;
        d.Used = false;
        // Tested in every phase, also during a drag: PointerCurrentRaycast follows the finger
        // while PointerPress and PointerDrag stay with the objects found at the press.
        var hit = Raycast(touch.Position, out var canvas);
        d.PointerCurrentRaycast = hit;
        d.CurrentCanvas = canvas;
        d.EnterEventCamera = canvas?.EventCamera;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(d, hit, canvas);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(d);
                break;
            case TouchPhase.Ended:
                // The movement of the last frame is handled first, so a quick swipe can still
                // become a drag, and lose its click, before the release.
                Move(d);
                Release(d, true);
                Forget(touch.FingerId);
                break;
            case TouchPhase.Canceled:
                Release(d, false);
                Forget(touch.FingerId);
                break;
        }
    }

    /// <summary>
    /// The record goes back to the pool and is reset for a later press, so a handler must not hold
    /// on to its PointerEventData after the pointer has ended.
    /// </summary>
    private void Forget(int pointerId)
    {
        if (_pointers.Remove(pointerId, out var d)) _spare.Push(d);
    }

    private void Press(PointerEventData d, GameObject? hit, Canvas? canvas)
    {
        d.PressPosition = d.Position;
        d.PressEventCamera = canvas?.EventCamera;
        d.Dragging = false;
        d.EligibleForClick = true;
        // Set before OnInitializePotentialDrag is called below, so a handler that switches the
        // threshold off there has the last word for this press.
        d.UseDragThreshold = true;
        d.RawPointerPress = hit;
        // A press elsewhere takes the keyboard focus from the focused element.
        if (Selected is { } sel && (hit is null || !hit.Transform.IsChildOf(sel.Transform) && hit != sel)) SetSelected(null);
        // The nearest pointer-down handler at or above the hit takes the press. Without one, the
        // nearest click handler is stored, so an object that only handles clicks can still be
        // clicked.
        var press = UiDispatch.HandlerOf<IPointerDownHandler>(hit);
        if (press is not null) UiDispatch.Execute<IPointerDownHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerDown(e));
        else press = UiDispatch.HandlerOf<IPointerClickHandler>(hit);
        d.PointerPress = press;
        d.ClickTime = Engine.Time.UnscaledTime;
        // Searched for separately from the press: a button inside a scrolling list can own the
        // press while the list owns the drag.
        d.PointerDrag = UiDispatch.HandlerOf<IDragHandler>(hit);
        if (d.PointerDrag is not null) UiDispatch.Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerEventData d)
    {
        // A finger that did not move this frame neither begins a drag nor sends OnDrag.
        bool moving = d.Delta.LengthSquared() > 0;
        if (d.PointerDrag.Alive() && !d.Dragging && moving)
        {
            // The straight distance from the press counts, not the path travelled, and the limit
            // itself is enough: an offset of (6, 8) has length 10 and begins a drag at the default
            // threshold.
            if (!d.UseDragThreshold || (d.Position - d.PressPosition).Length() >= DragThreshold)
            {
                // Begin handlers still see Dragging as false. In the same frame the code goes on
                // to the first OnDrag below.
                UiDispatch.Execute<IBeginDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
                d.Dragging = true;
                // A press that became a drag is no click, wherever it is released.
                d.EligibleForClick = false;
                // When another object owns the drag, the pressed one gets its pointer-up now and
                // is cleared, so Release does not send it a second one. If both are the same
                // object, its pointer-up waits for Release.
                if (d.PointerPress != d.PointerDrag)
                {
                    if (d.PointerPress.Alive()) UiDispatch.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                    d.EligibleForClick = false;
                    d.PointerPress = null;
                    d.RawPointerPress = null;
                }
            }
        }
        if (d.Dragging && moving && d.PointerDrag.Alive()) UiDispatch.Execute<IDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    /// <summary>
    /// The order is pointer-up, click, end of drag. The targets are cleared at the end, so
    /// releasing the same record again sends nothing.
    /// </summary>
    private void Release(PointerEventData d, bool mayClick)
    {
        var press = d.PointerPress;
        if (press.Alive()) UiDispatch.Execute<IPointerUpHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerUp(e));
        // A click needs the click handler now under the finger to be the very object stored at the
        // press. If a child took the press with a pointer-down handler and only its parent handles
        // clicks, the two differ and no click is sent.
        if (mayClick && press.Alive() && d.EligibleForClick && UiDispatch.HandlerOf<IPointerClickHandler>(d.PointerCurrentRaycast) == press)
        {
            d.ClickCount++;
            UiDispatch.Execute<IPointerClickHandler, PointerEventData>(press, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag.Alive()) UiDispatch.Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
    }

    /// <summary>
    /// The focus is read anew for each entry, because handling one key may move it. Entries that
    /// find no active input field in focus are dropped, not kept for later.
    /// </summary>
    private void ProcessKeys()
    {
        while (_keys.Count > 0)
        {
            var (text, key) = _keys.Dequeue();
            var sel = Selected;
            if (sel is null) continue;
            var field = sel.GetComponent<InputField>();
            if (field is null || !field.IsActiveAndEnabled) continue;
            if (text is not null) field.Type(text); else field.Key(key);
        }
    }

    public override void OnSceneLoaded(SceneHandle scene)
    {
        // A finger held across the load stays tracked but loses its targets, so later moves and
        // its release send nothing to objects of the previous press. No pointer-up or end of drag
        // is sent here.
        foreach (var d in _pointers.Values) { d.PointerPress = null; d.PointerDrag = null; d.Dragging = false; }
    }

    // ------------------------------------------------------------------ drawing

    public void CollectBillboards(List<WorldBillboard> into) { }

    /// <summary>Lays the canvases out and appends their drawing in screen pixels, lowest canvas first.</summary>
    public void CollectUi(UiDrawList into)
    {
        // Laid out again because the scene may have changed since the events were handled, so the
        // drawing shows the current state.
        UpdateLayout();
        for (int i = 0; i < _ordered.Count; i++)
        {
            var f = _frames[i];
            var c = f.Canvas;
            // Clip records are emitted whatever the alpha of the elements between them, so pushes
            // and pops stay paired in the draw list.
            foreach (var r in f.Records)
            {
                switch (r.Kind)
                {
                    case RecordKind.PushClip:
                        var box = ScreenBox(c, r.Clip);
                        into.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = box });
                        continue;
                    case RecordKind.PopClip:
                        into.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
                        continue;
                }
                var g = r.Graphic!;
                if (r.Alpha <= 0) continue;
                _mesh.Clear();
                g.PopulateMesh(_mesh, r.Rect);
                EmitMesh(c, r, into);
            }
        }
    }

    /// <summary>
    /// Quads go out before texts, so an element's text lies over its own quads. Both have their
    /// colour's alpha multiplied by the alpha inherited from the groups.
    /// </summary>
    private void EmitMesh(Canvas c, in Record r, UiDrawList into)
    {
        var m = r.ToCanvas;
        foreach (var q in _mesh.Quads)
        {
            var col = q.Color.WithAlpha(q.Color.A * r.Alpha);
            if (col.A <= 0) continue;
            // The single | runs all four projections. If one corner cannot be projected, the whole
            // quad is left out.
            if (!c.CanvasToScreen(Vector2.Transform(q.P0, m), out var p0) | !c.CanvasToScreen(Vector2.Transform(q.P1, m), out var p1)
                | !c.CanvasToScreen(Vector2.Transform(q.P2, m), out var p2) | !c.CanvasToScreen(Vector2.Transform(q.P3, m), out var p3)) continue;
            into.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, P0 = p0, P1 = p1, P2 = p2, P3 = p3, Uv0 = q.Uv0, Uv1 = q.Uv1, Color = col, Texture = q.Texture });
        }
        if (_mesh.Texts.Count == 0) return;
        // Text scales with the element: the vertical scale of its matrix and of the projection.
        foreach (var t in _mesh.Texts)
        {
            var col = t.Color.WithAlpha(t.Color.A * r.Alpha);
            if (col.A <= 0 || string.IsNullOrEmpty(t.Text)) continue;
            if (!c.CanvasToScreen(Vector2.Transform(t.TopLeft, m), out var top) | !c.CanvasToScreen(Vector2.Transform(t.Baseline, m), out var baseline)) continue;
            float asc = t.Ascent;
            // Compares the ascent on screen with the ascent in the mesh: 30 pixels for an ascent
            // of 20 gives 1.5, so size 24 is drawn at 36. An ascent of zero keeps the size and
            // avoids a division by zero.
            float scale = asc > 0 ? (top - baseline).Length() / asc : 1;
            into.Add(new UiDrawCommand { Kind = UiDrawKind.Text, P0 = top, P1 = baseline, Text = t.Text, FontSize = t.FontSize * scale, Font = t.Font, Color = col });
        }
    }

    private static Rect ScreenBox(Canvas c, Rect canvasClip)
    {
        // The clip in screen pixels: the canvas-space clip box's corners projected.
        Span<Vector2> pts = stackalloc Vector2[4];
        c.CanvasToScreen(new Vector2(canvasClip.XMin, canvasClip.YMin), out pts[0]);
        c.CanvasToScreen(new Vector2(canvasClip.XMax, canvasClip.YMin), out pts[1]);
        c.CanvasToScreen(new Vector2(canvasClip.XMax, canvasClip.YMax), out pts[2]);
        c.CanvasToScreen(new Vector2(canvasClip.XMin, canvasClip.YMax), out pts[3]);
        // Minimum and maximum are taken over all corners because a projection can turn or flip the
        // box, so no corner is certain to be the lowest.
        var min = Vector2.Min(Vector2.Min(pts[0], pts[1]), Vector2.Min(pts[2], pts[3]));
        var max = Vector2.Max(Vector2.Max(pts[0], pts[1]), Vector2.Max(pts[2], pts[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
