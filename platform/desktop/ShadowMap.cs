using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The directional light's depth map: the casters seen from the light through an orthographic
/// box that holds the part of the camera's view within the shadow distance.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int MapSize = 1024;

    private uint _fbo;
    private Texture2D _depth;
    private bool _failed;

    public int Size => MapSize;
    /// <summary>Whether a map has been drawn (and can be reused).</summary>
    public bool HasMap { get; private set; }
    public Texture2D Texture => _depth;
    /// <summary>The light's view and projection, as the shaders read it.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    /// <summary>The depth (0..1) one texel of the map spans along the light.</summary>
    public float TexelDepth { get; private set; }
    /// <summary>The shadow distance of the frame, from the camera.</summary>
    public static float Distance => QualitySettings.ShadowDistance;

    /// <summary>
    /// Makes the map current with the light's camera; false when no map can be made. The map
    /// covers the smaller of the view's sphere and the casters' sphere (every shadow falls
    /// along the light from a caster, so nothing outside the casters' cross-section is shaded).
    /// </summary>
    public bool Begin(Camera cam, Vector3 lightDirection, Vector3 castersCentre, float castersRadius)
    {
        if (_failed) return false;
        if (_fbo == 0 && !Create()) return false;
        float d = Distance;
        var t = cam.Transform;
        float tan = cam.Orthographic ? 0 : MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float aspect = Math.Max(cam.Aspect, 1e-3f);
        // The sphere around the view's slice from the eye to the shadow distance.
        float hy = cam.Orthographic ? cam.OrthographicSize : d * tan, hx = hy * aspect;
        var centre = t.Position + t.Forward * (d / 2);
        float radius = MathF.Sqrt(hx * hx + hy * hy + d * d / 4);
        if (float.IsFinite(castersRadius) && castersRadius > 0 && castersRadius < radius)
        {
            centre = castersCentre;
            radius = castersRadius;
        }
        // Room along the light beyond the casters, for shadows falling on what lies below them.
        float reach = radius * 1.5f + 40f;
        var dir = lightDirection;
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - dir * (radius * 2);
        var camera = new Camera3D
        {
            Position = WorldFrame.ToRender(eye),
            Target = WorldFrame.ToRender(centre),
            Up = WorldFrame.ToRender(up),
            FovY = radius * 2,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = MapSize, Height = MapSize } });
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(radius * 0.5f, radius * 2 + reach);
        TexelDepth = radius * 2 / MapSize / (radius * 1.5f + reach);
        Raylib.BeginMode3D(camera);
        ViewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        return true;
    }

    public void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        HasMap = true;
    }

    private bool Create()
    {
        // Shadows are read through a comparing sampler, which needs the GL's own entry points.
        if (!GlNative.Load()) { _failed = true; return false; }
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) { _failed = true; return false; }
        Rlgl.EnableFramebuffer(_fbo);
        uint id = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(_fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        GlNative.MakeShadowCompare(id);
        _depth = new Texture2D { Id = id, Width = MapSize, Height = MapSize, Mipmaps = 1, Format = (PixelFormat)19 };
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Log.Warning("the shadow map could not be made; shadows are not drawn");
            Release();
            _failed = true;
            return false;
        }
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _fbo = 0;
        _depth = default;
        HasMap = false;
    }

    public void Dispose() => Release();
}
