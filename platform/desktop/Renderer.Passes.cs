using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>The frame's passes: the 3D view, opaque batches nearest first, outlines, transparent items back to front, billboards, world texts and the UI.</summary>
public sealed partial class Renderer
{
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

    private static bool SameLook(in Item a, in Item b) => a.Look == b.Look && a.Texture == b.Texture && a.Unlit == b.Unlit && a.Tiling == b.Tiling;

    /// <summary>Draws items sorted by key, one instanced call per equal key.</summary>
    private unsafe void DrawBatches(ReadOnlySpan<Item> items)
    {
        int i = 0;
        while (i < items.Length)
        {
            int j = i;
            while (j < items.Length && items[j].Key == items[i].Key && items[j].Tiling == items[i].Tiling) { Instance(j - i) = items[j].Instance; j++; }
            ref readonly var first = ref items[i];
            if (first.Tiling != _lastTiling) SetTiling(first.Tiling);
            // Unlit surfaces through their own shader, which carries nothing but texture and colour.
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
        float scale = _target.Width / (float)Math.Max(1, _area.Width);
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
}
