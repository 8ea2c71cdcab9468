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
/// </summary>
public sealed class Renderer : IDisposable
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
        // The shadow map rides in the material's second map slot, which the library binds with the others.
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _unlitShader = LoadInstanced(LitShader.UnlitVertex, LitShader.UnlitFragment);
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

    /// <summary>Draws the frame into the back buffer; with a path, saves it as an image before it is shown.</summary>
    internal bool Draw(Engine engine, int width, int height, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        var cam = Camera.Main;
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
            Raylib.ClearBackground(ToRaylib(cam.BackgroundColor, opaque: true));
            _target.Begin(width, height, QualitySettings.RenderScale, ToRaylib(cam.BackgroundColor, opaque: true));
            Begin3D(cam, light);
            DrawOpaque();
            DrawOutlines();
            DrawTransparent();
            DrawBillboards(engine);
            Raylib.EndMode3D();
            _target.End(width, height);
            DrawTexts(cam, height);
        }
        else Raylib.ClearBackground(RColor.Black);
        DrawUi(engine, height);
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

    // ---- collecting ----

    private void Collect(Engine engine, Camera cam)
    {
        _opaque.Clear();
        _casterMin = new Vector3(float.MaxValue);
        _casterMax = new Vector3(float.MinValue);
        _transparent.Clear();
        _outlines.Clear();
        _texts.Clear();
        int sequence = 0;
        var objects = engine.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy || (cam.CullingMask & (1 << go.Layer)) == 0) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c is WorldText t) { if (t.Enabled && !t.IsDestroyed) _texts.Add(t); continue; }
                if (c is not MeshRenderer r || !r.Enabled || r.IsDestroyed) continue;
                var mesh = r.Mesh ?? Korvane.Platform.Mesh.Of(PrimitiveShape.Box);
                var world = WorldMatrix(r);
                float distance = Vector3.DistanceSquared(r.Transform.Position, _eyeWorld);
                bool drawn = false;
                if (r.CastShadows)
                {
                    var (centre, size) = r.Bounds;
                    _casterMin = Vector3.Min(_casterMin, centre - size / 2);
                    _casterMax = Vector3.Max(_casterMax, centre + size / 2);
                }
                for (int k = 0; k < mesh.SubMeshCount; k++)
                {
                    if (!_meshes.TryGet(mesh, k, out var gpu)) continue;
                    var mat = SlotMaterial(r.Materials, k);
                    var item = MakeItem(gpu, world, mat, sequence++);
                    item.Distance = distance;
                    item.Casts = r.CastShadows;
                    (mat is { Transparent: true } ? _transparent : _opaque).Add(item);
                    drawn = true;
                }
                if (drawn) DrawnRenderers++;
            }
        }
        CollectOutlines(cam, ref sequence);
    }

    /// <summary>The material of a submesh's slot: the last one stands in for slots past the end.</summary>
    internal static PMaterial? SlotMaterial(PMaterial[] materials, int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    private static Matrix4x4 WorldMatrix(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorldMatrix;
        // A body between physics steps is drawn at its interpolated pose, and so is all that rides on it.
        if (r.GetComponentInParent<Rigidbody>() is { Interpolation: RigidbodyInterpolation.Interpolate } body) world *= body.DrawCorrection;
        return world;
    }

    private Item MakeItem(in GpuMesh gpu, in Matrix4x4 world, PMaterial? mat, int sequence)
    {
        // A tint property (zones, effects) multiplies the main colour, alpha included.
        var color = mat?.DrawnColor ?? PColor.White;
        bool transparent = mat is { Transparent: true };
        color = Clamped(color, transparent);
        var tex = mat?.Texture is { } path ? _ui.Texture(path) : null;
        bool unlit = mat is { Unlit: true };
        uint texId = tex?.Id ?? _ui.White.Id;
        return new Item
        {
            Key = ((long)gpu.Id << 33) | ((long)texId << 1) | (unlit ? 1L : 0L),
            Mesh = gpu.Id,
            Texture = texId,
            Unlit = unlit,
            Sequence = sequence,
            Look = color,
            Instance = InstanceMatrix(gpu, world, color),
        };
    }

    private static PColor Clamped(PColor c, bool keepAlpha)
    {
        static float C(float f) => Math.Clamp(float.IsNaN(f) ? 0 : f, 0, 1);
        return new PColor(C(c.R), C(c.G), C(c.B), keepAlpha ? C(c.A) : 1f);
    }

    /// <summary>The library's model matrix of a submesh, with the instance colour in its bottom row.</summary>
    private static Matrix4x4 InstanceMatrix(in GpuMesh gpu, in Matrix4x4 world, PColor color)
    {
        var m = WorldFrame.ForRaylib(gpu.Offset * WorldFrame.ModelToRender(world));
        m.M41 = color.R; m.M42 = color.G; m.M43 = color.B; m.M44 = color.A;
        return m;
    }

    private void CollectOutlines(Camera cam, ref int sequence)
    {
        var all = OutlineRenderer.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsActiveAndEnabled || !(o.Width > 0)) continue;
            var targets = o.Targets;
            for (int t = 0; t < targets.Count; t++)
            {
                var r = targets[t].Renderer;
                if (r is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (!_meshes.TryGet(r.Mesh ?? Korvane.Platform.Mesh.Of(PrimitiveShape.Box), targets[t].SubMesh, out var gpu)) continue;
                var colour = Clamped(o.OutlineColor, true);
                _outlines.Add(new Item
                {
                    Key = ((long)gpu.Id << 33) | (long)BitConverter.SingleToUInt32Bits(o.Width),
                    Mesh = gpu.Id,
                    Width = o.Width,
                    Sequence = sequence++,
                    Look = colour,
                    Instance = InstanceMatrix(gpu, WorldMatrix(r), colour),
                });
            }
        }
    }

    // ---- drawing ----

    private void Begin3D(Camera cam, SceneLight light)
    {
        var t = cam.Transform;
        var (eye, target, up) = WorldFrame.CameraToRender(t.Position, t.Rotation);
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
        SetVec3(_locLightDir, WorldFrame.ToRender(light.Direction));
        SetVec3(_locLightColor, light.Color);
        SetVec3(_locAmbient, Ambient);
        SetVec3(_locViewPos, eye);
        int mode = DrewShadows ? (QualitySettings.Shadows == ShadowQuality.HardOnly ? 1 : 2) : 0;
        SetInt(_locShadowMode, mode);
        if (DrewShadows)
        {
            Raylib.SetShaderValueMatrix(_shader, _locLightVp, _shadow.ViewProjection);
            SetFloat(_locShadowDistance, ShadowMap.Distance);
            SetFloat(_locShadowBias, _shadow.TexelDepth);
        }
        SetShadowTexture(DrewShadows ? _shadow.Texture : default);
        Raylib.BeginMode3D(_camera);
    }

    private unsafe void SetShadowTexture(Texture2D texture) => _material.Maps[(int)MaterialMapIndex.Metalness].Texture = texture;

    private Vector3 _casterMin, _casterMax;
    /// <summary>The casters of this frame and the two before, and the ones the map holds: their GPU meshes and model matrices.</summary>
    private Casters _now = new(), _before = new(), _earlier = new(), _inMap = new(), _next = new();

    private sealed class Casters
    {
        public int Count = -1;
        public int[] Meshes = new int[64];
        public Matrix4x4[] Models = new Matrix4x4[64];

        public void Add(int mesh, in Matrix4x4 model)
        {
            if (Count == Meshes.Length) { Array.Resize(ref Meshes, Count * 2); Array.Resize(ref Models, Count * 2); }
            Meshes[Count] = mesh;
            Models[Count++] = model;
        }

        /// <summary>The same meshes in the same order (the same casters, wherever they stand).</summary>
        public bool SameSet(Casters other) => Count == other.Count && Count >= 0
            && Meshes.AsSpan(0, Count).SequenceEqual(other.Meshes.AsSpan(0, Count));

        public void CopyFrom(Casters other)
        {
            Count = 0;
            for (int i = 0; i < other.Count; i++) Add(other.Meshes[i], other.Models[i]);
        }
    }

    /// <summary>Shadow passes that drew the whole map (the light's box moved, or the casters changed); the others mended only where casters moved.</summary>
    public long WholeShadowPasses { get; private set; }

    /// <summary>A mending pass larger than this share of the map draws the whole map instead.</summary>
    private const float MendShare = 0.5f;

    /// <summary>
    /// The shadow map this frame samples. It is kept from frame to frame and drawn into only
    /// where something changed: at the end of each frame it is mended for the next one (see
    /// <see cref="MendShadowMapForNextFrame"/>), so a frame normally samples a map that is
    /// ready and never waits for a pass. The whole map is drawn here, before the scene, when
    /// there is none yet, when the light's box has to move (the view or the casters left it)
    /// or when other casters are drawn than the map holds.
    /// </summary>
    private bool PrepareShadowMap(Camera cam, SceneLight light)
    {
        if (QualitySettings.Shadows == ShadowQuality.Disable || !light.Shadows || !(QualitySettings.ShadowDistance > 0)) return false;
        _opaque.Sort(ByKey);
        (_earlier, _before, _now) = (_before, _now, _earlier);
        _now.Count = 0;
        foreach (var item in _opaque)
        {
            if (!item.Casts) continue;
            var m = item.Instance;
            m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
            _now.Add(item.Mesh, m);
        }
        if (_now.Count == 0) return false;
        var (centre, radius) = ShadowMap.Needed(cam, (_casterMin + _casterMax) / 2, Vector3.Distance(_casterMin, _casterMax) / 2);
        bool boxMoved = _shadow.Fit(light.Direction, centre, radius);
        bool ready = _mapReadyForNow;
        _mapReadyForNow = false;
        if (boxMoved || !_shadow.HasMap || !_now.SameSet(_inMap))
        {
            if (!DrawShadowPass(_now, null)) return false;
            _inMap.CopyFrom(_now);
            WholeShadowPasses++;
        }
        // The last frame did not mend the map for this one (shadows were off, or it was not drawn): mend it now.
        else if (!ready) MendTo(_now);
        return true;
    }

    /// <summary>Whether the last frame left the map mended for this one.</summary>
    private bool _mapReadyForNow;

    /// <summary>
    /// Brings the map to where the casters will stand next frame, foretold from their motion
    /// (the model matrix of a caster that moved in each of the last two frames moved on by its
    /// last change; any other caster stays where it is). Drawn at the end of the frame, the pass runs while the next frame is made,
    /// instead of holding up the scene that samples it. A foretelling that misses (a bounce)
    /// is mended by the next frame's pass.
    /// </summary>
    private void MendShadowMapForNextFrame()
    {
        if (!_now.SameSet(_inMap)) return;
        bool foretell = _before.SameSet(_now) && _earlier.SameSet(_now);
        _next.Count = 0;
        for (int i = 0; i < _now.Count; i++)
        {
            var m = _now.Models[i];
            // Only what keeps moving is foretold; a caster moved once (put somewhere) stays where it was put.
            if (foretell && m != _before.Models[i] && _before.Models[i] != _earlier.Models[i]) m += m - _before.Models[i];
            _next.Add(_now.Meshes[i], m);
        }
        MendTo(_next);
        _mapReadyForNow = true;
    }

    /// <summary>
    /// Moves the map's casters to where the given ones (the same casters) stand: the texels
    /// that a moved caster covers in the map or covers there are cleared and drawn again, every
    /// caster clipped to them, so the still casters' shadows stay as they were drawn and the
    /// moved ones' are drawn where they now are, exactly as a whole pass would draw them. Nothing
    /// moved, nothing is drawn; a region larger than <see cref="MendShare"/> of the map draws it whole.
    /// </summary>
    private void MendTo(Casters target)
    {
        if (!Changed(_inMap, target, out var rect)) return;
        if (rect.W > 0 && rect.H > 0)
        {
            bool mend = rect.W * rect.H <= MendShare * ShadowMap.MapSize * ShadowMap.MapSize;
            if (!DrawShadowPass(target, mend ? rect : null)) return;
            if (!mend) WholeShadowPasses++;
        }
        // Casters that moved only where the map does not reach change nothing on it.
        _inMap.CopyFrom(target);
    }

    /// <summary>Draws the casters into the map, the whole map or only a region of it.</summary>
    private bool DrawShadowPass(Casters casters, (int X, int Y, int W, int H)? region)
    {
        if (!_shadow.Begin(region)) return false;
        // Casters by GPU mesh alone: texture and lighting do not matter to depth. A mending pass
        // draws only the casters that reach into its region.
        int i = 0, count = casters.Count;
        while (i < count)
        {
            int mesh = casters.Meshes[i], n = 0;
            var gpu = _meshes[mesh];
            for (; i < count && casters.Meshes[i] == mesh; i++)
                if (region is not { } r || Reaches(_shadow.Footprint(casters.Models[i], gpu.Centre, gpu.Extent), r)) Instance(n++) = casters.Models[i];
            if (n > 0) DrawInstances(gpu, _depthMaterial, n);
        }
        _shadow.End();
        ShadowPasses++;
        return true;
    }

    private static bool Reaches((float X0, float Y0, float X1, float Y1) f, (int X, int Y, int W, int H) r) =>
        f.X1 >= r.X && f.X0 <= r.X + r.W && f.Y1 >= r.Y && f.Y0 <= r.Y + r.H;

    /// <summary>
    /// Whether a caster stands elsewhere in the second set than in the first (the same casters),
    /// and the map's texels to draw again: what each such caster covers in either, with two
    /// texels to spare for the filtered edge (empty when all of it lies off the map).
    /// </summary>
    private bool Changed(Casters from, Casters to, out (int X, int Y, int W, int H) rect)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < to.Count; i++)
        {
            if (to.Models[i] == from.Models[i]) continue;
            any = true;
            var gpu = _meshes[to.Meshes[i]];
            var a = _shadow.Footprint(from.Models[i], gpu.Centre, gpu.Extent);
            var b = _shadow.Footprint(to.Models[i], gpu.Centre, gpu.Extent);
            x0 = Math.Min(x0, Math.Min(a.X0, b.X0)); y0 = Math.Min(y0, Math.Min(a.Y0, b.Y0));
            x1 = Math.Max(x1, Math.Max(a.X1, b.X1)); y1 = Math.Max(y1, Math.Max(a.Y1, b.Y1));
        }
        int size = ShadowMap.MapSize;
        if (!float.IsFinite(x0 + y0 + x1 + y1)) { rect = (0, 0, size, size); return any; }
        int ix0 = Math.Clamp((int)MathF.Floor(x0) - 2, 0, size), iy0 = Math.Clamp((int)MathF.Floor(y0) - 2, 0, size);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, size), iy1 = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, size);
        rect = (ix0, iy0, ix1 - ix0, iy1 - iy0);
        return any;
    }

    /// <summary>One instanced call of the opaque pass: where its items start in the sorted list, how many, the nearest one's distance.</summary>
    private struct Batch
    {
        public int Start, Count;
        public float Nearest;
    }

    private Batch[] _batches = new Batch[32];
    private static readonly Comparison<Item> ByKeyNearFirst = (a, b) =>
        a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<Batch> NearestFirst = (a, b) => a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest) : a.Start.CompareTo(b.Start);

    /// <summary>
    /// Opaque items batched by key, the batches drawn nearest first and each batch's items
    /// nearest first: what stands in front is drawn before what it hides, so the depth test
    /// turns the hidden pixels away before they are shaded (a software GL shades every pixel
    /// it does not turn away, and a backdrop drawn first would be shaded whole).
    /// </summary>
    private void DrawOpaque()
    {
        if (_opaque.Count == 0) return;
        _opaque.Sort(ByKeyNearFirst);
        var items = CollectionsMarshal.AsSpan(_opaque);
        int batches = 0;
        for (int i = 0; i < items.Length;)
        {
            int j = i + 1;
            while (j < items.Length && items[j].Key == items[i].Key) j++;
            if (batches == _batches.Length) Array.Resize(ref _batches, batches * 2);
            _batches[batches++] = new Batch { Start = i, Count = j - i, Nearest = items[i].Distance };
            i = j;
        }
        _batches.AsSpan(0, batches).Sort(NearestFirst);
        for (int b = 0; b < batches; b++) DrawBatches(items.Slice(_batches[b].Start, _batches[b].Count));
    }

    /// <summary>
    /// Back to front. Neighbours in that order with the same look (colour, texture, lighting)
    /// blend to the same result in any order, so each such run is regrouped into batches;
    /// runs of different looks keep their order.
    /// </summary>
    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarFirst);
        Rlgl.DisableDepthMask();
        var all = CollectionsMarshal.AsSpan(_transparent);
        int i = 0;
        while (i < all.Length)
        {
            int j = i + 1;
            while (j < all.Length && SameLook(all[j], all[i])) j++;
            var run = all[i..j];
            run.Sort(ByKey);
            DrawBatches(run);
            i = j;
        }
        Rlgl.EnableDepthMask();
    }

    private static bool SameLook(in Item a, in Item b) => a.Look == b.Look && a.Texture == b.Texture && a.Unlit == b.Unlit;

    /// <summary>Draws items sorted by key, one instanced call per equal key.</summary>
    private unsafe void DrawBatches(ReadOnlySpan<Item> items)
    {
        int i = 0;
        while (i < items.Length)
        {
            int j = i;
            while (j < items.Length && items[j].Key == items[i].Key) { Instance(j - i) = items[j].Instance; j++; }
            ref readonly var first = ref items[i];
            ref var material = ref first.Unlit ? ref _unlitMaterial : ref _material;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = first.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            DrawInstances(_meshes[first.Mesh], material, j - i);
            i = j;
        }
    }

    private ref Matrix4x4 Instance(int index)
    {
        if (index >= _instances.Length) Array.Resize(ref _instances, Math.Max(index + 1, _instances.Length * 2));
        return ref _instances[index];
    }

    private unsafe void DrawInstances(in GpuMesh gpu, Raylib_cs.Material material, int count)
    {
        if (!gpu.BackfaceCull) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* p = _instances) Raylib.DrawMeshInstanced(gpu.Mesh, material, p, count);
        if (!gpu.BackfaceCull) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// Each target's silhouette is marked in the stencil, then its shell, pushed outwards on
    /// screen by the outline's width, is drawn where nothing is marked: a band of the outline's
    /// colour around the target, hidden by what stands in front of it.
    /// </summary>
    private unsafe void DrawOutlines()
    {
        if (_outlines.Count == 0) return;
        if (!_target.HasStencil) { _warn.Say("outline", "outlines are not drawn: the GL offers no stencil for the scene"); return; }
        _outlines.Sort(ByKey);
        var items = CollectionsMarshal.AsSpan(_outlines);
        float scale = _target.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        SetVec2(_outlineShader, _locOutlineViewport, new Vector2(_target.Width, _target.Height));
        Rlgl.DrawRenderBatchActive();
        GlNative.Enable(GlNative.StencilTest);
        Rlgl.DisableDepthMask();
        // Marking: every pixel a target covers, in front of others or not; no colour, no depth.
        GlNative.StencilFunc(GlNative.Always, 1, 0xFF);
        GlNative.StencilOp(GlNative.Replace, GlNative.Replace, GlNative.Replace);
        GlNative.StencilMask(0xFF);
        Rlgl.ColorMask(false, false, false, false);
        DrawOutlinePass(items, 0);
        Rlgl.ColorMask(true, true, true, true);
        // Shells outside the marks.
        GlNative.StencilFunc(GlNative.NotEqual, 1, 0xFF);
        GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Keep);
        GlNative.StencilMask(0);
        DrawOutlinePass(items, scale);
        GlNative.StencilMask(0xFF);
        GlNative.Disable(GlNative.StencilTest);
        Rlgl.EnableDepthMask();
    }

    private void DrawOutlinePass(ReadOnlySpan<Item> items, float widthScale)
    {
        int i = 0;
        while (i < items.Length)
        {
            int j = i;
            while (j < items.Length && items[j].Key == items[i].Key) { Instance(j - i) = items[j].Instance; j++; }
            var gpu = _meshes[items[i].Mesh];
            SetVec3(_outlineShader, _locOutlineCentre, gpu.Centre);
            SetFloat(_outlineShader, _locOutlineWidth, items[i].Width * widthScale);
            // Shells are drawn whole: their faces may wind either way.
            Rlgl.DisableBackfaceCulling();
            DrawInstances(gpu with { BackfaceCull = true }, _outlineMaterial, j - i);
            Rlgl.EnableBackfaceCulling();
            i = j;
        }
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

    /// <summary>World texts over the scene, centred on their projected point, sized by their distance.</summary>
    private void DrawTexts(Camera cam, int height)
    {
        if (_texts.Count == 0) return;
        _uiList.Clear();
        foreach (var t in _texts)
        {
            if (string.IsNullOrEmpty(t.Text) || !(t.Size > 0)) continue;
            var p = cam.WorldToScreenPoint(t.Transform.Position);
            if (!(p.Z > cam.NearClipPlane) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            float worldHeight = cam.Orthographic ? cam.OrthographicSize * 2 : 2 * p.Z * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            float em = t.Size / worldHeight * height;
            if (!(em >= 1) || em > 4 * height) continue;
            string font = string.IsNullOrEmpty(t.Font) ? UiContent.DefaultFont : t.Font;
            var metrics = FontMetrics(font);
            float w = metrics?.Measure(t.Text, em) ?? t.Text.Length * em * 0.6f;
            float ascent = metrics?.AscentAt(em) ?? em, descent = metrics?.DescentAt(em) ?? 0;
            // The line box (ascender to descender) centred on the point.
            var top = new Vector2(p.X - w / 2, p.Y + (ascent + descent) / 2);
            _uiList.Add(new UiDrawCommand { Kind = UiDrawKind.Text, P0 = top, P1 = top - new Vector2(0, ascent), Text = t.Text, FontSize = em, Font = font, Color = t.Color });
        }
        _ui.Paint(_uiList, height);
        _uiList.Clear();
    }

    private UiFont? FontMetrics(string font)
    {
        try { return UiFont.Load(font); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            _warn.Say("world font:" + font, $"world text font '{font}' cannot be used: {e.Message}");
            return null;
        }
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
