using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The mouse as touch 0 (screen pixels, origin bottom-left). While a modifier key (left or
/// right Ctrl or Alt) is held with the button, touch 1 follows the mirror image about the
/// window centre, so a drag pinches. While Shift is held instead, touch 1 starts at that mirror
/// image and then moves alongside the mouse, so a drag pans two-fingered. The wheel scrolls.
/// The button's presses and releases come from the display's own events where it has them,
/// so none is lost between two frames. Typed characters and the editing keys go to the
/// selected UI input field.
/// </summary>
internal sealed class DesktopInput
{
    public const int MirrorId = 1;
    private bool _down0, _down1, _parallel1;
    private Vector2 _last0, _last1, _offset1;
    private readonly X11ButtonEvents? _events;
    private readonly ButtonPresses _presses = new();
    private readonly List<bool> _raw = new(), _edges = new();

    /// <summary>With a source of button events, every press and release reaches the game; without, the button is sampled once a frame.</summary>
    public DesktopInput(X11ButtonEvents? events = null) => _events = events;

    /// <summary>Reads raylib's state of this frame and enqueues the changes, in the game's area's frame.</summary>
    public void Poll(InputState input, GameArea area)
    {
        int width = area.Width, height = area.Height;
        var m = area.FromWindow(Raylib.GetMousePosition());
        _edges.Clear();
        bool button;
        if (_events is not null)
        {
            _raw.Clear();
            _events.Drain(_raw);
            _presses.Filter(_raw, Raylib.IsCursorOnScreen(), _edges);
            button = _presses.Down;
        }
        else button = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool modifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool parallel = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var wheel = Raylib.GetMouseWheelMoveV();
        Apply(input, WorldFrame.FlipY(m, height), _edges, button, modifier, wheel, width, height, parallel);
    }

    /// <summary>While the game stands still: button events are let go of, so none is handed over late; a release still ends a held press.</summary>
    public void Discard()
    {
        if (_events is null) return;
        _raw.Clear();
        _events.Drain(_raw);
        _edges.Clear();
        _presses.Filter(_raw, cursorOnWindow: false, _edges);
    }

    private static readonly (KeyboardKey Key, UiKey Ui)[] EditingKeys =
    [
        (KeyboardKey.Backspace, UiKey.Backspace), (KeyboardKey.Delete, UiKey.Delete), (KeyboardKey.Enter, UiKey.Enter),
        (KeyboardKey.KpEnter, UiKey.Enter), (KeyboardKey.Escape, UiKey.Escape), (KeyboardKey.Left, UiKey.Left),
        (KeyboardKey.Right, UiKey.Right), (KeyboardKey.Home, UiKey.Home), (KeyboardKey.End, UiKey.End),
    ];

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Hands this frame's typed text and editing keys (with key repeat) to the UI.</summary>
    public void PollKeyboard(UiModule? ui)
    {
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (ui is null) return;
        if (_typed.Length > 0) ui.TypeText(_typed.ToString());
        foreach (var (key, uiKey) in EditingKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) ui.PressKey(uiKey);
    }

    /// <summary>The mapping itself, apart from raylib, so it can be checked without a window.</summary>
    internal void Apply(InputState input, Vector2 p, bool button, bool modifier, Vector2 wheel, int width, int height, bool parallel = false) =>
        Apply(input, p, [], button, modifier, wheel, width, height, parallel);

    /// <summary>
    /// The button's presses and releases since the last frame (oldest first) are handed over one
    /// by one, then the state it is in now; the input state spreads a press and its release over
    /// two frames, so each reaches the game.
    /// </summary>
    internal void Apply(InputState input, Vector2 p, IReadOnlyList<bool> edges, bool button, bool modifier, Vector2 wheel, int width, int height, bool parallel = false)
    {
        for (int i = 0; i < edges.Count; i++) Buttons(input, p, edges[i], modifier, width, height, parallel);
        Buttons(input, p, button, modifier, width, height, parallel);
        if (!button) input.Hover(p);
        if (wheel != Vector2.Zero) input.Scroll(wheel);
    }

    private void Buttons(InputState input, Vector2 p, bool button, bool modifier, int width, int height, bool parallel)
    {
        Track(input, 0, button, p, ref _down0, ref _last0);
        var mirror = new Vector2(width - p.X, height - p.Y);
        // The mirror (pinch) wins when both keys are held; a change of kind lifts touch 1 for a frame.
        bool alongside = parallel && !modifier;
        bool want1 = button && (modifier || parallel);
        if (_down1 && alongside != _parallel1) want1 = false;
        if (!_down1 && want1) { _parallel1 = alongside; _offset1 = mirror - p; }
        Track(input, MirrorId, want1, _parallel1 ? p + _offset1 : mirror, ref _down1, ref _last1);
    }

    private static void Track(InputState input, int id, bool want, Vector2 p, ref bool down, ref Vector2 last)
    {
        if (want && !down) input.Down(id, p);
        else if (want && p != last) input.Move(id, p);
        else if (!want && down) input.Up(id, p);
        down = want;
        if (want) last = p;
    }
}

/// <summary>
/// Which of the display's button events belong to the game: a press while the pointer is over
/// the window (not a click on another window or the window's frame), and the release that ends it,
/// wherever the pointer is by then.
/// </summary>
internal sealed class ButtonPresses
{
    public bool Down { get; private set; }

    public void Filter(IReadOnlyList<bool> events, bool cursorOnWindow, List<bool> edges)
    {
        for (int i = 0; i < events.Count; i++)
        {
            bool press = events[i];
            if (press)
            {
                if (Down || !cursorOnWindow) continue;
                Down = true;
                edges.Add(true);
            }
            else if (Down)
            {
                Down = false;
                edges.Add(false);
            }
        }
    }
}
