/*
 * Paints shapes into an in-memory grid of colour samples and encodes the result as a PNG. Picture
 * keeps several samples per pixel with alpha not multiplied into the colour; a Paint call blends
 * over what earlier calls left, so call order is stacking order. Save averages the samples into
 * bytes without changing them. Shape builds the point tests that Paint asks at every sample, and
 * And and Not combine them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Korvane.Pictures;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    /// <summary>
    /// Takes two hex digits per component, with alpha read only from eight digits on: "#FF8000"
    /// gives (1, 0.502, 0, 1). Fewer than six digits, or a non-hex digit, throws.
    /// </summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1);
    }

    public Rgba Scale(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate past either colour.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
}

/// <summary>
/// A picture painted from shapes in order, each sampled 4 × 4 times per pixel so edges are
/// smooth, and written as an 8-bit RGBA PNG. Coordinates are in pixels, y down.
/// </summary>
public sealed class Picture
{
    private const int Samples = 4;
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Row by row on the sample grid, Width * Samples to a row. Entries start as default, which has
    /// alpha 0 despite the constructor's default of 1, so an unpainted picture is transparent.
    /// </summary>
    private readonly Rgba[] _sub;

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        _sub = new Rgba[width * height * Samples * Samples];
    }

    /// <summary>Paints a shape: inside(x, y) tells whether a point is in it, colour(x, y) its colour there.</summary>
    public void Paint(Func<float, float, bool> inside, Func<float, float, Rgba> colour)
    {
        int sw = Width * Samples;
        for (int sy = 0; sy < Height * Samples; sy++)
            for (int sx = 0; sx < sw; sx++)
            {
                // Tests sample centres: pixel 0 is sampled at 0.125, 0.375, 0.625 and 0.875.
                float x = (sx + 0.5f) / Samples, y = (sy + 0.5f) / Samples;
                if (!inside(x, y)) continue;
                var c = colour(x, y);
                ref var d = ref _sub[sy * sw + sx];
                // Source-over blending: half-transparent white over opaque black gives a = 0.5 + 1
                // × 0.5 = 1 and a grey of 0.5. Dividing by a undoes the alpha weighting, hence the
                // guard for a = 0.
                float a = c.A + d.A * (1 - c.A);
                d = a <= 0 ? default : new Rgba((c.R * c.A + d.R * d.A * (1 - c.A)) / a, (c.G * c.A + d.G * d.A * (1 - c.A)) / a, (c.B * c.A + d.B * d.A * (1 - c.A)) / a, a);
            }
    }

    public void Paint(Func<float, float, bool> inside, Rgba colour) => Paint(inside, (_, _) => colour);

    public void Save(string path)
    {
        var raw = new byte[Height * (Width * 4 + 1)];
        int sw = Width * Samples;
        for (int y = 0; y < Height; y++)
        {
            int row = y * (Width * 4 + 1);
            // PNG puts a filter type before each row, 0 meaning unfiltered; this is the extra byte
            // in the row length.
            raw[row] = 0;
            for (int x = 0; x < Width; x++)
            {
                // Colours are summed weighted by alpha so transparent samples don't darken edges:
                // 8 opaque white samples of 16 give r / a = 1, stored as 255, with alpha 0.5,
                // stored as 128.
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < Samples; j++)
                    for (int i = 0; i < Samples; i++)
                    {
                        var s = _sub[(y * Samples + j) * sw + x * Samples + i];
                        r += s.R * s.A; g += s.G * s.A; b += s.B * s.A; a += s.A;
                    }
                int o = row + 1 + x * 4;
                raw[o] = a > 0 ? Byte(r / a) : (byte)0;
                raw[o + 1] = a > 0 ? Byte(g / a) : (byte)0;
                raw[o + 2] = a > 0 ? Byte(b / a) : (byte)0;
                raw[o + 3] = Byte(a / (Samples * Samples));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, since disposal writes out the end
            // of the zlib data.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. The type must be
    /// four ASCII characters to fill the space reserved for it.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(body));
        s.Write(n);
    }

    /// <summary>
    /// Remainders of each byte value for the bit-reflected CRC-32 that PNG uses, so Crc can take a
    /// byte per step.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>Point tests for the shapes the pictures are made of.</summary>
public static class Shape
{
    /// <summary>
    /// Right and bottom edges are excluded, so rectangles that share an edge never both claim a
    /// point.
    /// </summary>
    public static Func<float, float, bool> Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1;
    public static Func<float, float, bool> Circle(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    public static Func<float, float, bool> Ring(float cx, float cy, float r0, float r1) => (x, y) =>
    {
        float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return d >= r0 * r0 && d <= r1 * r1;
    };

    /// <summary>A polygon (even-odd rule).</summary>
    public static Func<float, float, bool> Polygon(params (float X, float Y)[] p) => (x, y) =>
    {
        bool inside = false;
        // j trails i, starting at the last point, which closes the outline. The two Y tests differ
        // only on edges that cross the height y, so horizontal edges are skipped and never divide
        // by zero.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        return inside;
    };

    /// <summary>A star of n points around (cx, cy), outer radius r, inner radius r × inner, the first point at angle deg (0 = up).</summary>
    public static Func<float, float, bool> Star(float cx, float cy, float r, int n = 5, float inner = 0.4f, float deg = 0)
    {
        var pts = new (float, float)[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            // Even points are outer tips and odd ones inner corners, 180 / n degrees apart (36 for
            // n = 5). With y down, subtracting the cosine puts angle 0 at the top.
            float a = (deg + i * 180f / n) * MathF.PI / 180, rr = i % 2 == 0 ? r : r * inner;
            pts[i] = (cx + rr * MathF.Sin(a), cy - rr * MathF.Cos(a));
        }
        return Polygon(pts);
    }

    /// <summary>A straight band of a width between two points.</summary>
    public static Func<float, float, bool> Band(float x0, float y0, float x1, float y1, float width) => (x, y) =>
    {
        // Only the distance from the line is tested, so the band runs on past both points. Equal
        // points make it NaN, which matches nothing.
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt(dx * dx + dy * dy);
        return MathF.Abs((x - x0) * dy - (y - y0) * dx) / len <= width / 2;
    };

    public static Func<float, float, bool> And(this Func<float, float, bool> a, Func<float, float, bool> b) => (x, y) => a(x, y) && b(x, y);
    public static Func<float, float, bool> Not(this Func<float, float, bool> a) => (x, y) => !a(x, y);
}
