using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>Base of the camera controls that tell when a gesture on them ended.</summary>
public class CompletedEventGO : Component
{
    public Action? CompletedEvent;

    protected void RaiseCompleted() => CompletedEvent?.Invoke();

    protected static OrbitCamera? Orbit => BlockWorld.Instance?.OrbitCamera;

    /// <summary>The screen width in pixels, the unit of every drag (never 0).</summary>
    protected static float W => Math.Max(1, Screen.Width);

    /// <summary>The pinch amount of two fingers: the distance before their latest movement minus the distance now, over the width.</summary>
    public static float Pinch(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1, float width)
    {
        float before = Vector2.Distance(p0 - d0, p1 - d1);
        float now = Vector2.Distance(p0, p1);
        return (before - now) / width;
    }
}

/// <summary>
/// Reads the touch screen each frame: one finger turns the orbit, two fingers pinch-zoom it.
/// On the desktop the mouse is the one finger, the mirrored second touch makes the pinch, and
/// the wheel zooms.
/// </summary>
public class BlockCameraController : Component
{
    public const float ZoomCoef = 1.0f;
    /// <summary>Zoom per wheel notch (desktop only).</summary>
    public const float WheelZoom = 0.05f;

    protected override void Update()
    {
        if (BlockWorld.Instance?.OrbitCamera is not { } orbit) return;
        float w = Math.Max(1, Screen.Width);
        ZoomByWheel(orbit);
        if (!Input.TouchSupported) return;
        if (Input.TouchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            orbit.ZoomDelta(CompletedEventGO.Pinch(t0.Position, t0.DeltaPosition, t1.Position, t1.DeltaPosition, w) * ZoomCoef);
        }
        else if (Input.TouchCount == 1)
        {
            var d = Input.GetTouch(0).DeltaPosition;
            orbit.Rotate(d.X / w, -d.Y / w);
        }
    }

    /// <summary>The mouse wheel zooms wherever a pinch does: a notch up brings the camera closer.</summary>
    public static void ZoomByWheel(OrbitCamera orbit)
    {
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) orbit.ZoomDelta(-wheel * WheelZoom);
    }
}

/// <summary>
/// A screen element over the free area: tracks up to two pointers; one turns the orbit, two
/// pinch-zoom it; the mouse wheel zooms while it is on.
/// </summary>
public class BlockCameraController2 : CompletedEventGO, IDragHandler, IInitializePotentialDragHandler, IPointerDownHandler, IPointerUpHandler, IEndDragHandler
{
    public sealed class PointerData
    {
        public int ID;
        public Vector2 Position;
        public Vector2 Delta;
        /// <summary>Lifted from a pinch in frame <see cref="LiftedFrame"/>: kept as the other finger's end point until that frame is over.</summary>
        public bool Lifted;
        public long LiftedFrame;
    }

    public const float ZoomCoef = 1.0f;
    private List<PointerData> _Pointers = null!;

    /// <summary>The fingers tracked and still down.</summary>
    public int TrackedPointers
    {
        get
        {
            int n = 0;
            if (_Pointers is not null) foreach (var p in _Pointers) if (!p.Lifted) n++;
            return n;
        }
    }

    protected override void Awake() => _Pointers = new List<PointerData>();

    protected override void OnEnable() => _Pointers?.Clear();

    protected override void OnApplicationPause(bool paused) => _Pointers?.Clear();

    protected override void Update()
    {
        DropLifted(Time.FrameCount + 1);
        if (Orbit is { } orbit) BlockCameraController.ZoomByWheel(orbit);
    }

    public void OnPointerDown(PointerEventData e)
    {
        DropLifted(Time.FrameCount + 1);
        if (_Pointers.Count < 2) _Pointers.Add(new PointerData { ID = e.PointerId, Position = e.Position, Delta = e.Delta });
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>
    /// One finger turns by its movement. Of two, each drag event zooms by the change of their
    /// distance that this event's own movement makes, the other finger standing where it is: a
    /// resting finger adds nothing, and the events of one frame add up to the frame's whole
    /// change, whichever finger moves first.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        DropLifted(Time.FrameCount);
        int i = IndexOf(e.PointerId);
        if (i < 0) return;
        var entry = _Pointers[i];
        entry.Position = e.Position;
        entry.Delta = e.Delta;
        if (Orbit is not { } orbit) return;
        if (_Pointers.Count == 1) orbit.Rotate(e.Delta.X / W, -e.Delta.Y / W);
        else if (_Pointers.Count == 2)
        {
            var other = _Pointers[1 - i];
            orbit.ZoomDelta(Pinch(entry.Position, entry.Delta, other.Position, Vector2.Zero, W) * ZoomCoef);
        }
    }

    /// <summary>
    /// A finger of two stays as the other's partner until its frame is over: the desktop lifts
    /// both touches of a pinch in one frame, and the other finger's last movement still belongs
    /// to the pinch, not to a one-finger turn.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        int i = IndexOf(e.PointerId);
        if (i < 0) return;
        if (_Pointers.Count == 2)
        {
            _Pointers[i].Lifted = true;
            _Pointers[i].LiftedFrame = Time.FrameCount;
        }
        else _Pointers.RemoveAt(i);
    }

    /// <summary>Forgets the lifted fingers of frames before <paramref name="frame"/>.</summary>
    private void DropLifted(long frame)
    {
        for (int i = _Pointers.Count - 1; i >= 0; i--)
            if (_Pointers[i].Lifted && _Pointers[i].LiftedFrame < frame) _Pointers.RemoveAt(i);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _Pointers.Count; i++)
            if (_Pointers[i].ID == id && !_Pointers[i].Lifted) return i;
        return -1;
    }

    public void OnEndDrag(PointerEventData e) => RaiseCompleted();
}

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
    public const float Coef = 0.01f;
    protected override void Move(OrbitCamera orbit, Vector2 d, float w) => orbit.ZoomDelta(-Coef * d.Y);
}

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
        _PointerID = NoPointer;
        if (Icon is not null) Icon.Color = _Color;
        RaiseCompleted();
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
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
    public const float ZoomSpeed = 1.0f;
    protected override void Move(OrbitCamera orbit, Vector2 n, float dt) => orbit.ZoomDelta(-n.Y * ZoomSpeed * dt);
}
