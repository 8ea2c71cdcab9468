using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The directional light's depth map: the casters seen from the light through an orthographic
/// box that holds the part of the camera's view within the shadow distance (or all the casters,
/// when they take less room). The box stands while the view and the casters stay inside it, so
/// the map can be kept and mended where casters moved rather than drawn anew each frame.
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
    /// The sphere the map must hold this frame: the smaller of the view's sphere and the
    /// casters' sphere (every shadow falls along the light from a caster, so nothing outside
    /// the casters' cross-section is shaded).
    /// </summary>
    public static (Vector3 Centre, float Radius) Needed(Camera cam, Vector3 castersCentre, float castersRadius)
    {
        float d = Distance;
        var t = cam.Transform;
        float tan = cam.Orthographic ? 0 : MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float aspect = Math.Max(cam.Aspect, 1e-3f);
        // The sphere around the view's slice from the eye to the shadow distance.
        float hy = cam.Orthographic ? cam.OrthographicSize : d * tan, hx = hy * aspect;
        var centre = t.Position + t.Forward * (d / 2);
        float radius = MathF.Sqrt(hx * hx + hy * hy + d * d / 4);
        if (float.IsFinite(castersRadius) && castersRadius > 0 && castersRadius < radius) return (castersCentre, castersRadius);
        return (centre, radius);
    }

    /// <summary>Room the map's box leaves around the sphere it is placed for, so a camera or caster moving a little keeps it.</summary>
    public const float Room = 1.1f;

    private Vector3 _boxCentre, _boxLight;
    private float _boxRadius;
    private bool _hasBox;

    /// <summary>
    /// Keeps the light's box while it still holds the sphere and is not much larger than it;
    /// otherwise places a new box around the sphere with <see cref="Room"/> to spare. True when
    /// the box moved, so the map must be drawn whole; while it stands, the map's texels stay
    /// where they are and only what moved needs drawing again.
    /// </summary>
    public bool Fit(Vector3 lightDirection, Vector3 centre, float radius)
    {
        if (_hasBox && _boxLight == lightDirection && Vector3.Distance(centre, _boxCentre) + radius <= _boxRadius && _boxRadius <= radius * Room * Room)
            return false;
        (_boxCentre, _boxRadius, _boxLight, _hasBox) = (centre, radius * Room, lightDirection, true);
        if (!(_boxRadius > 0) || !float.IsFinite(_boxRadius)) _hasBox = false;
        return true;
    }

    /// <summary>
    /// Makes the map current with the light's camera over the box; false when no map can be
    /// made. With a region (texels of the map, from its bottom-left corner), only that region
    /// is cleared and drawn; the rest of the map keeps what it holds.
    /// </summary>
    public bool Begin((int X, int Y, int W, int H)? region = null)
    {
        if (_failed || !_hasBox) return false;
        if (_fbo == 0 && !Create()) return false;
        var (centre, radius, dir) = (_boxCentre, _boxRadius, _boxLight);
        // Room along the light beyond the casters, for shadows falling on what lies below them.
        float reach = radius * 1.5f + 40f;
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
        if (region is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.W, r.H);
        }
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(radius * 0.5f, radius * 2 + reach);
        TexelDepth = radius * 2 / MapSize / (radius * 1.5f + reach);
        Raylib.BeginMode3D(camera);
        ViewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        return true;
    }

    /// <summary>
    /// The texels of the map a box covers: the box's centre and half size in its model's frame,
    /// under the model matrix (render frame), through the light's last view and projection.
    /// </summary>
    public (float X0, float Y0, float X1, float Y1) Footprint(in Matrix4x4 model, Vector3 centre, Vector3 extent)
    {
        var m = ViewProjection * model;
        float cx = m.M11 * centre.X + m.M12 * centre.Y + m.M13 * centre.Z + m.M14;
        float cy = m.M21 * centre.X + m.M22 * centre.Y + m.M23 * centre.Z + m.M24;
        float ex = MathF.Abs(m.M11) * extent.X + MathF.Abs(m.M12) * extent.Y + MathF.Abs(m.M13) * extent.Z;
        float ey = MathF.Abs(m.M21) * extent.X + MathF.Abs(m.M22) * extent.Y + MathF.Abs(m.M23) * extent.Z;
        float s = MapSize / 2f;
        return ((cx - ex + 1) * s, (cy - ey + 1) * s, (cx + ex + 1) * s, (cy + ey + 1) * s);
    }

    public void End()
    {
        Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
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
