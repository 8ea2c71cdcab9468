using System.Numerics;

namespace Korvane.Platform;

/// <summary>An image in a texture file under the content folder: a rectangle of it, its slice borders and its size.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Texture path relative to the content folder.</summary>
    public string Texture { get; init; } = "";
    /// <summary>The sprite's rectangle in the texture, in pixels, origin top-left of the image.</summary>
    public Rect PixelRect { get; init; }
    /// <summary>Slice borders in pixels: left, bottom, right, top (zero for a simple sprite).</summary>
    public Vector4 Border { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    public Vector2 Size => PixelRect.Size;
}

public enum UiDrawKind { Quad, Text, PushClip, PopClip }

/// <summary>
/// One drawing command of the UI, in screen pixels (origin bottom-left, y up), in painter's
/// order. The UI model fills the list each frame; the desktop renderer only draws it.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>Quad corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates (0..1, origin top-left of the texture) of the bottom-left and top-right corners.</summary>
    public Vector2 Uv0, Uv1;
    public Color Color;
    /// <summary>Texture path relative to the content folder, or null for a plain colour.</summary>
    public string? Texture;
    /// <summary>
    /// Text: the string (plain, already laid out as one line) drawn with its top-left at P0 in screen pixels.
    /// P0 is the top of the line box (the font's ascender line); P1 is the baseline origin (P0 less the ascent).
    /// Glyph x positions run from P1.X by the font's own advances (<see cref="UiFont.Advance"/>), no kerning.
    /// </summary>
    public string? Text;
    /// <summary>Text: the em size in screen pixels (advance = font units × FontSize / UnitsPerEm; ascent = Ascender × FontSize / UnitsPerEm).</summary>
    public float FontSize;
    /// <summary>Font file relative to the content folder.</summary>
    public string? Font;
    /// <summary>PushClip: the clip rectangle.</summary>
    public Rect Clip;
}

/// <summary>The frame's UI drawing: screen-space commands, world-space canvases already projected.</summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawCommand> Commands = new();
    public void Clear() => Commands.Clear();
    public void Add(in UiDrawCommand c) => Commands.Add(c);
}

/// <summary>A camera-facing square in the world (particles), drawn after the opaque scene.</summary>
public struct WorldBillboard
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public string? Texture;
}

/// <summary>
/// What the desktop renderer asks of subsystems besides mesh renderers: the UI's draw list
/// and world billboards. Modules that draw implement this; the renderer visits them in order.
/// </summary>
public interface IDrawSource
{
    /// <summary>Appends this frame's world billboards (particles).</summary>
    void CollectBillboards(List<WorldBillboard> into);
    /// <summary>Fills this frame's UI commands (called once a frame before drawing, also headless for tests and benchmarks).</summary>
    void CollectUi(UiDrawList into);
}
