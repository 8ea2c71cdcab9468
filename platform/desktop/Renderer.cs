using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PColor = Korvane.Platform.Color;
using RColor = Raylib_cs.Color;
using PMaterial = Korvane.Platform.Material;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Draws one frame: the scene's shadow map, then every submesh of every enabled mesh renderer
/// on an active object through the main camera with the material of its slot (opaque first,
/// then the outlines, then transparent back to front), the draw sources' world billboards,
/// world texts, and last the UI commands. Submeshes that share a GPU mesh, a texture and the
/// lit or unlit mode are drawn as one instanced call whatever their colours. Must be used on
/// the window's thread.
/// This file holds the frame's entry and its state; Renderer.Collect.cs gathers the items,
/// Renderer.Shadows.cs keeps the shadow map, Renderer.Passes.cs draws the passes.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    /// <summary>Light used when the scene has no directional light: from above, slightly behind the viewer.</summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
    public static readonly Vector3 Ambient = new(0.32f, 0.32f, 0.36f);
    public const string TintColor = PMaterial.TintColor;

    /// <summary>One submesh to draw: its batch key, the instance matrix (colour in its bottom row) and what orders it.</summary>
    private struct Item
    {
        public long Key;
        public int Mesh;
        public uint Texture;
        public bool Unlit, Casts;
        public float Distance, Width;
        public int Sequence;
        public PColor Look;
        /// <summary>The texture's tiling and offset; items that differ in it are drawn apart.</summary>
        public Vector4 Tiling;
        public Matrix4x4 Instance;
    }

    private readonly MeshCache _meshes = new();
    private readonly UiPainter _ui;
    private readonly SceneTarget _target = new();
    private readonly ShadowMap _shadow = new();
    private readonly Shader _shader, _unlitShader, _depthShader, _outlineShader;
    private Raylib_cs.Material _material, _unlitMaterial, _depthMaterial, _outlineMaterial;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locShadowMode, _locShadowDistance, _locShadowBias, _locLightVp;
    private readonly int _locOutlineCentre, _locOutlineViewport, _locOutlineWidth;
    private readonly List<Item> _opaque = new(), _transparent = new(), _outlines = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<WorldBillboard> _billboards = new();
    private readonly UiDrawList _uiList = new();
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private static readonly Comparison<Item> ByKey = (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<Item> FarFirst = (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Sequence.CompareTo(b.Sequence);
    private Camera3D _camera;
    private Vector3 _eyeWorld;
    private readonly int _locTiling, _locUnlitTiling;
    private Vector4 _lastTiling;
    private static readonly Vector4 NoTiling = new(1, 1, 0, 0);
    private bool _disposed;
    private readonly WarnOnce _warn = new();

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnRenderers { get; private set; }
    /// <summary>Instanced draw calls of meshes in the last frame (shadow map and outlines included).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Whether the last frame drew with shadows.</summary>
    public bool DrewShadows { get; private set; }
    /// <summary>Shadow map passes drawn so far, whole or mended (a frame whose casters and view did not change reuses the last map).</summary>
    public long ShadowPasses { get; private set; }
    /// <summary>Size of the last frame's 3D scene in pixels (the window's times the render scale).</summary>
    public (int Width, int Height) SceneSize => (_target.Width, _target.Height);
    /// <summary>Samples per pixel of the 3D scene (0 when the GL offers no multisampling).</summary>
    public int SceneSamples => _target.Samples;

    internal unsafe Renderer()
    {
        _shader = LoadInstanced(LitShader.Vertex, LitShader.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locShadowMode = Raylib.GetShaderLocation(_shader, "shadowMode");
        _locShadowDistance = Raylib.GetShaderLocation(_shader, "shadowDistance");
        _locLightVp = Raylib.GetShaderLocation(_shader, "lightViewProjection");
        _locShadowBias = Raylib.GetShaderLocation(_shader, "shadowBias");
        _locTiling = Raylib.GetShaderLocation(_shader, "texTiling");
        _unlitShader = LoadInstanced(LitShader.UnlitVertex, LitShader.UnlitFragment);
        _locUnlitTiling = Raylib.GetShaderLocation(_unlitShader, "texTiling");
        SetTiling(NoTiling);
        // The shadow map rides in the material's second map slot, which the library binds with the others.
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _depthShader = LoadInstanced(LitShader.DepthVertex, LitShader.DepthFragment);
        _outlineShader = LoadInstanced(LitShader.OutlineVertex, LitShader.OutlineFragment);
        _locOutlineCentre = Raylib.GetShaderLocation(_outlineShader, "centre");
        _locOutlineViewport = Raylib.GetShaderLocation(_outlineShader, "viewport");
        _locOutlineWidth = Raylib.GetShaderLocation(_outlineShader, "width");
        _material = MaterialOf(_shader);
        _unlitMaterial = MaterialOf(_unlitShader);
        _depthMaterial = MaterialOf(_depthShader);
        _outlineMaterial = MaterialOf(_outlineShader);
        _ui = new UiPainter();
    }

    private static unsafe Shader LoadInstanced(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    private static Raylib_cs.Material MaterialOf(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    internal UiPainter Ui => _ui;

    /// <summary>The part of the window the frame being drawn goes into.</summary>
    private GameArea _area;

    internal bool Draw(Engine engine, int width, int height, string? screenshotPath) =>
        Draw(engine, GameArea.WholeWindow(width, height), screenshotPath);

    /// <summary>
    /// Draws the frame into the back buffer, the game inside its area of the window and bars
    /// beside it; with a path, saves the whole window as an image before it is shown.
    /// </summary>
    internal bool Draw(Engine engine, GameArea area, string? screenshotPath)
    {
        int width = area.Width, height = area.Height;
        _area = area;
        Raylib.BeginDrawing();
        var cam = Camera.Main;
        _ui.Area = area;
        DrawnRenderers = 0;
        DrawCalls = 0;
        DrewShadows = false;
        if (cam is not null)
        {
            _eyeWorld = cam.Transform.Position;
            Collect(engine, cam);
            var light = FindLight(engine);
            // The shadow map first: under a software GL, turning to another framebuffer after
            // the window was cleared would carry out that clear on its own, a pass over every pixel.
            DrewShadows = PrepareShadowMap(cam, light);
            Raylib.ClearBackground(area.Whole ? ToRaylib(cam.BackgroundColor, opaque: true) : GameArea.BarColor);
            _target.Begin(area, QualitySettings.RenderScale, ToRaylib(cam.BackgroundColor, opaque: true));
            Begin3D(cam, light);
            if (!_target.Offscreen) area.FixProjection(_camera);
            DrawOpaque();
            DrawOutlines();
            DrawTransparent();
            DrawBillboards(engine);
            Raylib.EndMode3D();
            _target.End(area);
            DrawTexts(cam, height);
        }
        else
        {
            Raylib.ClearBackground(area.Whole ? RColor.Black : GameArea.BarColor);
            area.Apply();
            if (!area.Whole) Raylib.ClearBackground(RColor.Black);
        }
        DrawUi(engine, height);
        area.Release();
        bool saved = false;
        if (screenshotPath is not null) saved = Capture(screenshotPath);
        if (DrewShadows) MendShadowMapForNextFrame();
        Raylib.EndDrawing();
        return saved;
    }

    private readonly record struct SceneLight(Vector3 Direction, Vector3 Color, bool Shadows);

    private static SceneLight FindLight(Engine engine)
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
                    return new(d.LengthSquared() > 0 ? Vector3.Normalize(d) : DefaultLightDirection, new Vector3(c.R, c.G, c.B) * l.Intensity, l.Shadows);
                }
        }
        return new(DefaultLightDirection, new Vector3(0.9f), false);
    }

    /// <summary>One 3D item of the last frame as a plain program would draw it: its mesh, model matrix and colour.</summary>
    internal readonly record struct DrawnItem(Raylib_cs.Mesh Mesh, Matrix4x4 Model, RColor Color, bool Transparent, bool BackfaceCull);

    /// <summary>
    /// The last frame's 3D items (opaque ones in the scene's order, outline targets, then transparent back to front), its
    /// camera and clip planes: what the benchmarks' floor draws with the library's own calls.
    /// </summary>
    internal (Camera3D Camera, float Near, float Far) LastFrame(List<DrawnItem> into)
    {
        void Add(List<Item> items, bool transparent)
        {
            foreach (var item in items)
            {
                var m = item.Instance;
                m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
                var gpu = _meshes[item.Mesh];
                into.Add(new DrawnItem(gpu.Mesh, m, ToRaylib(item.Look, opaque: false), transparent, gpu.BackfaceCull));
            }
        }
        // In the scene's own order, as a plain program would draw them.
        var opaque = new List<Item>(_opaque);
        opaque.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        Add(opaque, false);
        Add(_outlines, false);
        Add(_transparent, true);
        var cam = Camera.Main;
        float near = cam is { NearClipPlane: > 0 } ? cam.NearClipPlane : 0.01f;
        float far = cam is not null && cam.FarClipPlane > near ? cam.FarClipPlane : near + 1000f;
        return (_camera, near, far);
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

    private void SetVec3(int loc, Vector3 v) => SetVec3(_shader, loc, v);
    private void SetTiling(Vector4 tiling)
    {
        _lastTiling = tiling;
        if (_locTiling >= 0) Raylib.SetShaderValue(_shader, _locTiling, tiling, ShaderUniformDataType.Vec4);
        if (_locUnlitTiling >= 0) Raylib.SetShaderValue(_unlitShader, _locUnlitTiling, tiling, ShaderUniformDataType.Vec4);
    }

    private void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Int); }
    private void SetFloat(int loc, float v) => SetFloat(_shader, loc, v);
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }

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
        _target.Dispose();
        _shadow.Dispose();
        _ui.Dispose();
        unsafe
        {
            // The materials' texture slots hold textures owned by the painter and the shadow map; detach before unloading.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            _unlitMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        }
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_unlitShader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_outlineShader);
    }
}
