using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess;

/// <summary>
/// Turns touches on the screen element it sits on into moves of <see cref="ChessCamera"/>: one
/// pointer rotates as it drags, two pinch-zoom and pan once a frame after the pointer events;
/// the mouse wheel zooms. At most two pointers are tracked, in the order they went down.
/// </summary>
public sealed class ChessCameraController : Component,
    IDragHandler, IInitializePotentialDragHandler, IPointerDownHandler, IPointerUpHandler, IEndDragHandler
{
    public const float ZoomCoef = 1.0f;
    public const float PanCoef = 3.0f;
    /// <summary>Zoom per notch of the mouse wheel; a notch up brings the camera closer.</summary>
    public const float WheelZoomCoef = 0.1f;

    /// <summary>Raised at the end of every drag when set.</summary>
    public Action? CompletedEvent;

    /// <summary>One tracked pointer: its identifier, last screen position and its movement in its last event.</summary>
    public sealed class PointerData
    {
        public int ID;
        public Vector2 Position;
        public Vector2 Delta;
        /// <summary>The frame of <see cref="Delta"/>: a finger that has not moved this frame has moved by nothing.</summary>
        public long Frame;
        /// <summary>Lifted this frame from a two-finger gesture: kept until the frame's gesture is taken.</summary>
        public bool Lifted;
    }

    private List<PointerData> _Pointers = new();
    /// <summary>The frame in which a finger of two last moved.</summary>
    private long _TwoFingerFrame = -1;

    /// <summary>The tracked pointers, in the order they went down.</summary>
    public IReadOnlyList<PointerData> Pointers => _Pointers;

    protected override void Awake() => _Pointers = new List<PointerData>();

    protected override void OnEnable() => _Pointers.Clear();

    protected override void OnApplicationPause(bool paused) => _Pointers.Clear();

    /// <summary>Runs after this frame's pointer events and before the camera's late pass.</summary>
    protected override void Update()
    {
        if (ChessCamera.Instance is not { } camera) { DropLifted(); return; }
        if (_TwoFingerFrame == Time.FrameCount && _Pointers.Count == 2) TwoFingers(camera);
        DropLifted();
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) camera.ZoomDelta(-wheel * WheelZoomCoef);
    }

    /// <summary>The drag starts without the movement threshold, so the first movement already turns the camera.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (HasLifted())
        {
            // A finger lands in the frame a two-finger gesture ended: that gesture is taken first.
            if (_TwoFingerFrame == Time.FrameCount && _Pointers.Count == 2 && ChessCamera.Instance is { } camera) TwoFingers(camera);
            _TwoFingerFrame = -1;
            DropLifted();
        }
        if (_Pointers.Count >= 2) return;
        _Pointers.Add(new PointerData { ID = eventData.PointerId, Position = eventData.Position, Delta = eventData.Delta, Frame = Time.FrameCount });
    }

    /// <summary>
    /// A finger of two stays tracked, marked lifted, until this frame's gesture is taken: the
    /// desktop lifts both touches of a pinch in one frame, and the other finger's last movement
    /// belongs to the two-finger gesture, not to a one-finger turn.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        int i = IndexOf(eventData.PointerId);
        if (i < 0) return;
        if (_Pointers.Count == 2) _Pointers[i].Lifted = true;
        else _Pointers.RemoveAt(i);
    }

    public void OnEndDrag(PointerEventData eventData) => CompletedEvent?.Invoke();

    public void OnDrag(PointerEventData eventData)
    {
        int i = IndexOf(eventData.PointerId);
        if (i < 0) return;
        var p = _Pointers[i];
        p.Position = eventData.Position;
        p.Delta = eventData.Delta;
        p.Frame = Time.FrameCount;
        if (_Pointers.Count == 1 && !p.Lifted)
        {
            if (ChessCamera.Instance is { } camera) camera.Rotate(eventData.Delta.X / Width, -eventData.Delta.Y / Width);
            return;
        }
        // Two fingers: the pinch and the pan are taken once, from both fingers' movement of this frame.
        _TwoFingerFrame = Time.FrameCount;
    }

    /// <summary>
    /// The two-finger gesture of this frame: the change of the fingers' distance zooms (spreading
    /// brings the camera closer), their summed movement pans (the board follows the fingers). Only
    /// this frame's movement counts: a resting finger moved by nothing, and a finger's movement is
    /// counted once even when both fingers' events arrive in one frame.
    /// </summary>
    private void TwoFingers(ChessCamera camera)
    {
        float w = Width;
        PointerData a = _Pointers[0], b = _Pointers[1];
        Vector2 d0 = MovedThisFrame(a), d1 = MovedThisFrame(b);
        float previous = Vector2.Distance(a.Position - d0, b.Position - d1);
        float current = Vector2.Distance(a.Position, b.Position);
        camera.ZoomDelta((previous - current) / w * ZoomCoef);
        var pan = (d0 + d1) / w * -PanCoef;
        camera.Pan(pan.X, pan.Y);
    }

    private static float Width => Math.Max(1, Screen.Width);

    private static Vector2 MovedThisFrame(PointerData p) => p.Frame == Time.FrameCount ? p.Delta : Vector2.Zero;

    private bool HasLifted()
    {
        foreach (var p in _Pointers) if (p.Lifted) return true;
        return false;
    }

    private void DropLifted()
    {
        for (int i = _Pointers.Count - 1; i >= 0; i--)
            if (_Pointers[i].Lifted) _Pointers.RemoveAt(i);
    }

    /// <summary>The tracked finger with this identifier that is still down.</summary>
    private int IndexOf(int id)
    {
        for (int i = 0; i < _Pointers.Count; i++)
            if (_Pointers[i].ID == id && !_Pointers[i].Lifted) return i;
        return -1;
    }
}
