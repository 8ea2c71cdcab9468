using System.Numerics;

namespace Korvane.Platform;

/// <summary>A surface look: a main colour and named colour properties (outline, emission, tints).</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    public const string MainColor = "_Color";

    public Material() { }
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        Texture = source.Texture;
    }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>Drawn with alpha blending after the opaque objects.</summary>
    public bool Transparent { get; set; }
    public bool Unlit { get; set; }
    /// <summary>Image drawn on the surface (content path), tinted by the colour; null for a plain colour.</summary>
    public string? Texture { get; set; }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || name == MainColor;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>Name of the tint property, which multiplies the main colour (alpha included) where it is set.</summary>
    public const string TintColor = "_TintColor";

    /// <summary>
    /// Name of the property holding the texture's tiling (repeats across and along, as red and
    /// green) and offset (blue and alpha), applied to the texture coordinates where it is set.
    /// </summary>
    public const string TextureTiling = "_MainTex_ST";

    /// <summary>The texture's tiling (x, y) and offset (z, w): (1, 1, 0, 0) unless set.</summary>
    public System.Numerics.Vector4 TextureScaleOffset =>
        _colors.TryGetValue(TextureTiling, out var t) ? new System.Numerics.Vector4(t.R, t.G, t.B, t.A) : new System.Numerics.Vector4(1, 1, 0, 0);

    /// <summary>The colour the surface is drawn with: the main colour, times the tint where there is one.</summary>
    public Color DrawnColor => _colors.TryGetValue(TintColor, out var tint) ? Color * tint : Color;
}
