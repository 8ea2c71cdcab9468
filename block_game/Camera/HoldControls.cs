/*
 * Moves the camera for as long as a finger holds a widget, even when the finger is still. The
 * pointer handlers record which finger holds the control and its latest screen position; each
 * frame Update turns that position into an offset and passes it to the subclass's Move with the
 * frame time. The first finger down owns the control until its release, and events of other
 * fingers are ignored.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>A widget held by one finger that moves the camera each frame at a speed set by how far from its centre the finger is.</summary>
public abstract class DragControlBase2 : CompletedEventGO, IPointerUpHandler, IPointerDownHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public const int NoPointer = int.MinValue;
    public Image? Icon;
    private Color _Color;
    private int _PointerID = NoPointer;
    private RectTransform? _RT;
    private Camera? _TouchCamera;
    private Vector2 _TouchPosition;

    public bool Captured => _PointerID != NoPointer;

    protected override void Awake()
    {
        if (Engine.Require().Screen.IsEditor && Icon is not null) Icon.Enabled = false;
        _PointerID = NoPointer;
        _RT = GetComponent<RectTransform>();
        if (Icon is not null) _Color = Icon.Color;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (_PointerID != NoPointer) return;
        _PointerID = e.PointerId;
        _TouchCamera = e.PressEventCamera;
        _TouchPosition = e.Position;
        if (Icon is not null) Icon.Color = _Color with { A = 2 * _Color.A };
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.PointerId != _PointerID) return;
        e.UseDragThreshold = false;
        _TouchPosition = e.Position;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _PointerID) _TouchPosition = e.Position;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != _PointerID) return;
        // Cleared before CompletedEvent is raised, so its handlers already see Captured as false.
        _PointerID = NoPointer;
        if (Icon is not null) Icon.Color = _Color;
        RaiseCompleted();
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        // After a release the id is NoPointer, so an end of drag that follows stops here and
        // CompletedEvent is not raised again.
        if (e.PointerId != _PointerID) return;
        if (Icon is not null) Icon.Color = _Color;
        RaiseCompleted();
    }

    /// <summary>The held point in the control's rectangle, each axis from -1 to 1 about its centre; false when nothing is held or the point cannot be found.</summary>
    protected bool Offset(out Vector2 n)
    {
        n = default;
        if (_PointerID == NoPointer || _RT is null) return false;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(_RT, _TouchPosition, _TouchCamera, out var p)) return false;
        var size = _RT.Rect.Size;
        // At width 200, x = 50 gives 0.5, and x = 150 is clamped from 1.5 to 1. The 1e-6 floor
        // prevents division by zero on an empty rectangle.
        n = new Vector2(Math.Clamp(2 * p.X / Math.Max(1e-6f, size.X), -1f, 1f), Math.Clamp(2 * p.Y / Math.Max(1e-6f, size.Y), -1f, 1f));
        return true;
    }

    protected override void Update()
    {
        if (Orbit is { } orbit && Offset(out var n)) Move(orbit, n, Time.DeltaTime);
    }

    protected abstract void Move(OrbitCamera orbit, Vector2 n, float dt);
}

public class PanDragControl2 : DragControlBase2
{
    /// <summary>
    /// Units per second at full offset: n.X = 0.5 over a 0.02 s frame pans 0.15.
    /// </summary>
    public const float PanSpeed = 15.0f;
    protected override void Move(OrbitCamera orbit, Vector2 n, float dt) => orbit.Pan(n.X * PanSpeed * dt, n.Y * PanSpeed * dt);
}

public class VerticalDragControl2 : DragControlBase2
{
    public const float VerticalSpeed = 10.0f;
    protected override void Move(OrbitCamera orbit, Vector2 n, float dt) => orbit.UpDown(n.Y * VerticalSpeed * dt);
}

public class ZoomDragControl2 : DragControlBase2
{
    /// <summary>
    /// At full offset the whole zoom range takes one second; a positive n.Y brings the camera
    /// closer.
    /// </summary>
    public const float ZoomSpeed = 1.0f;
    protected override void Move(OrbitCamera orbit, Vector2 n, float dt) => orbit.ZoomDelta(-n.Y * ZoomSpeed * dt);
}
