using System.Numerics;
using Raylib_cs;
using PColor = Korvane.Platform.Color;
using RColor = Raylib_cs.Color;
using PMaterial = Korvane.Platform.Material;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Draws one frame: every enabled mesh renderer on an active object through the main camera
/// with the lit shader (opaque first, then transparent back to front), the draw sources'
/// world billboards, then their UI commands. Must be used on the window's thread.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>Light used when the scene has no directional light: from above, slightly behind the viewer.</summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
    public static readonly Vector3 Ambient = new(0.32f, 0.32f, 0.36f);
    public const string TintColor = PMaterial.TintColor;

    private readonly MeshCache _meshes = new();
    private readonly UiPainter _ui;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locUnlit;
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly List<WorldBillboard> _billboards = new();
    private readonly UiDrawList _uiList = new();
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private Camera3D _camera;
    private Vector3 _eyeWorld;
    private bool _disposed;

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnRenderers { get; private set; }

    internal Renderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _ui = new UiPainter();
    }

    internal UiPainter Ui => _ui;

    /// <summary>Draws the frame into the back buffer; with a path, saves it as an image before it is shown.</summary>
    internal bool Draw(Engine engine, int width, int height, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        var cam = Camera.Main;
        Raylib.ClearBackground(ToRaylib(cam?.BackgroundColor ?? PColor.Black, opaque: true));
        DrawnRenderers = 0;
        if (cam is not null)
        {
            Begin3D(engine, cam, width, height);
            DrawMeshes(engine, cam);
            DrawBillboards(engine);
            Raylib.EndMode3D();
        }
        DrawUi(engine, height);
        bool saved = false;
        if (screenshotPath is not null) saved = Capture(screenshotPath);
        Raylib.EndDrawing();
        return saved;
    }

    private void Begin3D(Engine engine, Camera cam, int width, int height)
    {
        var t = cam.Transform;
        var (eye, target, up) = WorldFrame.CameraToRender(t.Position, t.Rotation);
        _eyeWorld = t.Position;
        _camera = new Camera3D
        {
            Position = eye,
            Target = target,
            Up = up,
            FovY = cam.Orthographic ? cam.OrthographicSize * 2 : Math.Clamp(cam.FieldOfView, 1f, 179f),
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = cam.NearClipPlane > 0 ? cam.NearClipPlane : 0.01f;
        float far = cam.FarClipPlane > near ? cam.FarClipPlane : near + 1000f;
        Rlgl.SetClipPlanes(near, far);

        var (dir, color) = FindLight(engine);
        SetVec3(_locLightDir, WorldFrame.ToRender(dir));
        SetVec3(_locLightColor, color);
        SetVec3(_locAmbient, Ambient);
        SetVec3(_locViewPos, eye);
        Raylib.BeginMode3D(_camera);
    }

    private static (Vector3 Direction, Vector3 Color) FindLight(Engine engine)
    {
        var objects = engine.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Light { Kind: LightKind.Directional } l && l.Enabled && !l.IsDestroyed)
                {
                    var d = l.Transform.Forward;
                    var c = l.Color;
                    return (d.LengthSquared() > 0 ? Vector3.Normalize(d) : DefaultLightDirection, new Vector3(c.R, c.G, c.B) * l.Intensity);
                }
        }
        return (DefaultLightDirection, new Vector3(0.9f));
    }

    private void DrawMeshes(Engine engine, Camera cam)
    {
        _transparent.Clear();
        var objects = engine.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy || (cam.CullingMask & (1 << go.Layer)) == 0) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not MeshRenderer r || !r.Enabled || r.IsDestroyed) continue;
                var mat = r.Material;
                if (mat is { Transparent: true })
                    _transparent.Add((Vector3.DistanceSquared(r.Transform.Position, _eyeWorld), r));
                else
                    DrawRenderer(r, mat);
            }
        }
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarFirst);
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent) DrawRenderer(r, r.Material);
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private unsafe void DrawRenderer(MeshRenderer r, PMaterial? mat)
    {
        if (!_meshes.TryGet(r.Mesh ?? Korvane.Platform.Mesh.Of(PrimitiveShape.Box), out var gpu)) return;
        // A tint property (zones, effects) multiplies the main colour, alpha included.
        var color = mat?.DrawnColor ?? PColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color, opaque: mat is not { Transparent: true });
        var tex = mat?.Texture is { } path ? _ui.Texture(path) : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? _ui.White;
        int unlit = mat is { Unlit: true } ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int);
        var world = r.Transform.LocalToWorldMatrix;
        // A body between physics steps is drawn at its interpolated pose, and so is all that rides on it.
        if (r.GetComponentInParent<Rigidbody>() is { Interpolation: RigidbodyInterpolation.Interpolate } body) world *= body.DrawCorrection;
        var model = gpu.Offset * WorldFrame.ModelToRender(world);
        if (!gpu.BackfaceCull) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Mesh, _material, WorldFrame.ForRaylib(model));
        if (!gpu.BackfaceCull) Rlgl.EnableBackfaceCulling();
        DrawnRenderers++;
    }

    private void DrawBillboards(Engine engine)
    {
        _billboards.Clear();
        var modules = engine.Modules;
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is IDrawSource ds) ds.CollectBillboards(_billboards);
        if (_billboards.Count == 0) return;
        Rlgl.DisableDepthMask();
        foreach (var b in _billboards)
        {
            var tex = b.Texture is { } path ? _ui.Texture(path) : null;
            Raylib.DrawBillboard(_camera, tex ?? _ui.White, WorldFrame.ToRender(b.Position), b.Size, ToRaylib(b.Color, opaque: false));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _billboards.Clear();
    }

    private void DrawUi(Engine engine, int height)
    {
        var modules = engine.Modules;
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i] is not IDrawSource ds) continue;
            _uiList.Clear();
            ds.CollectUi(_uiList);
            _ui.Paint(_uiList, height);
        }
        _uiList.Clear();
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, full);
            if (!ok) Log.Error($"screenshot {full} could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private unsafe void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    internal static RColor ToRaylib(PColor c, bool opaque)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0 : f, 0, 1) * 255);
        return new RColor(B(c.R), B(c.G), B(c.B), opaque ? (byte)255 : B(c.A));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _ui.Dispose();
        unsafe
        {
            // The material's texture slot holds textures owned by the painter; detach before unloading.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        }
        Raylib.UnloadShader(_shader);
    }
}
