using System.Globalization;
using System.Numerics;
using System.Text;

namespace Korvane.Chess.Tests;

/// <summary>Scripted gestures in the app's input file format, one move per frame.</summary>
public static class GestureScripts
{
    public const int FirstFrame = 2;

    /// <summary>Fingers pressed at their starts on frame <paramref name="first"/>, moved by their steps for the given frames, then lifted.</summary>
    public static string Fingers(int first, int frames, params (Vector2 Start, Vector2 Step)[] fingers)
    {
        var events = new List<string>();
        string E(long frame, string kind, int id, Vector2 p) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{"frame":{{frame}},"kind":"{{kind}}","x":{{p.X}},"y":{{p.Y}},"id":{{id}}}""");
        for (int id = 0; id < fingers.Length; id++) events.Add(E(first, "down", id, fingers[id].Start));
        for (int f = 1; f <= frames; f++)
            for (int id = 0; id < fingers.Length; id++)
                events.Add(E(first + f, "move", id, fingers[id].Start + fingers[id].Step * f));
        for (int id = 0; id < fingers.Length; id++)
            events.Add(E(first + frames + 1, "up", id, fingers[id].Start + fingers[id].Step * frames));
        return new StringBuilder("[").AppendJoin(",\n", events).Append(']').ToString();
    }

    /// <summary>The last frame with an event of a script made by <see cref="Fingers"/>.</summary>
    public static int LastFrame(int frames, int first = FirstFrame) => first + frames + 1;

    /// <summary>One finger dragged from the middle of a 540 x 960 screen.</summary>
    public static string Orbit(Vector2 step, int frames, int first = FirstFrame) => Fingers(first, frames, (new Vector2(270, 480), step));

    /// <summary>Two fingers 200 pixels apart, moved apart (positive) or together by <paramref name="each"/> pixels a frame.</summary>
    public static string Pinch(float each, int frames, int first = FirstFrame) =>
        Fingers(first, frames, (new Vector2(170, 480), new Vector2(-each, 0)), (new Vector2(370, 480), new Vector2(each, 0)));

    /// <summary>Two fingers moved together by <paramref name="step"/> a frame.</summary>
    public static string Pan(Vector2 step, int frames, int first = FirstFrame) =>
        Fingers(first, frames, (new Vector2(170, 400), step), (new Vector2(370, 400), step));
}
