/*
 * Turns finger drags on a widget into camera moves that depend on distance, not time.
 * DragControlBase passes each drag event's delta to the abstract Move, where a subclass scales it
 * for one OrbitCamera call. Without a camera the drag moves nothing, but icon and CompletedEvent
 * still work.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>A widget that moves the camera by the distance the finger is dragged on it; its icon brightens while pressed.</summary>
public abstract class DragControlBase : CompletedEventGO, IEndDragHandler, IPointerUpHandler, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public Image? Icon;
    private Color _Color;

    protected override void Awake()
    {
        if (Icon is not null) _Color = Icon.Color;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (Icon is not null) Icon.Color = _Color;
        RaiseCompleted();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (Icon is not null) Icon.Color = _Color;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        // Computed from the saved colour, so repeated presses do not compound: alpha 0.4 becomes
        // 0.8 each time.
        if (Icon is not null) Icon.Color = _Color with { A = 2 * _Color.A };
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (Orbit is { } orbit) Move(orbit, e.Delta, W);
    }

    /// <summary>One drag event of d pixels on a screen w pixels wide.</summary>
    protected abstract void Move(OrbitCamera orbit, Vector2 d, float w);
}

public class PanDragControl : DragControlBase
{
    /// <summary>
    /// Units per screen width: 50 pixels on a 1000 pixel screen pan by 50 * 20 / 1000 = 1.
    /// </summary>
    public const float Coef = 20.0f;
    protected override void Move(OrbitCamera orbit, Vector2 d, float w) => orbit.Pan(d.X * Coef / w, d.Y * Coef / w);
}

public class VerticalDragControl : DragControlBase
{
    public const float Coef = 20.0f;
    protected override void Move(OrbitCamera orbit, Vector2 d, float w) => orbit.UpDown(d.Y * Coef / w);
}

public class ZoomDragControl : DragControlBase
{
    /// <summary>
    /// Zoom per pixel: d.Y = 10 gives -0.1, a tenth of the zoom range closer.
    /// </summary>
    public const float Coef = 0.01f;
    protected override void Move(OrbitCamera orbit, Vector2 d, float w) => orbit.ZoomDelta(-Coef * d.Y);
}
