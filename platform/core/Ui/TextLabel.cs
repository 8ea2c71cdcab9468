using System.Numerics;

namespace Korvane.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text label in the shipped font: size, colour, alignment, wrapping and rich text. It lays the
/// text out itself (lines, wrapping, alignment, inline sprites) into plain runs, so drawing
/// only places each run. Text that comes from players goes in through <see cref="SetPlainText"/>.
/// </summary>
public sealed class TextLabel : Graphic
{
    public string Font = UiContent.DefaultFont;
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode Wrapping = HorizontalWrapMode.Wrap;
    /// <summary>Markup tags are read; off shows every character as it stands.</summary>
    public bool RichText = true;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>The sprite set of &lt;sprite=N&gt; tags that name none.</summary>
    public string DefaultSpriteSet = "font_sprite_atlas";
    public string Text = "";

    // Layout cache: rebuilt when the text, style or rectangle change.
    private string? _cacheText;
    private float _cacheSize, _cacheSpacing;
    private Rect _cacheRect;
    private Color _cacheColor;
    private TextAnchor _cacheAlign;
    private HorizontalWrapMode _cacheWrap;
    private bool _cacheRich;
    private string? _cacheFont;
    private string? _cacheSet;
    private readonly UiMeshBuilder _cache = new();
    private Vector2 _preferred;
    private static readonly List<RichSpan> Spans = new();
    private static readonly HashSet<string> MissingFonts = new();

    /// <summary>Shows text exactly as given: markup characters in it are drawn, never read as tags.</summary>
    public void SetPlainText(string? text) => Text = Platform.RichText.Escape(text);

    /// <summary>Size of the laid-out text (widest line, total height) after the last layout.</summary>
    public Vector2 PreferredSize { get { Layout(RectTransform.Rect); return _preferred; } }

    /// <summary>The laid-out runs and sprites of the current text, in local space.</summary>
    public UiMeshBuilder LaidOut => Layout(RectTransform.Rect);

    /// <summary>The label's font, the default font in place of one that cannot be read, or none when even that is missing (nothing is drawn).</summary>
    internal UiFont? ResolveFont()
    {
        try { return UiFont.Load(string.IsNullOrEmpty(Font) ? UiContent.DefaultFont : Font); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            lock (MissingFonts) if (MissingFonts.Add(Font)) Log.Error($"font '{Font}' cannot be used, the default font stands in: {e.Message}");
        }
        try { return UiFont.Load(UiContent.DefaultFont); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            lock (MissingFonts) if (MissingFonts.Add(UiContent.DefaultFont)) Log.Error($"the default font cannot be read, labels draw nothing: {e.Message}");
            return null;
        }
    }

    public override void PopulateMesh(UiMeshBuilder mesh, Rect rect)
    {
        var laid = Layout(rect);
        mesh.Clear();
        mesh.Quads.AddRange(laid.Quads);
        mesh.Texts.AddRange(laid.Texts);
    }

    private UiMeshBuilder Layout(Rect rect)
    {
        var text = Text ?? "";
        if (ReferenceEquals(text, _cacheText) && _cacheSize == FontSize && _cacheRect == rect && _cacheColor == Color && _cacheAlign == Alignment
            && _cacheWrap == Wrapping && _cacheRich == RichText && _cacheFont == Font && _cacheSpacing == LineSpacing && _cacheSet == DefaultSpriteSet)
            return _cache;
        _cacheText = text; _cacheSize = FontSize; _cacheRect = rect; _cacheColor = Color; _cacheAlign = Alignment;
        _cacheWrap = Wrapping; _cacheRich = RichText; _cacheFont = Font; _cacheSpacing = LineSpacing; _cacheSet = DefaultSpriteSet;
        _cache.Clear();
        var font = ResolveFont();
        if (font is null) { _preferred = Vector2.Zero; return _cache; }
        var fontPath = font.Path;
        lock (Spans)
        {
            Platform.RichText.Parse(text, FontSize, Color, RichText, Spans);
            _preferred = TextLayout.Lay(Spans, font, fontPath, rect, Alignment, Wrapping == HorizontalWrapMode.Wrap, LineSpacing, DefaultSpriteSet, _cache);
        }
        return _cache;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _cacheText = null;
    }
}

/// <summary>Line breaking and placement of rich spans into runs (plain text of one style) and sprite quads.</summary>
internal static class TextLayout
{
    /// <summary>A word, a run of spaces, a sprite or a line break: a word is a range of its span's text, so laying out cuts no strings.</summary>
    private struct Piece
    {
        public RichSpanKind Kind;
        public string Source;
        public int Start, Length;
        public float Size, Width;
        public Color Color;
        public Sprite? Sprite;
        public bool Space;
    }

    private static readonly List<Piece> Pieces = new();
    private static readonly List<(int Start, int End, int VisibleEnd, float Width, float Ascent, float Descent)> Lines = new();

    /// <summary>Returns the preferred size (widest line, total height).</summary>
    public static Vector2 Lay(List<RichSpan> spans, UiFont font, string fontPath, Rect rect, TextAnchor align, bool wrap, float lineSpacing,
        string defaultSet, UiMeshBuilder into)
    {
        // Split into words and spaces, so lines can break between them.
        Pieces.Clear();
        foreach (var s in spans)
        {
            switch (s.Kind)
            {
                case RichSpanKind.LineBreak:
                    Pieces.Add(new Piece { Kind = RichSpanKind.LineBreak, Size = s.Size, Source = "" });
                    break;
                case RichSpanKind.Sprite:
                    var set = UiContent.SpriteSet(s.SpriteSet ?? defaultSet);
                    var sprite = set is not null && s.SpriteIndex < set.Length ? set[s.SpriteIndex] : null;
                    if (sprite is null) break;
                    float h = s.Size;
                    float aspect = sprite.Size.Y > 0 ? sprite.Size.X / sprite.Size.Y : 1;
                    Pieces.Add(new Piece { Kind = RichSpanKind.Sprite, Source = "", Size = s.Size, Width = h * aspect, Color = s.Color, Sprite = sprite });
                    break;
                default:
                    int i = 0;
                    var t = s.Text;
                    while (i < t.Length)
                    {
                        bool space = t[i] == ' ';
                        int j = i;
                        while (j < t.Length && (t[j] == ' ') == space) j++;
                        Pieces.Add(new Piece { Kind = RichSpanKind.Text, Source = t, Start = i, Length = j - i, Size = s.Size, Color = s.Color, Width = font.Measure(t.AsSpan(i, j - i), s.Size), Space = space });
                        i = j;
                    }
                    break;
            }
        }

        // Break into lines.
        Lines.Clear();
        float maxW = wrap ? rect.Width : float.PositiveInfinity;
        int lineStart = 0;
        float lineW = 0;
        for (int k = 0; k < Pieces.Count; k++)
        {
            var p = Pieces[k];
            if (p.Kind == RichSpanKind.LineBreak) { EndLine(lineStart, k, font, ref lineW, p.Size); lineStart = k + 1; continue; }
            if (wrap && !p.Space && lineW + p.Width > maxW + 0.01f && k > lineStart && HasInk(lineStart, k))
            {
                EndLine(lineStart, k, font, ref lineW, p.Size);
                lineStart = k;
            }
            if (wrap && p.Kind == RichSpanKind.Text && !p.Space && p.Width > maxW && p.Length > 1)
            {
                // A word wider than the line: break it between characters.
                var word = p.Source.AsSpan(p.Start, p.Length);
                int cut = 1;
                float w = font.Advance(word[0], p.Size);
                while (cut < word.Length && w + font.Advance(word[cut], p.Size) <= maxW - lineW) { w += font.Advance(word[cut], p.Size); cut++; }
                if (cut < word.Length)
                {
                    var rest = p with { Start = p.Start + cut, Length = p.Length - cut, Width = font.Measure(word[cut..], p.Size) };
                    Pieces[k] = p with { Length = cut, Width = w };
                    Pieces.Insert(k + 1, rest);
                    lineW += w;
                    EndLine(lineStart, k + 1, font, ref lineW, p.Size);
                    lineStart = k + 1;
                    continue;
                }
            }
            lineW += p.Width;
        }
        EndLine(lineStart, Pieces.Count, font, ref lineW, spans.Count > 0 ? spans[^1].Size : 0, force: Lines.Count == 0 || lineStart < Pieces.Count);

        // Place lines top-down.
        float total = 0, widest = 0;
        foreach (var l in Lines) { total += (l.Ascent + l.Descent) * lineSpacing; widest = Math.Max(widest, l.Width); }
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + total) / 2, _ => rect.Y + total };
        float y = top;
        foreach (var l in Lines)
        {
            float lineH = (l.Ascent + l.Descent) * lineSpacing;
            float baseline = y - l.Ascent;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - l.Width) / 2, _ => rect.XMax - l.Width };
            bool joinable = false;
            // The run being added to: a range of one source text while its pieces follow on in it.
            string? runSource = null;
            int runStart = 0, runEnd = 0;
            for (int k = l.Start; k < l.End; k++)
            {
                var p = Pieces[k];
                if (p.Kind == RichSpanKind.Text)
                {
                    if (k >= l.VisibleEnd) { x += p.Width; continue; }
                    if (joinable && SameStyle(into.Texts[^1], p, fontPath))
                    {
                        var last = into.Texts[^1];
                        if (ReferenceEquals(runSource, p.Source) && runEnd == p.Start) runEnd = p.Start + p.Length;
                        else
                        {
                            if (runSource is not null) last.Text = Cut(runSource, runStart, runEnd);
                            last.Text += p.Source.Substring(p.Start, p.Length);
                            runSource = null;
                        }
                        into.Texts[^1] = last;
                    }
                    else
                    {
                        FinishRun(into, runSource, runStart, runEnd);
                        runSource = p.Source; runStart = p.Start; runEnd = p.Start + p.Length;
                        float asc = font.AscentAt(p.Size);
                        into.AddText(new UiTextRun { TopLeft = new Vector2(x, baseline + asc), Baseline = new Vector2(x, baseline), Text = "", FontSize = p.Size, Color = p.Color, Font = fontPath, Ascent = asc });
                    }
                    joinable = true;
                }
                else if (p.Kind == RichSpanKind.Sprite && p.Sprite is { } sp)
                {
                    float bottom = baseline + font.Descender * p.Size / font.UnitsPerEm * 0.5f;
                    var (tw, th) = SafeSize(sp);
                    var pr = sp.PixelRect;
                    into.AddRect(new Rect(x, bottom, p.Width, p.Size), new Color(1, 1, 1, p.Color.A), sp.Texture,
                        new Vector2(pr.X / tw, (pr.Y + pr.Height) / th), new Vector2((pr.X + pr.Width) / tw, pr.Y / th));
                    joinable = false;
                }
                x += p.Width;
            }
            FinishRun(into, runSource, runStart, runEnd);
            y -= lineH;
        }
        return new Vector2(widest, total);
    }

    /// <summary>Gives the last run its text, the source itself when the run is all of it.</summary>
    private static void FinishRun(UiMeshBuilder into, string? source, int start, int end)
    {
        if (source is null) return;
        var last = into.Texts[^1];
        last.Text = Cut(source, start, end);
        into.Texts[^1] = last;
    }

    private static string Cut(string source, int start, int end) =>
        start == 0 && end == source.Length ? source : source.Substring(start, end - start);

    private static (float, float) SafeSize(Sprite s)
    {
        try { var (w, h) = UiContent.ReadPngSizeCached(s.Texture); return (w, h); }
        catch (Exception) { return (s.PixelRect.XMax, s.PixelRect.YMax); }
    }

    private static bool SameStyle(in UiTextRun run, in Piece p, string font) => run.FontSize == p.Size && run.Color == p.Color && run.Font == font;

    private static bool HasInk(int from, int to)
    {
        for (int k = from; k < to; k++) if (!Pieces[k].Space) return true;
        return false;
    }

    private static void EndLine(int start, int end, UiFont font, ref float width, float fallbackSize, bool force = true)
    {
        if (!force) return;
        // Trailing spaces take no room in alignment.
        int e = end;
        float w = width;
        while (e > start && Pieces[e - 1].Space) { w -= Pieces[e - 1].Width; e--; }
        float asc = 0, desc = 0;
        for (int k = start; k < end; k++)
        {
            var p = Pieces[k];
            asc = Math.Max(asc, font.AscentAt(p.Size));
            desc = Math.Max(desc, font.DescentAt(p.Size) + font.LineGap * p.Size / font.UnitsPerEm);
        }
        if (asc == 0 && desc == 0) { asc = font.AscentAt(fallbackSize); desc = font.DescentAt(fallbackSize) + font.LineGap * fallbackSize / font.UnitsPerEm; }
        Lines.Add((start, end, e, Math.Max(0, w), asc, desc));
        width = 0;
    }
}
