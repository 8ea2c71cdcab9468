using System.Text.Json;
using Korvane.Pictures;
using static Korvane.Pictures.Shape;

// Writes the generated pictures: into content/ball/ui the flags of the bots' name labels and an
// icon for every ball skin (drawn from the skin templates' patterns and colours, so an icon
// follows its skin); into content/common/ui the rate prompts' star and its outline, the kick
// pad's ring and its tap flash; into content/ball/textures the restricted zone's stripe texture. Run from anywhere
// in the checkout:
//     dotnet run --project tools/pictures
// and commit what it writes.

var root = args.Length > 0 ? args[0] : FindRoot();
var ui = Path.Combine(root, "content", "ball", "ui");
var textures = Path.Combine(root, "content", "ball", "textures");
var common = Path.Combine(root, "content", "common", "ui");

foreach (var (name, paint) in Flags.All)
{
    var p = new Picture(Flags.Width, Flags.Height);
    paint(p);
    Flags.Border(p);
    p.Save(Path.Combine(ui, $"flag_{name}.png"));
}

string[] types = ["soccer", "american_football", "basketball", "baseball", "volleyball", "long_tennis"];
foreach (var type in types)
    for (int skin = 0; ; skin++)
    {
        var file = Path.Combine(root, "content", "ball", "templates", "skins", $"{type}_{skin}.json");
        if (!File.Exists(file)) break;
        BallIcon.Draw(file).Save(Path.Combine(ui, $"{type}_{skin}.png"));
    }

var star = new Picture(128, 128);
star.Paint(Star(64, 68, 60, 5, 0.45f), new Rgba(1, 1, 1));
star.Save(Path.Combine(common, "star.png"));
var outline = new Picture(128, 128);
outline.Paint(Star(64, 68, 64, 5, 0.45f).And(Star(64, 68, 52, 5, 0.45f).Not()), new Rgba(1, 1, 1));
outline.Save(Path.Combine(common, "star_outline.png"));
var ring = new Picture(128, 128);
ring.Paint(Ring(64, 64, 57, 63), new Rgba(1, 1, 1));
ring.Save(Path.Combine(common, "ring.png"));
// The kick pad's tap flash: a warm disc with a dark rim, seen on a light sky and a dark arena alike.
var flash = new Picture(128, 128);
flash.Paint(Circle(64, 64, 62), Rgba.Hex("#1B2744"));
flash.Paint(Circle(64, 64, 50), Rgba.Hex("#FFD66B"));
flash.Save(Path.Combine(common, "flash.png"));

// One tile of the zone's pattern: a strong stripe over a faint one, so a zone shows
// its tiling as a count of stripes along its height.
var zone = new Picture(16, 64);
zone.Paint(Rect(0, 0, 16, 64), new Rgba(1, 1, 1, 0.35f));
zone.Paint(Rect(0, 4, 16, 30), new Rgba(1, 1, 1, 1));
zone.Save(Path.Combine(textures, "zone_stripes.png"));
Console.WriteLine($"pictures written to {ui}, {common} and {textures}");

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Korvane.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run inside the checkout, or give its folder");
}

/// <summary>Simple, recognisable flags, 3:2, in the order of the labels' flag names.</summary>
static class Flags
{
    public const int Width = 96, Height = 64;
    static readonly Rgba Red = Rgba.Hex("#D52B1E"), White = Rgba.Hex("#FFFFFF"), Blue = Rgba.Hex("#1F3F99"), Yellow = Rgba.Hex("#FFCC00");

    public static readonly (string Name, Action<Picture> Paint)[] All =
    [
        ("ca", p =>
        {
            p.Paint(Rect(0, 0, 96, 64), White);
            p.Paint(Rect(0, 0, 24, 64), Red);
            p.Paint(Rect(72, 0, 96, 64), Red);
            // A maple leaf: a pointed leaf of five lobes and a stem.
            p.Paint(Polygon((48, 8), (53, 18), (58, 15), (56, 28), (64, 21), (66, 26), (72, 25), (68, 33), (71, 36), (59, 44), (60, 49),
                (49, 47), (49, 57), (47, 57), (47, 47), (36, 49), (37, 44), (25, 36), (28, 33), (24, 25), (30, 26), (32, 21), (40, 28), (38, 15), (43, 18)), Red);
        }),
        ("cn", p =>
        {
            p.Paint(Rect(0, 0, 96, 64), Red);
            p.Paint(Star(16, 16, 10), Yellow);
            foreach (var (x, y, a) in new[] { (32f, 6f, 20f), (38f, 13f, 45f), (38f, 22f, 0f), (32f, 28f, 20f) }) p.Paint(Star(x, y, 3.5f, 5, 0.4f, a), Yellow);
        }),
        ("de", p =>
        {
            p.Paint(Rect(0, 0, 96, 22), Rgba.Hex("#111111"));
            p.Paint(Rect(0, 21, 96, 43), Rgba.Hex("#DD0000"));
            p.Paint(Rect(0, 42, 96, 64), Yellow);
        }),
        ("eu", p =>
        {
            p.Paint(Rect(0, 0, 96, 64), Rgba.Hex("#003399"));
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                p.Paint(Star(48 + 20 * MathF.Sin(a), 32 - 20 * MathF.Cos(a), 4), Yellow);
            }
        }),
        ("fr", p =>
        {
            p.Paint(Rect(0, 0, 33, 64), Rgba.Hex("#0055A4"));
            p.Paint(Rect(32, 0, 65, 64), White);
            p.Paint(Rect(64, 0, 96, 64), Rgba.Hex("#EF4135"));
        }),
        ("gb", p =>
        {
            var navy = Rgba.Hex("#012169");
            var red = Rgba.Hex("#C8102E");
            p.Paint(Rect(0, 0, 96, 64), navy);
            p.Paint(Band(0, 0, 96, 64, 13), White);
            p.Paint(Band(0, 64, 96, 0, 13), White);
            p.Paint(Band(0, 0, 96, 64, 4.5f), red);
            p.Paint(Band(0, 64, 96, 0, 4.5f), red);
            p.Paint(Rect(38, 0, 58, 64), White);
            p.Paint(Rect(0, 22, 96, 42), White);
            p.Paint(Rect(42, 0, 54, 64), red);
            p.Paint(Rect(0, 26, 96, 38), red);
        }),
        ("ja", p =>
        {
            p.Paint(Rect(0, 0, 96, 64), White);
            p.Paint(Circle(48, 32, 19), Rgba.Hex("#BC002D"));
        }),
        ("ru", p =>
        {
            p.Paint(Rect(0, 0, 96, 22), White);
            p.Paint(Rect(0, 21, 96, 43), Rgba.Hex("#0039A6"));
            p.Paint(Rect(0, 42, 96, 64), Rgba.Hex("#D52B1E"));
        }),
        ("us", p =>
        {
            var red = Rgba.Hex("#B22234");
            p.Paint(Rect(0, 0, 96, 64), White);
            for (int i = 0; i < 13; i += 2) p.Paint(Rect(0, i * 64f / 13, 96, (i + 1) * 64f / 13), red);
            p.Paint(Rect(0, 0, 40, 7 * 64f / 13), Rgba.Hex("#3C3B6E"));
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < (row % 2 == 0 ? 6 : 5); col++)
                    p.Paint(Star(4 + col * 6.4f + (row % 2) * 3.2f, 4 + row * 6.6f, 2.2f), White);
        }),
    ];

    /// <summary>A thin dark edge, so a white or light flag stands out on any label.</summary>
    public static void Border(Picture p) => p.Paint(Rect(0, 0, Width, Height).And(Rect(2, 2, Width - 2, Height - 2).Not()), new Rgba(0.08f, 0.1f, 0.16f, 0.7f));
}

/// <summary>
/// A skin's icon: the ball seen from the front as its pattern template lays the colours out
/// (a band, a cross with a cap, dots, or two stripes with a seam), shaded like the lit ball and
/// ringed with a dark rim so it reads on light and dark panels alike.
/// </summary>
static class BallIcon
{
    const float C = 64, R = 58;

    public static Picture Draw(string skinFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(skinFile));
        var pattern = doc.RootElement.GetProperty("template").GetString()!.Split('_')[^1];
        var pal = doc.RootElement.GetProperty("overrides").GetProperty("SkinPalette");
        Rgba Colour(string k) => Rgba.Hex(pal.GetProperty(k).GetString()!);
        Rgba base_ = Colour("Base"), accent = Colour("Accent"), second = Colour("Second");
        var p = new Picture(128, 128);
        var ball = Circle(C, C, R);
        p.Paint(ball, base_);
        switch (pattern)
        {
            case "band":
                p.Paint(ball.And(Rect(0, C - 13, 128, C + 13)), accent);
                break;
            case "cross":
                p.Paint(ball.And(Rect(0, C - 9, 128, C + 9)), accent);
                p.Paint(ball.And(Rect(C - 9, 0, C + 9, 128)), accent);
                p.Paint(Circle(C, C, 15), second);
                break;
            case "dots":
                p.Paint(Circle(C, C, 16), accent);
                p.Paint(ball.And(Circle(C - R, C, 16)), accent);
                p.Paint(ball.And(Circle(C + R, C, 16)), accent);
                p.Paint(ball.And(Circle(C, C - R, 16)), second);
                p.Paint(ball.And(Circle(C, C + R, 16)), second);
                break;
            case "stripes":
                p.Paint(ball.And(Rect(0, C - 30, 128, C - 22)), accent);
                p.Paint(ball.And(Rect(0, C + 22, 128, C + 30)), accent);
                p.Paint(ball.And(Rect(C - 3, 0, C + 3, 128)), second);
                break;
            default:
                throw new InvalidDataException($"{skinFile}: no icon drawing for the pattern '{pattern}'");
        }
        // Light from the upper left: a soft highlight there, shade towards the lower right.
        p.Paint(ball, (x, y) =>
        {
            float dx = (x - (C - 20)) / (2 * R), dy = (y - (C - 22)) / (2 * R);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return d < 0.25f ? new Rgba(1, 1, 1, 0.28f * (1 - d / 0.25f)) : new Rgba(0, 0, 0, Math.Min(0.4f, (d - 0.25f) * 0.7f));
        });
        p.Paint(Ring(C, C, R - 1.5f, R + 3), new Rgba(0.08f, 0.1f, 0.16f, 0.9f));
        return p;
    }
}
