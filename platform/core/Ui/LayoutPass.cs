using System.Numerics;

namespace Korvane.Platform;

/// <summary>The UI components of one object, looked up once and again when its component list changes.</summary>
internal struct UiParts
{
    public Graphic? Graphic;
    public CanvasGroup? Group;
    public LayoutGroup? Layout;
    /// <summary>What clips the subtree to the object's rectangle: a mask, or a scroll view, which always clips its content to its viewport.</summary>
    public Component? Mask;
    public Canvas? Canvas;
    public GraphicRaycaster? Raycaster;
}

public sealed partial class RectTransform
{
    private int _partsCount = -1;
    private UiParts _parts;

    internal UiParts Parts()
    {
        var list = GameObject.Components;
        if (list.Count != _partsCount || Stale(_parts.Graphic) || Stale(_parts.Group) || Stale(_parts.Layout) || Stale(_parts.Mask) || Stale(_parts.Canvas) || Stale(_parts.Raycaster))
        {
            _parts = default;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case Graphic g when _parts.Graphic is null: _parts.Graphic = g; break;
                    case CanvasGroup cg when _parts.Group is null: _parts.Group = cg; break;
                    case LayoutGroup lg when _parts.Layout is null: _parts.Layout = lg; break;
                    case RectMask m when _parts.Mask is null: _parts.Mask = m; break;
                    case ScrollSnap sv when _parts.Mask is null: _parts.Mask = sv; break;
                    case Canvas cv when _parts.Canvas is null: _parts.Canvas = cv; break;
                    case GraphicRaycaster gr when _parts.Raycaster is null: _parts.Raycaster = gr; break;
                }
            }
            _partsCount = list.Count;
        }
        return _parts;
    }

    private static bool Stale(Component? c) => c is not null && c.IsDestroyed;
}

internal static class UiLayout
{
    public static RectTransform? RectOf(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform rt && !rt.IsDestroyed) return rt;
        return null;
    }

    /// <summary>Runs every enabled layout group at or under a transform, top down.</summary>
    public static void RunGroups(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var rt = RectOf(t.GameObject);
        if (rt is not null && rt.Parts().Layout is { } lg && lg.IsActiveAndEnabled) lg.Arrange(rt.Rect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RunGroups(children[i]);
    }
}
