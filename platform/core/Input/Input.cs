using System.Numerics;

namespace Korvane.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch (or the mouse as touch 0) in this frame. Screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 PressPosition);

public enum PointerEventKind { Down, Move, Up }

/// <summary>A raw pointer change from a host or a test, applied at the start of the next frame.</summary>
public readonly record struct PointerInput(PointerEventKind Kind, int Id, Vector2 Position);

/// <summary>
/// Touch and pointer state for the frame. Hosts enqueue raw pointer changes; each frame
/// turns them into touches with phases and per-frame deltas. A press and its release never
/// fall into one frame: the release waits for the next, so a quick tap is never lost.
/// </summary>
public sealed class InputState
{
    private readonly Queue<PointerInput> _queue = new();
    private readonly List<PointerInput> _carry = new();
    private readonly Dictionary<int, PointerSlot> _slots = new();
    private readonly List<Touch> _touches = new();
    private readonly List<int> _ids = new();
    private readonly HashSet<int> _pressedThisFrame = new();
    private readonly HashSet<int> _blocked = new();

    private sealed class PointerSlot
    {
        public Vector2 Position, Previous, PressPosition;
        public bool Down, WasDown;
    }

    /// <summary>Slots of released pointers, taken again by the next new pointer: a tap makes no garbage.</summary>
    private readonly Stack<PointerSlot> _spareSlots = new();

    private PointerSlot NewSlot(Vector2 position)
    {
        if (!_spareSlots.TryPop(out var s)) s = new PointerSlot();
        s.Position = s.Previous = position;
        s.PressPosition = Vector2.Zero;
        s.Down = s.WasDown = false;
        return s;
    }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    /// <summary>The mouse (pointer 0) position, also when no button is held.</summary>
    public Vector2 MousePosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    private Vector2 _pendingScroll;
    public bool TouchSupported { get; set; } = true;
    public bool MultiTouchEnabled { get; set; } = true;

    public void Enqueue(PointerInput input) => _queue.Enqueue(input);
    public void Down(int id, Vector2 position) => Enqueue(new(PointerEventKind.Down, id, position));
    public void Move(int id, Vector2 position) => Enqueue(new(PointerEventKind.Move, id, position));
    public void Up(int id, Vector2 position) => Enqueue(new(PointerEventKind.Up, id, position));
    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Hover position of the mouse without a press.</summary>
    public void Hover(Vector2 position)
    {
        if (!_slots.TryGetValue(0, out var s) || !s.Down) MousePosition = position;
    }

    public bool IsDown(int id) => _slots.TryGetValue(id, out var s) && s.Down;
    public bool WentDown(int id) => _slots.TryGetValue(id, out var s) && s.Down && !s.WasDown;
    public bool WentUp(int id) => _slots.TryGetValue(id, out var s) && !s.Down && s.WasDown;

    public bool GetMouseButton(int button) => button == 0 && IsDown(0);
    public bool GetMouseButtonDown(int button) => button == 0 && WentDown(0);
    public bool GetMouseButtonUp(int button) => button == 0 && WentUp(0);

    internal void BeginFrame(long frame)
    {
        // Forget pointers released last frame.
        _ids.Clear();
        foreach (var (id, s) in _slots) if (!s.Down && !s.WasDown) _ids.Add(id);
        foreach (var id in _ids) if (_slots.Remove(id, out var gone)) _spareSlots.Push(gone);
        foreach (var s in _slots.Values) { s.WasDown = s.Down; s.Previous = s.Position; }

        _pressedThisFrame.Clear();
        foreach (var c in _carry) _queue.Enqueue(c);
        _carry.Clear();
        int n = _queue.Count;
        var blocked = _blocked;
        blocked.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = _queue.Dequeue();
            if (blocked.Contains(e.Id)) { _carry.Add(e); continue; }
            if (!_slots.TryGetValue(e.Id, out var s)) _slots[e.Id] = s = NewSlot(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (s.Down) { s.Position = e.Position; break; }
                    if (s.WasDown) { blocked.Add(e.Id); _carry.Add(e); break; } // released this frame: press again next frame
                    s.Down = true; s.Position = e.Position; s.Previous = e.Position; s.PressPosition = e.Position;
                    _pressedThisFrame.Add(e.Id);
                    break;
                case PointerEventKind.Move:
                    s.Position = e.Position;
                    break;
                case PointerEventKind.Up:
                    if (_pressedThisFrame.Contains(e.Id)) { blocked.Add(e.Id); _carry.Add(e); break; }
                    s.Position = e.Position; s.Down = false;
                    break;
            }
        }
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;

        _touches.Clear();
        _ids.Clear();
        foreach (var id in _slots.Keys) _ids.Add(id);
        _ids.Sort();
        foreach (var id in _ids)
        {
            var s = _slots[id];
            TouchPhase phase;
            if (s.Down && !s.WasDown) phase = TouchPhase.Began;
            else if (s.Down) phase = s.Position == s.Previous ? TouchPhase.Stationary : TouchPhase.Moved;
            else if (s.WasDown) phase = TouchPhase.Ended;
            else continue;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : s.Position - s.Previous;
            _touches.Add(new Touch(id, s.Position, delta, phase, s.PressPosition));
        }
        if (_slots.TryGetValue(0, out var mouse)) MousePosition = mouse.Position;
    }
}

/// <summary>Static view of this frame's input for game code.</summary>
public static class Input
{
    private static InputState S => Engine.Require().Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool TouchSupported => S.TouchSupported;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.ScrollDelta;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
