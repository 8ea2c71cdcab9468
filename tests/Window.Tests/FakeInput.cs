using System.Runtime.InteropServices;

namespace Korvane.Window.Tests;

/// <summary>
/// Pointer events made by the display server itself (its test extension), as a person's mouse
/// would make them: they reach the window through the same path as real ones.
/// </summary>
public sealed partial class FakeInput : IDisposable
{
    private readonly nint _display;

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    private FakeInput(nint display) => _display = display;

    /// <summary>A connection to the display, or null where there is none (or no test extension).</summary>
    public static FakeInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(0);
            return d == 0 ? null : new FakeInput(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from the top-left).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button this many times at once, with nothing in between.</summary>
    public void Clicks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            XTestFakeButtonEvent(_display, 1, 1, 0);
            XTestFakeButtonEvent(_display, 1, 0, 0);
        }
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);
}
