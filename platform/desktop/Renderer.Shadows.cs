using System.Numerics;

namespace Korvane.Platform.Desktop;

/// <summary>The shadow map: this frame's casters, kept while they and the light's box stand still, mended where casters moved, drawn whole otherwise.</summary>
public sealed partial class Renderer
{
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
}
