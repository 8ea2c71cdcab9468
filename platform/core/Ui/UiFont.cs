using System.Buffers.Binary;

namespace Korvane.Platform;

/// <summary>
/// Horizontal metrics of a TrueType font, read from its head, hhea, hmtx and cmap tables, so text
/// is measured the same headless and on the desktop. Sizes are em sizes: a glyph's advance at
/// size s is advance × s / UnitsPerEm; the line box runs from Ascender down to Descender.
/// </summary>
public sealed class UiFont
{
    /// <summary>
    /// The content root is part of the key, so the same relative path under another root is a
    /// different font. Load locks this dictionary around lookup, parsing and insertion.
    /// </summary>
    private static readonly Dictionary<(string Root, string Path), UiFont> Cache = new();

    /// <summary>
    /// The characters a font's glyph atlas is built with on the desktop: ASCII, Latin-1 and the
    /// symbols the screens use (dashes, quotes, bullets, arrows and pointers, stars, check marks,
    /// the euro). A character missing here is drawn as '?', so every text of the content and of
    /// the code keeps to this list.
    /// </summary>
    public static readonly IReadOnlyList<int> AtlasCodePoints = BuildAtlasCodePoints();

    private static int[] BuildAtlasCodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2665,
            0x25B2, 0x25B6, 0x25BC, 0x25C0]);
        return list.ToArray();
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private readonly ushort[] _advances;
    /// <summary>
    /// Indexed directly by code point below 0x10000; -1 marks a character the font lacks, so a real
    /// glyph of zero width still counts as present.
    /// </summary>
    private readonly float[] _bmpAdvance = new float[0x10000];
    private readonly Dictionary<int, int> _astral = new();
    private readonly int _missingAdvance;

    private UiFont(string path, byte[] data)
    {
        Path = path;
        int num = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < num; i++)
        {
            // The table directory follows a 12-byte header in 16-byte records, with the tag first
            // and the file offset at byte 8; record 2 starts at 12 + 2 × 16 = 44.
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            switch (tag) { case "head": head = off; break; case "hhea": hhea = off; break; case "hmtx": hmtx = off; break; case "cmap": cmap = off; break; }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{path}: a TrueType table is missing");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
        int nMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        _advances = new ushort[nMetrics];
        // An hmtx entry takes 4 bytes, the advance and then a side bearing that is not needed
        // here, hence the step of 4.
        for (int i = 0; i < nMetrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + i * 4));
        _missingAdvance = _advances.Length > 0 ? _advances[0] : UnitsPerEm / 2;
        // Must come before ReadCmap: the array starts as zeros, and HasGlyph would take a zero for
        // a present glyph.
        Array.Fill(_bmpAdvance, -1f);
        ReadCmap(data, cmap);
    }

    /// <summary>
    /// Glyphs beyond the last metric share its advance, as in monospaced fonts: with 3 metrics,
    /// glyph 7 uses entry 2.
    /// </summary>
    private int AdvanceOfGlyph(int glyph) => _advances.Length == 0 ? UnitsPerEm / 2 : _advances[Math.Min(glyph, _advances.Length - 1)];

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int best4 = -1, best12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec)), enc = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub));
            bool unicode = platform == 0 || (platform == 3 && (enc == 1 || enc == 10));
            if (!unicode) continue;
            // A format 12 subtable is preferred because it also reaches code points above 0xFFFF.
            // The last one of format 12 is kept, but the first one of format 4.
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best12 + 12));
            for (int g = 0; g < groups; g++)
            {
                int p = best12 + 16 + g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p)), end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p + 8));
                // Glyphs run in step with the characters: a group from 65 with first glyph 36 maps
                // 67 to 38. The cap at 0x10FFFF ends the loop even when the file gives a huge end
                // value.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) Map((int)c, (int)(glyph + c - start));
            }
            return;
        }
        if (best4 < 0) throw new InvalidDataException($"{Path}: no Unicode character map");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best4 + 6)), seg = segX2 / 2;
        // Format 4 stores parallel arrays with a 2-byte pad after the end codes. For segX2 = 8
        // they start at offsets 14, 24, 32 and 40 of the subtable.
        int ends = best4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < seg; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + s * 2)), start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + s * 2));
            int rangeOff = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + s * 2));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The delta is applied modulo 65536: character 65 with delta -29 gives glyph 36.
                if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own entry in the ranges array, so the
                    // address starts there. A zero read from it means no glyph and must not have
                    // the delta added.
                    int at = ranges + s * 2 + rangeOff + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Map(c, glyph);
            }
        }
    }

    private void Map(int codepoint, int glyph)
    {
        // Glyph 0 is the missing glyph; skipping it leaves the character marked as absent.
        if (glyph == 0) return;
        int adv = AdvanceOfGlyph(glyph);
        if (codepoint < 0x10000) _bmpAdvance[codepoint] = adv; else _astral[codepoint] = adv;
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => codepoint < 0x10000 ? _bmpAdvance[codepoint] >= 0 : _astral.ContainsKey(codepoint);

    /// <summary>Advance width in font units (the missing-glyph advance for characters the font lacks).</summary>
    public float AdvanceUnits(int codepoint)
    {
        if (codepoint < 0x10000) { float a = _bmpAdvance[codepoint]; return a >= 0 ? a : _missingAdvance; }
        return _astral.TryGetValue(codepoint, out var v) ? v : _missingAdvance;
    }

    /// <summary>Advance of a character at an em size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * size / UnitsPerEm;

    public float AscentAt(float size) => Ascender * size / UnitsPerEm;
    /// <summary>
    /// The sign is turned so the result is a positive distance: Descender -200 at 1000 units per em
    /// and size 20 gives 4.
    /// </summary>
    public float DescentAt(float size) => -Descender * size / UnitsPerEm;
    /// <summary>Baseline-to-baseline distance at an em size.</summary>
    public float LineHeightAt(float size) => (Ascender - Descender + LineGap) * size / (float)UnitsPerEm;

    /// <summary>
    /// Sums plain advances without kerning; empty text gives 0. At 1000 units per em and size 20,
    /// advances of 500 and 600 give 10 + 12 = 22.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], size);
        return w;
    }

    /// <summary>The font at a content path (cached).</summary>
    public static UiFont Load(string contentPath)
    {
        var root = UiContent.Root;
        lock (Cache)
        {
            // Only a fully parsed font is stored, so a failed load is tried again on the next
            // call.
            if (Cache.TryGetValue((root, contentPath), out var f)) return f;
            var full = UiContent.Resolve(contentPath);
            byte[] data;
            try { data = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw UiContent.Unreadable("font", contentPath, full, e); }
            // Offsets in a cut-off or damaged file point past the data and raise range errors,
            // which become one error naming the font.
            try { f = new UiFont(contentPath, data); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                throw new InvalidDataException($"font '{contentPath}' is not a readable TrueType file", e);
            }
            Cache[(root, contentPath)] = f;
            return f;
        }
    }
}
