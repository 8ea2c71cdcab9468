using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Where the 3D scene is drawn. Straight into the window when it is drawn at full size and no
/// more multisampling is asked for than the window has: the cheapest path under the software
/// GL, where every extra framebuffer costs a wait for the rasteriser. Otherwise an offscreen framebuffer of the
/// window's size times the render scale, multisampled with the quality's sample count where
/// the GL offers it, resolved into the window at the end of the scene and stretched when the
/// scale is below one, so the UI drawn afterwards is always at full size. Both have a stencil
/// buffer for outlines. Without the GL entry points it needs, the scene always goes straight
/// into the window (no extra anti-aliasing, scale or outlines).
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    public const float MinScale = 0.25f;

    private uint _fbo, _colour, _depth;
    private RenderTexture2D _resolve;
    private bool _hasResolve;
    private int _samples = -1, _maxSamples = -1, _windowSamples = -1;
    private bool _software;
    private bool _active, _failed;

    /// <summary>Size of the scene's pixels (the window's size times the render scale).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Samples per pixel of the scene (0 when not multisampled).</summary>
    public int Samples { get; private set; }
    /// <summary>True when the scene's target has a stencil buffer (outlines need it).</summary>
    public bool HasStencil => GlNative.Available;
    /// <summary>True when the last scene was drawn offscreen.</summary>
    public bool Offscreen => _active;

    public static float ClampScale(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinScale, 1f) : 1f;

    /// <summary>Makes the scene's target current and clears it to the colour; drawn straight, into the game's area of the window.</summary>
    public void Begin(GameArea area, float renderScale, Raylib_cs.Color clear)
    {
        int windowWidth = area.Width, windowHeight = area.Height;
        float s = ClampScale(renderScale);
        int w = Math.Max(1, (int)MathF.Round(windowWidth * s)), h = Math.Max(1, (int)MathF.Round(windowHeight * s));
        if (_maxSamples < 0)
        {
            bool gl = GlNative.Load();
            _maxSamples = gl ? Math.Max(0, GlNative.GetInteger(GlNative.MaxSamples)) : 0;
            _windowSamples = gl ? Math.Max(0, GlNative.GetInteger(GlNative.Samples)) : 0;
            _software = gl && GlNative.SoftwareRasteriser();
        }
        int asked = QualitySettings.AntiAliasing < 0 ? (_software ? 0 : 4) : QualitySettings.AntiAliasing;
        int wanted = asked > 1 ? Math.Min(asked, _maxSamples) : 0;
        bool direct = !GlNative.Available || _failed || (s >= 1 && wanted <= _windowSamples);
        if (direct)
        {
            _active = false;
            (Width, Height, Samples) = (windowWidth, windowHeight, _windowSamples);
            area.Apply();
            Raylib.ClearBackground(clear);
            if (GlNative.Available) GlNative.ClearStencil();
            return;
        }
        if (_fbo == 0 || w != Width || h != Height || wanted != _samples) Create(w, h, wanted);
        _active = _fbo != 0;
        if (!_active) { (Width, Height, Samples) = (windowWidth, windowHeight, _windowSamples); area.Apply(); Raylib.ClearBackground(clear); return; }
        Samples = _samples;
        Raylib.BeginTextureMode(AsRenderTexture(_fbo, w, h));
        Raylib.ClearBackground(clear);
        GlNative.ClearStencil();
    }

    /// <summary>Resolves the scene into the game's area of the window (stretched to its size) and makes the area current again.</summary>
    public void End(GameArea area)
    {
        if (!_active) return;
        _active = false;
        Raylib.EndTextureMode();
        bool sameSize = Width == area.Width && Height == area.Height;
        Rlgl.BindFramebuffer((uint)GlNative.ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer((uint)GlNative.DrawFramebuffer, sameSize ? 0u : _resolve.Id);
        if (sameSize) GlNative.BlitColour(Width, Height, area.X, area.GlY);
        else GlNative.BlitColour(Width, Height);
        Rlgl.BindFramebuffer((uint)GlNative.Framebuffer, 0);
        if (!sameSize)
        {
            // The resolved texture is stored bottom row first: drawn with a negative height it stands upright.
            var tex = _resolve.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        area.Apply();
    }

    private void Create(int w, int h, int samples)
    {
        Release();
        (Width, Height, _samples) = (w, h, samples);
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return;
        Rlgl.EnableFramebuffer(_fbo);
        _colour = GlNative.AttachRenderbuffer(GlNative.ColorAttachment0, GlNative.Rgba8, _samples, w, h);
        _depth = GlNative.AttachRenderbuffer(GlNative.DepthStencilAttachment, GlNative.Depth24Stencil8, _samples, w, h);
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Log.Warning($"the scene's {w}x{h} target with {_samples} samples is incomplete; the scene is drawn straight into the window");
            Release();
            _failed = true;
            return;
        }
        _resolve = Raylib.LoadRenderTexture(w, h);
        _hasResolve = true;
        Raylib.SetTextureFilter(_resolve.Texture, TextureFilter.Bilinear);
    }

    private static RenderTexture2D AsRenderTexture(uint fbo, int w, int h) =>
        new() { Id = fbo, Texture = new Texture2D { Width = w, Height = h } };

    private void Release()
    {
        if (_fbo != 0) { Rlgl.UnloadFramebuffer(_fbo); _fbo = 0; }
        GlNative.DeleteRenderbuffer(_colour);
        GlNative.DeleteRenderbuffer(_depth);
        _colour = _depth = 0;
        if (_hasResolve) { Raylib.UnloadRenderTexture(_resolve); _hasResolve = false; }
    }

    public void Dispose() => Release();
}
