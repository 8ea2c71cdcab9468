using System.Buffers.Binary;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Korvane.Platform;

/// <summary>
/// UI images and fonts under the content folder. Paths are relative to the content folder and may
/// not leave it; images are measured from their PNG header (the desktop loads the pixels itself).
/// </summary>
public static partial class UiContent
{
    public const string DefaultFont = "common/fonts/DejaVuSans.ttf";
    public const string WhiteTexture = "common/ui/white.png";

    private static readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite[]> SetCache = new(StringComparer.Ordinal);
    private static string? _fallbackRoot;

    /// <summary>The content folder: the engine's setting when it exists, else the nearest "content" folder above the program.</summary>
    public static string Root
    {
        get
        {
            var configured = Engine.Current?.Settings.ContentDir;
            var cached = _rootFor;
            if (cached is not null && cached.Value.Configured == configured) return cached.Value.Root;
            var root = FindRoot(configured);
            _rootFor = (configured, root);
            return root;
        }
    }

    private static (string? Configured, string Root)? _rootFor;

    private static string FindRoot(string? configured)
    {
        {
            if (configured is not null && Directory.Exists(Path.Combine(configured, "common"))) return Path.GetFullPath(configured);
            if (_fallbackRoot is not null) return _fallbackRoot;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "common"))) return _fallbackRoot = c;
            }
            return Path.GetFullPath(configured ?? "content");
        }
    }

    /// <summary>Full path of a content file; a path that is absolute or climbs out of the content folder is refused.</summary>
    public static string Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Split('/').Any(p => p is ".." or "."))
            throw new ArgumentException($"'{relative}' is not a path inside the content folder", nameof(relative));
        return Path.Combine(Root, relative);
    }

    /// <summary>
    /// The one error for a content file that cannot be opened, whatever the reason (missing, a
    /// folder, no permission): a file-not-found error that says which and names the path.
    /// </summary>
    internal static FileNotFoundException Unreadable(string what, string contentPath, string fullPath, Exception cause)
    {
        string why = Directory.Exists(fullPath) ? "names a folder, not a file"
            : cause is UnauthorizedAccessException ? "cannot be read (access denied)"
            : "not found in the content folder";
        return new FileNotFoundException($"{what} '{contentPath}' {why}", fullPath, cause);
    }

    /// <summary>Width and height of a PNG file, read from its header.</summary>
    public static (int Width, int Height) ReadPngSize(string fullPath)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(fullPath);
            if (f.Read(head) != 24) throw new InvalidDataException($"{fullPath}: not a PNG file (too short)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable("image", fullPath, fullPath, e);
        }
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new InvalidDataException($"{fullPath}: not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{fullPath}: bad image size {w}x{h}");
        return (w, h);
    }

    /// <summary>The whole image as a sprite, with slice borders (left, bottom, right, top) in pixels.</summary>
    public static Sprite LoadSprite(string path, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        var key = $"{path}|{border}|{pixelsPerUnit}";
        lock (SpriteCache)
        {
            if (SpriteCache.TryGetValue(key, out var s)) return s;
            var (w, h) = ReadPngSize(Resolve(path));
            s = new Sprite { Name = Path.GetFileNameWithoutExtension(path), Texture = path, PixelRect = new Rect(0, 0, w, h), Border = border, PixelsPerUnit = pixelsPerUnit };
            SpriteCache[key] = s;
            return s;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex SetName();

    /// <summary>
    /// A named sprite set for inline text sprites: "common/spritesets/NAME.png", a row of square
    /// cells as high as the image, cell i being sprite i. Names are plain words, never paths.
    /// </summary>
    public static Sprite[]? SpriteSet(string name)
    {
        if (!SetName().IsMatch(name)) return null;
        lock (SetCache)
        {
            if (SetCache.TryGetValue(name, out var set)) return set;
            var rel = $"common/spritesets/{name}.png";
            var full = Resolve(rel);
            if (!File.Exists(full)) { SetCache[name] = []; return SetCache[name]; }
            var (w, h) = ReadPngSize(full);
            int n = Math.Max(1, w / h);
            set = new Sprite[n];
            for (int i = 0; i < n; i++)
                set[i] = new Sprite { Name = $"{name}[{i}]", Texture = rel, PixelRect = new Rect(i * h, 0, h, h) };
            SetCache[name] = set;
            return set;
        }
    }

    /// <summary>Registers a sprite set made in code (tests, generated atlases).</summary>
    public static void RegisterSpriteSet(string name, Sprite[] sprites)
    {
        if (!SetName().IsMatch(name)) throw new ArgumentException($"'{name}' is not a sprite set name", nameof(name));
        lock (SetCache) SetCache[name] = sprites;
    }
}

public static partial class UiContent
{
    private static readonly Dictionary<string, (int, int)> PngSizes = new(StringComparer.Ordinal);

    /// <summary>The size of a PNG under the content folder, read once.</summary>
    public static (int Width, int Height) ReadPngSizeCached(string path)
    {
        lock (PngSizes)
        {
            if (PngSizes.TryGetValue(path, out var s)) return s;
            s = ReadPngSize(Resolve(path));
            PngSizes[path] = s;
            return s;
        }
    }
}
