/*
 * Replays a list of UI commands through raylib, in list order, once for each call to Paint. Quads
 * and text look up their texture or font by path in caches filled on first use; a file that fails
 * to load is cached as a failure, so it is not tried again on later frames. Push and pop commands
 * keep a stack of clip rectangles that decides the current scissor, within Area, which therefore
 * has to be set before Paint. Commands count y upwards and are flipped against the screen height
 * as they are drawn. Dispose releases the GPU objects the caches own.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Paints UI draw commands exactly as given (screen pixels, origin bottom-left) and keeps the
/// fonts per (file, size) and the textures per file. Must be used on the window's thread.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private const int RlQuads = 0x0007;

    /// <summary>
    /// A null value records a font whose metrics could not be read.
    /// </summary>
    private readonly Dictionary<string, UiFont?> _metrics = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds raylib's built-in font under the keys that failed to load, so FontCount includes those
    /// and Dispose has to skip them.
    /// </summary>
    private readonly Dictionary<(string Path, int Size), Font> _fonts = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top entry alone gives the scissor.
    /// </summary>
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly WarnOnce _warn = new();
    private static readonly int[] CodePoints = UiFont.AtlasCodePoints.ToArray();

    public Texture2D White { get; }

    /// <summary>
    /// Uploads a texture, so raylib's window must exist before a painter is constructed.
    /// </summary>
    public UiPainter()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public int FontCount => _fonts.Count;
    public int TextureCount => _textures.Count;

    public Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? tex = null;
        var full = ContentFiles.Resolve(path);
        if (full is null) _warn.Say(path, $"texture '{path}' is not a path inside the content folder");
        else if (!File.Exists(full)) _warn.Say(path, $"texture {full} not found; drawn as plain colour");
        else
        {
            var t = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(t)) { Raylib.SetTextureFilter(t, TextureFilter.Bilinear); tex = t; }
            else _warn.Say(path, $"texture {full} could not be read; drawn as plain colour");
        }
        // Null is stored too: a file that appears later is not picked up by this painter.
        _textures[path] = tex;
        return tex;
    }

    /// <summary>
    /// Sizes are rounded to whole pixels before the lookup, so 23.6 and 24.4 share one atlas made
    /// at 24.
    /// </summary>
    public Font Font(string? path, float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        if (string.IsNullOrEmpty(path)) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue((path, px), out var f)) return f;
        var full = ContentFiles.Resolve(path);
        // Set before the checks, so each failing branch ends up caching and returning the built-in
        // font.
        f = Raylib.GetFontDefault();
        if (full is null) _warn.Say("font:" + path, $"font '{path}' is not a path inside the content folder");
        else if (!File.Exists(full)) _warn.Say("font:" + path, $"font {full} not found; the built-in font is used");
        else
        {
            var loaded = Raylib.LoadFontEx(full, px, CodePoints, CodePoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                f = loaded;
            }
            else _warn.Say("font:" + path, $"font {full} could not be read; the built-in font is used");
        }
        _fonts[(path, px)] = f;
        return f;
    }

    public void Paint(UiDrawList list, int screenHeight)
    {
        // Quads are then drawn whichever way their corners wind.
        Rlgl.DisableBackfaceCulling();
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.Kind)
            {
                case UiDrawKind.Quad: Quad(c, screenHeight); break;
                case UiDrawKind.Text: Text(c, screenHeight); break;
                case UiDrawKind.PushClip: PushClip(c.Clip, screenHeight); break;
                case UiDrawKind.PopClip: PopClip(); break;
            }
        }
        // A push without its pop would otherwise clip whatever is drawn after this list.
        if (_clips.Count > 0) { _clips.Clear(); RestoreScissor(); }
        // rlgl only queues vertices, so they must be flushed while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Quad(in UiDrawCommand c, float h)
    {
        var tex = c.Texture is { } path ? Texture(path) ?? White : White;
        var col = Renderer.ToRaylib(c.Color, opaque: false);
        if (col.A == 0) return;
        // raylib's window frame has y down; corners go top-left, bottom-left, bottom-right, top-right.
        var tl = WorldFrame.FlipY(c.P3, h); var bl = WorldFrame.FlipY(c.P0, h);
        var br = WorldFrame.FlipY(c.P1, h); var tr = WorldFrame.FlipY(c.P2, h);
        // The white fallback ignores the command's texture coordinates, leaving just the plain
        // colour.
        bool textured = c.Texture is not null && tex.Id != White.Id;
        var uv0 = textured ? c.Uv0 : Vector2.Zero;
        var uv1 = textured ? c.Uv1 : Vector2.One;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Uv0 belongs to the bottom-left corner P0 and Uv1 to the top-right corner P2.
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The font's metrics as the UI model reads them, or null when it has none (missing or unreadable file).</summary>
    private UiFont? Metrics(string path)
    {
        if (_metrics.TryGetValue(path, out var m)) return m;
        try { m = UiFont.Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            _warn.Say("metrics:" + path, $"font '{path}' cannot be read ({e.Message}); the built-in font is used");
            m = null;
        }
        _metrics[path] = m;
        return m;
    }

    private void Text(in UiDrawCommand c, float h)
    {
        // Written as a negated comparison so that a NaN size is rejected too.
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) return;
        var col = Renderer.ToRaylib(c.Color, opaque: false);
        if (col.A == 0) return;
        var top = WorldFrame.FlipY(c.P0, h);
        var metrics = string.IsNullOrEmpty(c.Font) ? null : Metrics(c.Font);
        if (metrics is not null)
        {
            // The layout uses em sizes; raylib sizes a font by its ascender-to-descender height.
            float px = c.FontSize * (metrics.Ascender - metrics.Descender) / metrics.UnitsPerEm;
            // With ascender 950, descender -250 and 1000 units per em, an em size of 20 gives px =
            // 24. The atlas is made at the rounded size, while drawing uses the exact px.
            var font = Font(c.Font, px);
            // The built-in font here means loading failed; its glyphs do not match these advances,
            // so the text falls through to the plain call below.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                // Glyph by glyph at the layout's own advances, so the text ends where it was measured to.
                float x = top.X;
                foreach (var rune in c.Text.EnumerateRunes())
                {
                    int cp = rune.Value;
                    if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, top.Y), px, col);
                    x += metrics.Advance(cp, c.FontSize);
                }
                return;
            }
        }
        Raylib.DrawTextEx(Raylib.GetFontDefault(), c.Text, top, c.FontSize, c.FontSize / 10f, col);
    }

    /// <summary>The part of the window the game draws into; clips are kept inside it.</summary>
    public GameArea Area { get; set; }

    /// <summary>A clip in the area's pixels (top-left origin) becomes a scissor in the window's, within the area.</summary>
    private void PushClip(Rect r, float h)
    {
        // Rounds outwards, so partly covered pixels stay visible. With the area at (100, 50) and h
        // = 600, x 10.4 to 50.2 and y 500 to 550.5 become x 110 to 151 and y 99 to 150.
        int x0 = (int)MathF.Floor(r.XMin) + Area.X, x1 = (int)MathF.Ceiling(r.XMax) + Area.X;
        int y0 = (int)MathF.Floor(h - r.YMax) + Area.Y, y1 = (int)MathF.Ceiling(h - r.YMin) + Area.Y;
        var (px, py, pw, ph) = _clips.TryPeek(out var p) ? p : (Area.X, Area.Y, Area.Width, Area.Height);
        // raylib's scissor replaces the previous one rather than nesting, so the overlap with the
        // parent is worked out here.
        if (_clips.Count > 0 || !Area.Whole)
        {
            x0 = Math.Max(x0, px); y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw); y1 = Math.Min(y1, py + ph);
        }
        // Clips that do not overlap give a zero size instead of a negative one, and nothing shows.
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return; // an unmatched pop changes nothing
        _clips.Pop();
        // Entries are stored already cut, so the parent can be applied again as it stands.
        if (_clips.TryPeek(out var p)) Raylib.BeginScissorMode(p.X, p.Y, p.W, p.H);
        else RestoreScissor();
    }

    /// <summary>With no clip left, drawing is bounded by the game's area alone (by nothing in a whole window).</summary>
    private void RestoreScissor()
    {
        // A zero-width area lifts the scissor instead of hiding everything.
        if (Area.Whole || Area.Width == 0) Raylib.EndScissorMode();
        else Raylib.BeginScissorMode(Area.X, Area.Y, Area.Width, Area.Height);
    }

    public void Dispose()
    {
        // raylib owns the built-in font, which may sit under several keys, so it must not be
        // unloaded here.
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _fonts.Clear();
        _textures.Clear();
        // White is never put in the texture cache, so it is released separately, and once.
        Raylib.UnloadTexture(White);
    }
}
