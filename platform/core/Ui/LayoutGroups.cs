using System.Numerics;

namespace Korvane.Platform;

/// <summary>Optional sizes of a layout group's child.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout;
    /// <summary>Preferred size; negative keeps the rectangle's own size.</summary>
    public float PreferredWidth = -1, PreferredHeight = -1;
    /// <summary>Share of the spare room when the group expands its children (0 takes none).</summary>
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

public sealed class Padding
{
    public float Left, Right, Top, Bottom;
}

/// <summary>Base of the layout groups: arranges the active children of its object inside its rectangle.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();

    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
        {
            var child = all[i];
            if (!child.GameObject.ActiveInHierarchy) continue;
            var rt = UiLayout.RectOf(child.GameObject);
            if (rt is null) continue;
            var le = child.GameObject.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true } && le.Enabled) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>Sets the children's anchors, positions and sizes for this rectangle (local space, relative to the pivot).</summary>
    internal abstract void Arrange(Rect rect);

    protected static Vector2 ChildSize(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        // The group collapses its children's anchors, so the size delta is the size.
        var s = rt.SizeDelta;
        if (le is not null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) s.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) s.Y = le.PreferredHeight;
        }
        return s;
    }

    protected static float Flexible(RectTransform rt, bool horizontal)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.Enabled) return -1;
        return horizontal ? le.FlexibleWidth : le.FlexibleHeight;
    }

    /// <summary>Places a child with its top-left corner at (x, y) of the group's rectangle (y measured down from the top), at a size.</summary>
    protected static void Place(RectTransform child, float x, float yFromTop, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        // Anchor reference point is the parent's top-left corner.
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -yFromTop - size.Y * (1 - child.Pivot.Y));
    }

    protected float AlignX(float content, float room) => ((int)ChildAlignment % 3) switch { 0 => 0, 1 => (room - content) / 2, _ => room - content };
    protected float AlignY(float content, float room) => ((int)ChildAlignment / 3) switch { 0 => 0, 1 => (room - content) / 2, _ => room - content };
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>The group sets its children's size along the axis and across it.</summary>
    public bool ChildControlWidth, ChildControlHeight;
    /// <summary>Spare room is shared among the children (when the group controls that size).</summary>
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    protected abstract bool Horizontal { get; }

    internal override void Arrange(Rect rect)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        bool h = Horizontal;
        float innerW = rect.Width - Padding.Left - Padding.Right, innerH = rect.Height - Padding.Top - Padding.Bottom;
        float along = h ? innerW : innerH;
        Span<Vector2> sizes = kids.Count <= 64 ? stackalloc Vector2[kids.Count] : new Vector2[kids.Count];
        float total = 0, flexSum = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = ChildSize(kids[i]);
            if (h && ChildControlHeight && ChildForceExpandHeight) s.Y = innerH;
            if (!h && ChildControlWidth && ChildForceExpandWidth) s.X = innerW;
            sizes[i] = s;
            total += h ? s.X : s.Y;
            float f = Flexible(kids[i], h);
            flexSum += f > 0 ? f : (h ? ChildForceExpandWidth && ChildControlWidth : ChildForceExpandHeight && ChildControlHeight) ? 1 : 0;
        }
        total += Spacing * (kids.Count - 1);
        float spare = along - total;
        bool controlAlong = h ? ChildControlWidth : ChildControlHeight;
        if (controlAlong && spare > 0 && flexSum > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float f = Flexible(kids[i], h);
                if (f <= 0) f = (h ? ChildForceExpandWidth : ChildForceExpandHeight) ? 1 : 0;
                float add = spare * f / flexSum;
                if (h) sizes[i].X += add; else sizes[i].Y += add;
            }
            total = along;
        }
        float pos = h ? Padding.Left + AlignX(total, innerW) : Padding.Top + AlignY(total, innerH);
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            if (h)
            {
                float y = Padding.Top + AlignY(s.Y, innerH);
                Place(kids[i], pos, y, s);
                pos += s.X + Spacing;
            }
            else
            {
                float x = Padding.Left + AlignX(s.X, innerW);
                Place(kids[i], x, pos, s);
                pos += s.Y + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => true; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => false; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    internal override void Arrange(Rect rect)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        float innerW = rect.Width - Padding.Left - Padding.Right, innerH = rect.Height - Padding.Top - Padding.Bottom;
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (kids.Count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        cols = Math.Min(cols, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        float w = cols * CellSize.X + (cols - 1) * Spacing.X, hgt = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + AlignX(w, innerW), y0 = Padding.Top + AlignY(hgt, innerH);
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
