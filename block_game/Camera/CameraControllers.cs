using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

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
