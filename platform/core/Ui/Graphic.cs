using System.Numerics;

namespace Korvane.Platform;

/// <summary>A quad in a graphic's local space (relative to its pivot), corners bottom-left, bottom-right, top-right, top-left.</summary>
public struct UiQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1;
    public Color Color;
    public string? Texture;
}

/// <summary>A run of plain text in a graphic's local space: the top-left of its line box and its baseline origin.</summary>
public struct UiTextRun
{
    public Vector2 TopLeft;
    public Vector2 Baseline;
    public string Text;
    public float FontSize;
    public Color Color;
    public string Font;
    /// <summary>Distance from the top of the line box to the baseline, in local units.</summary>
    public float Ascent;
}

/// <summary>What a graphic draws, filled by <see cref="Graphic.PopulateMesh"/> and reused every frame.</summary>
public sealed class UiMeshBuilder
{
    public readonly List<UiQuad> Quads = new();
    public readonly List<UiTextRun> Texts = new();

    public void Clear() { Quads.Clear(); Texts.Clear(); }

    public void AddRect(Rect r, Color color, string? texture, Vector2 uv0, Vector2 uv1) => Quads.Add(new UiQuad
    {
        P0 = new(r.XMin, r.YMin), P1 = new(r.XMax, r.YMin), P2 = new(r.XMax, r.YMax), P3 = new(r.XMin, r.YMax),
        Uv0 = uv0, Uv1 = uv1, Color = color, Texture = texture,
    });

    public void AddText(in UiTextRun run) => Texts.Add(run);
}

/// <summary>
/// Base of drawn UI elements: a colour and whether pointer events hit it. A subclass fills
/// its drawing in <see cref="PopulateMesh"/>; an element that draws nothing is still hit over its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Hit by pointer events over its rectangle.</summary>
    public bool RaycastTarget = true;

    private RectTransform? _rect;

    public RectTransform RectTransform => _rect.Alive() ? _rect! : (_rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    /// <summary>Fills the drawing in local space (relative to the pivot) for the given rectangle. The default draws a plain rectangle of the colour.</summary>
    public virtual void PopulateMesh(UiMeshBuilder mesh, Rect rect)
    {
        mesh.Clear();
        mesh.AddRect(rect, Color, null, Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a local point (relative to the pivot) hits the element; the default is its rectangle.</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect rect) => rect.Contains(localPoint);

    public Canvas? Canvas => RectTransform.Canvas;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _rect = null;
    }
}

/// <summary>An invisible element that still catches pointer events over its rectangle.</summary>
public class EmptyGraphic : Graphic
{
    public override void PopulateMesh(UiMeshBuilder mesh, Rect rect) => mesh.Clear();
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour) over the rectangle: simple, nine-sliced, or filled to an amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Slice borders are drawn at this many canvas units per sprite pixel.</summary>
    public float PixelsPerUnitMultiplier = 1f;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = Sprite.Size;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
    }

    public override void PopulateMesh(UiMeshBuilder mesh, Rect rect)
    {
        mesh.Clear();
        var sprite = Sprite;
        string tex = sprite?.Texture is { Length: > 0 } t ? t : UiContent.WhiteTexture;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        Vector2 texSize = Vector2.One;
        if (sprite is not null && sprite.PixelRect.Width > 0)
        {
            texSize = TextureSize(sprite);
            var pr = sprite.PixelRect;
            uv0 = new Vector2(pr.X / texSize.X, (pr.Y + pr.Height) / texSize.Y);
            uv1 = new Vector2((pr.X + pr.Width) / texSize.X, pr.Y / texSize.Y);
        }
        if (sprite is null) { mesh.AddRect(rect, Color, tex, uv0, uv1); return; }
        switch (Type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                Sliced(mesh, rect, sprite, tex, texSize);
                break;
            case ImageType.Filled:
                Filled(mesh, rect, tex, uv0, uv1);
                break;
            default:
                if (PreserveAspect && sprite.Size.X > 0 && sprite.Size.Y > 0) rect = FitAspect(rect, sprite.Size.X / sprite.Size.Y);
                mesh.AddRect(rect, Color, tex, uv0, uv1);
                break;
        }
    }

    private static Vector2 TextureSize(Sprite s)
    {
        try
        {
            var (w, h) = UiContent.ReadPngSizeCached(s.Texture);
            return new Vector2(w, h);
        }
        catch (Exception) { return new Vector2(s.PixelRect.X + s.PixelRect.Width, s.PixelRect.Y + s.PixelRect.Height); }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / Math.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void Filled(UiMeshBuilder mesh, Rect r, string tex, Vector2 uv0, Vector2 uv1)
    {
        float a = Math.Clamp(FillAmount, 0, 1);
        if (a <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * a;
            float u = uv0.X + (uv1.X - uv0.X) * a;
            if (FillOrigin == 0) mesh.AddRect(new Rect(r.X, r.Y, w, r.Height), Color, tex, uv0, new Vector2(u, uv1.Y));
            else mesh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), Color, tex, new Vector2(uv1.X - (uv1.X - uv0.X) * a, uv0.Y), uv1);
        }
        else
        {
            float h = r.Height * a;
            float v = uv0.Y + (uv1.Y - uv0.Y) * a;
            if (FillOrigin == 0) mesh.AddRect(new Rect(r.X, r.Y, r.Width, h), Color, tex, uv0, new Vector2(uv1.X, v));
            else mesh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), Color, tex, new Vector2(uv0.X, uv1.Y - (uv1.Y - uv0.Y) * a), uv1);
        }
    }

    private void Sliced(UiMeshBuilder mesh, Rect r, Sprite s, string tex, Vector2 texSize)
    {
        float k = Math.Max(PixelsPerUnitMultiplier, 1e-4f);
        // Border in canvas units: left, bottom, right, top; shrunk together when the rectangle is smaller.
        float l = s.Border.X / k, b = s.Border.Y / k, rt = s.Border.Z / k, t = s.Border.W / k;
        if (l + rt > r.Width && l + rt > 0) { float f = r.Width / (l + rt); l *= f; rt *= f; }
        if (b + t > r.Height && b + t > 0) { float f = r.Height / (b + t); b *= f; t *= f; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        var pr = s.PixelRect;
        // Texture coordinates have their origin at the top-left of the image.
        Span<float> us = [pr.X / texSize.X, (pr.X + s.Border.X) / texSize.X, (pr.X + pr.Width - s.Border.Z) / texSize.X, (pr.X + pr.Width) / texSize.X];
        Span<float> vs = [(pr.Y + pr.Height) / texSize.Y, (pr.Y + pr.Height - s.Border.Y) / texSize.Y, (pr.Y + s.Border.W) / texSize.Y, pr.Y / texSize.Y];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                float w = xs[ix + 1] - xs[ix], h = ys[iy + 1] - ys[iy];
                if (w <= 0 || h <= 0) continue;
                mesh.AddRect(new Rect(xs[ix], ys[iy], w, h), Color, tex, new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]));
            }
    }
}
