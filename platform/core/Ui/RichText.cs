/*
 * Turns label markup into a flat list of styled spans, which TextLayout then breaks into lines.
 * Parse walks the text from left to right: plain characters collect in the thread's Parser, and a
 * closed tag goes to ApplyTag, which changes the style, adds a sprite or line break, or refuses
 * the tag. Collected characters must be flushed before the style changes or another span is added,
 * because Flush stamps them with the size and colour current at that moment. Escape writes markup
 * that Parse reads back as a plain '<' when rich is on.
 */
using System.Globalization;
using System.Text;

namespace Korvane.Platform;

public enum RichSpanKind { Text, Sprite, LineBreak }

/// <summary>One piece of parsed rich text: plain characters in one style, an inline sprite, or a line break.</summary>
public readonly record struct RichSpan(RichSpanKind Kind, string Text, float Size, Color Color, string? SpriteSet = null, int SpriteIndex = 0);

/// <summary>
/// Rich-text markup of labels: &lt;size=N&gt; (absolute), &lt;size=+N&gt;/&lt;size=-N&gt; (relative),
/// &lt;size=N%&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;sprite="set" index=N&gt;, &lt;br&gt;,
/// &lt;b&gt;/&lt;i&gt; (accepted, drawn plain), and &lt;noparse&gt;…&lt;/noparse&gt;. A tag that is not one of these,
/// or not closed, is shown as it stands.
/// </summary>
public static class RichText
{
    /// <summary>Text from players (names) made safe to put inside markup: every '&lt;' is shown as itself.</summary>
    public static string Escape(string? plain)
    {
        if (string.IsNullOrEmpty(plain)) return "";
        // The name "a<b" becomes "a<noparse><</noparse>b". A string without '<' is returned as it
        // is, with no copy.
        return plain.IndexOf('<') < 0 ? plain : plain.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);
    }

    /// <summary>
    /// A list passed as into is emptied first and returned, so a caller that reuses one loses the
    /// previous result. With rich off, tags stay as text but line breaks still split it.
    /// </summary>
    public static List<RichSpan> Parse(string text, float baseSize, Color baseColor, bool rich = true, List<RichSpan>? into = null)
    {
        into ??= new List<RichSpan>();
        into.Clear();
        // Plain text without tags or line breaks is one span of the text itself.
        if (text.AsSpan().IndexOfAny('<', '\n', '\r') < 0)
        {
            // Empty text gives an empty list, not a span with no characters.
            if (text.Length > 0) into.Add(new RichSpan(RichSpanKind.Text, text, baseSize, baseColor));
            return into;
        }
        var p = _parser ??= new Parser();
        p.Begin(into, baseSize, baseColor);
        int i = 0;
        bool noparse = false;
        while (i < text.Length)
        {
            char ch = text[i];
            // The break carries the current size because a blank line has no text to take its
            // height from; the layout falls back on this value.
            if (ch == '\n') { p.Flush(); into.Add(new RichSpan(RichSpanKind.LineBreak, "", p.Size, p.Color)); i++; continue; }
            // Dropping it makes "\r\n" a single break.
            if (ch == '\r') { i++; continue; }
            if (!rich || ch != '<') { p.Append(ch); i++; continue; }
            int close = text.IndexOf('>', i + 1);
            if (close < 0) { p.Append(ch); i++; continue; }
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (noparse)
            {
                // Anything but the closing tag gives up just its '<', and the scan resumes one
                // character later. For "<</noparse>" the first '<' sees the tag "</noparse", which
                // does not match, so it is drawn; the second sees "/noparse" and ends the block.
                if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) { noparse = false; i = close + 1; }
                else { p.Append(ch); i++; }
                continue;
            }
            // Size and colour go in by reference, so a tag changes the same fields that FlushStep
            // reads. A refused tag loses nothing: its '<' is kept as text and the characters after
            // it are scanned again, so a real tag further on is still found.
            if (!ApplyTag(tag, baseSize, ref p.Size, ref p.Color, p.Sizes, p.Colors, into, p.FlushStep, ref noparse)) { p.Append(ch); i++; continue; }
            i = close + 1;
        }
        p.Flush();
        // The parser outlives the call, so it lets go of the caller's list.
        p.Into = null;
        return into;
    }

    /// <summary>
    /// Created on first use in Parse, since an initialiser on a thread-static field would run for
    /// one thread only.
    /// </summary>
    [ThreadStatic] private static Parser? _parser;

    /// <summary>
    /// The parse's state, kept per thread and reused. The texts of spans come from a small cache,
    /// so markup that changes every frame (a counter, a timer) makes no new strings once its
    /// pieces have been seen.
    /// </summary>
    private sealed class Parser
    {
        private const int MaxCached = 512;
        public readonly Stack<float> Sizes = new();
        public readonly Stack<Color> Colors = new();
        /// <summary>
        /// Holds one delegate for the parser's lifetime, so passing Flush to ApplyTag allocates
        /// nothing per tag.
        /// </summary>
        public readonly Action FlushStep;
        public List<RichSpan>? Into;
        public float Size;
        public Color Color;
        private char[] _chars = new char[64];
        private int _length;
        private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        /// <summary>
        /// Finds a cached string from a span of characters, without building a string to search
        /// with.
        /// </summary>
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        public Parser()
        {
            FlushStep = Flush;
            _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public void Begin(List<RichSpan> into, float size, Color color)
        {
            // Unclosed tags may have left entries on the stacks, so these are cleared along with
            // the style.
            Into = into; Size = size; Color = color; _length = 0;
            Sizes.Clear(); Colors.Clear();
        }

        public void Append(char ch)
        {
            if (_length == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            _chars[_length++] = ch;
        }

        public void Flush()
        {
            if (_length == 0) return;
            var span = _chars.AsSpan(0, _length);
            if (!_lookup.TryGetValue(span, out var text))
            {
                // The whole cache is dropped when full, which bounds its memory; spans already
                // handed out keep their strings.
                if (_texts.Count >= MaxCached) _texts.Clear();
                text = span.ToString();
                _texts.Add(text);
            }
            Into!.Add(new RichSpan(RichSpanKind.Text, text, Size, Color));
            _length = 0;
        }
    }

    /// <summary>
    /// Returns false for a tag it does not accept, before touching style or list, so the caller can
    /// show it as text.
    /// </summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref float size, ref Color color, Stack<float> sizes, Stack<Color> colors,
        List<RichSpan> into, Action flush, ref bool noparse)
    {
        var t = tag.Trim();
        if (t.Equals("noparse", StringComparison.OrdinalIgnoreCase)) { noparse = true; return true; }
        if (t.Equals("br", StringComparison.OrdinalIgnoreCase) || t.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            flush(); into.Add(new RichSpan(RichSpanKind.LineBreak, "", size, color)); return true;
        }
        if (t is "b" or "/b" or "i" or "/i" or "u" or "/u") return true;
        // Each opening tag pushed the size it replaced. From base 32, size=50% gives 16 and
        // size=+4 gives 20; closing them goes back to 16, then 32.
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { flush(); size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true; }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { flush(); if (colors.Count > 0) color = colors.Pop(); return true; }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(t[5..]);
            float current = size, next;
            bool pct = v.EndsWith("%");
            if (pct) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
            // Percent is tested before the sign and is taken of the current size, not the base, so
            // nested percentages multiply.
            if (pct) next = current * n / 100f;
            else if (v.Length > 0 && (v[0] == '+' || v[0] == '-')) next = current + n;
            else next = n;
            // A large negative step ends at 0, not below.
            flush(); sizes.Push(size); size = Math.Max(0, next); return true;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(t[6..]);
            if (!TryColor(v, out var c)) return false;
            flush(); colors.Push(color); color = c; return true;
        }
        if (t.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseSprite(t[6..], out var set, out var index)) return false;
            flush();
            into.Add(new RichSpan(RichSpanKind.Sprite, "", size, color, set, index));
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHex(v.ToString(), out c);
        // Names match in any case. The red value of -1 marks an unknown name, which the return
        // line turns into false.
        c = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue,
            "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray, "orange" => new Color(1, 0.5f, 0), _ => new Color(-1, 0, 0),
        };
        return c.R >= 0;
    }

    /// <summary>Forms: ="set" index=N, name="set" index=N, =N, index=N (the default set).</summary>
    private static bool TryParseSprite(ReadOnlySpan<char> rest, out string? set, out int index)
    {
        // A set left null means the tag named none, and the layout then uses the label's default
        // set.
        set = null; index = 0;
        var s = rest.ToString();
        int pos = 0;
        bool any = false;
        while (pos < s.Length)
        {
            while (pos < s.Length && s[pos] == ' ') pos++;
            if (pos >= s.Length) break;
            int eq = s.IndexOf('=', pos);
            if (eq < 0) return false;
            var key = s[pos..eq].Trim();
            pos = eq + 1;
            string value;
            if (pos < s.Length && (s[pos] == '"' || s[pos] == '\''))
            {
                // A quoted value may contain spaces; without its closing quote the whole tag is
                // refused.
                int end = s.IndexOf(s[pos], pos + 1);
                if (end < 0) return false;
                value = s[(pos + 1)..end];
                pos = end + 1;
            }
            else
            {
                int end = s.IndexOf(' ', pos);
                if (end < 0) end = s.Length;
                value = s[pos..end];
                pos = end;
            }
            switch (key.ToLowerInvariant())
            {
                case "" or "name":
                    // A number counts as the index only with an empty key: "=3" picks sprite 3 of
                    // the default set, while name=3 names a set called "3".
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var direct) && key.Length == 0) index = direct;
                    else set = value;
                    break;
                case "index":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) || index < 0) return false;
                    break;
                // Goes on with the next attribute and skips the line that sets any, so a tag
                // holding only unknown keys is refused.
                default: continue;
            }
            any = true;
        }
        return any;
    }
}
