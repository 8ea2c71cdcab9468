/*
 * Turns the scene into the flat lists that the drawing passes later sort and batch. One walk over
 * the engine's objects fills the opaque, transparent and text lists and grows the box around
 * shadow casters; a second walk, over enabled outline components, fills the outline list. Both
 * walks build the same kind of item from a cached GPU mesh, a world matrix and a clamped colour,
 * and share one running sequence number. The lists are fields reused between frames, so they are
 * emptied before anything is added.
 */
using System.Numerics;
using PColor = Korvane.Platform.Color;
using PMaterial = Korvane.Platform.Material;

namespace Korvane.Platform.Desktop;

/// <summary>Collecting a frame's items: every submesh of the enabled mesh renderers with its material, and the outlined pieces.</summary>
public sealed partial class Renderer
{
    private void Collect(Engine engine, Camera cam)
    {
        _opaque.Clear();
        // The box starts inside out, so the first caster replaces both corners; with no casters,
        // min stays above max.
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
            // The mask holds one bit per layer: layer 3 is seen only when bit value 8 is set.
            if (!go.ActiveInHierarchy || (cam.CullingMask & (1 << go.Layer)) == 0) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c is WorldText t) { if (t.Enabled && !t.IsDestroyed) _texts.Add(t); continue; }
                if (c is not MeshRenderer r || !r.Enabled || r.IsDestroyed) continue;
                var mesh = r.Mesh ?? Korvane.Platform.Mesh.Of(PrimitiveShape.Box);
                var world = WorldMatrix(r);
                // Squared distance is enough, since it only orders items. It is taken from the
                // renderer's position, so all its submeshes share one value.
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
                    // The first request for a mesh uploads it, so this must run on the window's
                    // thread.
                    if (!_meshes.TryGet(mesh, k, out var gpu)) continue;
                    var mat = SlotMaterial(r.Materials, k);
                    var item = MakeItem(gpu, world, mat, sequence++);
                    item.Distance = distance;
                    item.Casts = r.CastShadows;
                    (mat is { Transparent: true } ? _transparent : _opaque).Add(item);
                    drawn = true;
                }
                // Counts a renderer once, however many of its submeshes were added.
                if (drawn) DrawnRenderers++;
            }
        }
        CollectOutlines(cam, ref sequence);
    }

    /// <summary>The material of a submesh's slot: the last one stands in for slots past the end.</summary>
    internal static PMaterial? SlotMaterial(PMaterial[] materials, int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>
    /// Used for surfaces and outlines alike, so a shell stays aligned with an interpolated body.
    /// </summary>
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
        // Equal keys share an instanced call. The unlit flag takes bit 0, the texture id bits 1 to
        // 32 and the mesh id the bits above: mesh 2, texture 5, unlit gives (2 << 33) + 11. Tiling
        // is not in the key, so DrawBatches compares it separately.
        return new Item
        {
            Key = ((long)gpu.Id << 33) | ((long)texId << 1) | (unlit ? 1L : 0L),
            Mesh = gpu.Id,
            Texture = texId,
            Unlit = unlit,
            Sequence = sequence,
            Look = color,
            Tiling = tex is null ? NoTiling : mat!.TextureScaleOffset,
            Instance = InstanceMatrix(gpu, world, color),
        };
    }

    private static PColor Clamped(PColor c, bool keepAlpha)
    {
        // Math.Clamp would let NaN through, so it becomes 0 first; 1.7 becomes 1.
        static float C(float f) => Math.Clamp(float.IsNaN(f) ? 0 : f, 0, 1);
        return new PColor(C(c.R), C(c.G), C(c.B), keepAlpha ? C(c.A) : 1f);
    }

    /// <summary>The library's model matrix of a submesh, with the instance colour in its bottom row.</summary>
    private static Matrix4x4 InstanceMatrix(in GpuMesh gpu, in Matrix4x4 world, PColor color)
    {
        var m = WorldFrame.ForRaylib(gpu.Offset * WorldFrame.ModelToRender(world));
        // Written last, because a matrix product after this would mix the colour into the
        // transform. The shaders read these four values and restore 0, 0, 0, 1.
        m.M41 = color.R; m.M42 = color.G; m.M43 = color.B; m.M44 = color.A;
        return m;
    }

    private void CollectOutlines(Camera cam, ref int sequence)
    {
        var all = OutlineRenderer.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            // Written as a negated test so that a NaN width is rejected along with zero and
            // negatives.
            if (!o.IsActiveAndEnabled || !(o.Width > 0)) continue;
            var targets = o.Targets;
            for (int t = 0; t < targets.Count; t++)
            {
                var r = targets[t].Renderer;
                if (r is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (!_meshes.TryGet(r.Mesh ?? Korvane.Platform.Mesh.Of(PrimitiveShape.Box), targets[t].SubMesh, out var gpu)) continue;
                var colour = Clamped(o.OutlineColor, true);
                // The width's raw bits fill the key's low half, because the outline pass sets one
                // width per call: equal meshes with different widths must not merge.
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
}
