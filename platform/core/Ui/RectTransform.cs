using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The UI rectangle of an object, beside its Transform: anchors (fractions of the parent's
/// rectangle), pivot, anchored position (pivot offset from the anchor reference point) and
/// size delta (size beyond the anchors' span). The object's local position follows the layout;
/// writing the Transform's local position moves the anchored position with it.
/// </summary>
public sealed partial class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    private bool _written;
    private Vector2 _writtenLocal;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Sets the size along the anchors' span (the size delta needed for this size).</summary>
    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parent = ParentRectSize();
        SizeDelta = size - (AnchorMax - AnchorMin) * parent;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    private Vector2 ParentRectSize()
    {
        var p = ParentRect;
        return p is null ? Vector2.Zero : p.Rect.Size;
    }

    /// <summary>The parent object's rectangle, or none at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this rectangle belongs to (the nearest enabled canvas at or above it).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(true) is { } c ? c.RootCanvas : null;

    /// <summary>The rectangle in its own space, relative to the pivot (so x = -pivot.x × width).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(out _);
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Size computed from the parent's rectangle; the anchor reference point is the pivot's place in the parent's space.</summary>
    internal Vector2 ComputeSize(out Vector2 anchorRef)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot)
        {
            anchorRef = Vector2.Zero;
            return canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? canvas.CanvasSize : SizeDelta;
        }
        var parent = ParentRect;
        if (parent is null) { anchorRef = AnchoredPosition; return SizeDelta; }
        return Place(parent.Rect, out anchorRef);
    }

    /// <summary>Size and anchor reference point inside a parent rectangle (given relative to the parent's pivot).</summary>
    internal Vector2 Place(in Rect parent, out Vector2 anchorRef)
    {
        var pMin = parent.Position;
        var aMin = pMin + AnchorMin * parent.Size;
        var aMax = pMin + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        anchorRef = aMin + (aMax - aMin) * Pivot;
        return size;
    }

    /// <summary>Keeps the anchored position and the Transform's local position in step (called by the layout pass).</summary>
    internal Vector2 SyncLocalPosition(Vector2 anchorRef)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var local2 = new Vector2(lp.X, lp.Y);
        if (_written && local2 != _writtenLocal) AnchoredPosition = local2 - anchorRef;
        var target = anchorRef + AnchoredPosition;
        if (!_written || target != local2) t.LocalPosition = new Vector3(target, lp.Z);
        _written = true;
        _writtenLocal = target;
        return target;
    }

    /// <summary>Local-to-parent 2D matrix from a local position and the Transform's scale and z rotation.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 localPosition)
    {
        var t = Transform;
        var s = t.LocalScale;
        var rz = t.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (!rz.IsIdentity)
        {
            float angle = 2 * MathF.Atan2(rz.Z, rz.W);
            m *= Matrix3x2.CreateRotation(angle);
        }
        m *= Matrix3x2.CreateTranslation(localPosition);
        return m;
    }

    /// <summary>This rectangle's space to its root canvas's space (computed up the parent chain).</summary>
    public Matrix3x2 LocalToCanvasMatrix()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot) return Matrix3x2.Identity;
        var parent = ParentRect;
        ComputeSize(out var anchorRef);
        var m = LocalMatrix(anchorRef + AnchoredPosition);
        return parent is null ? m : m * parent.LocalToCanvasMatrix();
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right (false when not on a visible canvas).</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas;
        var r = Rect;
        if (canvas is null) return false;
        canvas.Prepare();
        var m = LocalToCanvasMatrix();
        Vector2 a = new(r.XMin, r.YMin), b = new(r.XMin, r.YMax), c = new(r.XMax, r.YMax), d = new(r.XMax, r.YMin);
        return canvas.CanvasToScreen(Vector2.Transform(a, m), out corners[0])
            & canvas.CanvasToScreen(Vector2.Transform(b, m), out corners[1])
            & canvas.CanvasToScreen(Vector2.Transform(c, m), out corners[2])
            & canvas.CanvasToScreen(Vector2.Transform(d, m), out corners[3]);
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point, in the rectangle's local space
    /// (relative to its pivot). False when the rectangle is on no canvas, or the point's ray
    /// misses the plane of a world-space canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!rect.Alive()) return false;
        var canvas = rect.Canvas;
        if (canvas is null) return false;
        if (!canvas.ScreenToCanvas(screenPoint, camera, out var cp)) return false;
        if (!Matrix3x2.Invert(rect.LocalToCanvasMatrix(), out var inv)) return false;
        localPoint = Vector2.Transform(cp, inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);

    /// <summary>
    /// Places the object's local position from the authored rectangle at creation, so that a
    /// later write of the local position (a screen resetting itself to its parent's centre in its
    /// own creation step) is seen as a move. Tops of UI trees keep their own placement.
    /// </summary>
    protected internal override void Awake()
    {
        if (GameObject.GetComponent<Canvas>() is not null || ParentRect is null) return;
        ComputeSize(out var anchorRef);
        SyncLocalPosition(anchorRef);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _written = false;
    }
}

/// <summary>Runs the layout groups under a rectangle at once and brings its rectangles up to date.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (!root.Alive()) return;
        UiLayout.RunGroups(root.Transform);
    }
}
