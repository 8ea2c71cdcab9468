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
