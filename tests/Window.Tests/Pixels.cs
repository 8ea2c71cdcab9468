using Raylib_cs;

namespace Korvane.Window.Tests;

/// <summary>A screenshot read back into memory; rows from the top, as in the file.</summary>
public sealed class Pixels
{
    private readonly (byte R, byte G, byte B)[] _rgb;
    public int Width { get; }
    public int Height { get; }

    private Pixels(int w, int h, (byte, byte, byte)[] rgb) { Width = w; Height = h; _rgb = rgb; }

    public static Pixels Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', $"{path} is not a PNG file");
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"{path} could not be decoded");
            var rgb = new (byte, byte, byte)[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    rgb[y * img.Width + x] = (c.R, c.G, c.B);
                }
            return new Pixels(img.Width, img.Height, rgb);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The pixel at screen coordinates with origin bottom-left (the engine's screen frame).</summary>
    public (byte R, byte G, byte B) AtScreen(float x, float y)
    {
        int px = Math.Clamp((int)MathF.Round(x), 0, Width - 1);
        int py = Math.Clamp(Height - 1 - (int)MathF.Round(y), 0, Height - 1);
        return _rgb[py * Width + px];
    }

    public int DistinctColours => _rgb.Distinct().Count();

    public static float Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;
}

/// <summary>The checkout the tests run from: its shipped content and where screenshots are kept for a person to look at.</summary>
public static class Checkout
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Korvane.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the checkout's root (Korvane.slnx) not found");
        }
    }

    public static string Content => Path.Combine(Root, "content");

    /// <summary>TestResults/screens at the top of the checkout.</summary>
    public static string Screens => Directory.CreateDirectory(Path.Combine(Root, "TestResults", "screens")).FullName;
}

/// <summary>
/// Contrast read from a screenshot as the accessibility guidelines define it: the ratio
/// (L1 + 0.05) / (L2 + 0.05) of the relative luminances of two colours, lighter over darker.
/// </summary>
public static class Contrast
{
    public enum Kind
    {
        /// <summary>Text or a symbol in its rectangle: the ink (the pixels farthest from the backdrop) against the backdrop (the rectangle's median).</summary>
        Ink,
        /// <summary>A round control against what is around it: its rim against the band just outside its rectangle.</summary>
        Edge,
    }

    public static double Luminance((byte R, byte G, byte B) c)
    {
        static double Lin(byte v) { double s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The contrast of an element whose screen rectangle (bottom-left origin) runs from min to max.</summary>
    public static double Of(Pixels image, Kind kind, System.Numerics.Vector2 min, System.Numerics.Vector2 max) =>
        kind == Kind.Ink ? InkOf(image, min, max) : EdgeOf(image, min, max);

    private static double InkOf(Pixels image, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var lum = new List<double>();
        for (int y = (int)MathF.Ceiling(min.Y); y < (int)max.Y; y++)
            for (int x = (int)MathF.Ceiling(min.X); x < (int)max.X; x++)
                lum.Add(Luminance(image.AtScreen(x, y)));
        if (lum.Count == 0) return 0;
        lum.Sort();
        double backdrop = lum[lum.Count / 2];
        var ratios = lum.Select(l => Ratio(l, backdrop)).OrderByDescending(r => r).ToList();
        return ratios[ratios.Count / 200]; // the ink's solid core, past its smoothed edges
    }

    private static double EdgeOf(Pixels image, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var c = (min + max) / 2;
        var half = (max - min) / 2;
        var rim = new List<double>();
        var around = new List<double>();
        for (int y = (int)(c.Y - half.Y * 1.25f); y <= (int)(c.Y + half.Y * 1.25f); y++)
            for (int x = (int)(c.X - half.X * 1.25f); x <= (int)(c.X + half.X * 1.25f); x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                float dx = (x - c.X) / half.X, dy = (y - c.Y) / half.Y, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d is >= 0.8f and <= 0.98f) rim.Add(Luminance(image.AtScreen(x, y)));
                else if (d is >= 1.06f and <= 1.2f) around.Add(Luminance(image.AtScreen(x, y)));
            }
        if (rim.Count == 0 || around.Count == 0) return 0;
        around.Sort();
        double backdrop = around[around.Count / 2];
        var ratios = rim.Select(l => Ratio(l, backdrop)).OrderByDescending(r => r).ToList();
        return ratios[ratios.Count / 10];
    }
}
