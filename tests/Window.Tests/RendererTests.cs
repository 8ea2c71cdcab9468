using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>What the renderer draws and what it leaves out, read back from screenshots of small scenes.</summary>
public sealed class RendererTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-render-" + Guid.NewGuid().ToString("N"));

    public RendererTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.1f);


    /// <summary>A camera at -z looking along +z with a light shining the same way, then the given objects.</summary>
    private static ISceneSource Scene(Action build) => new CodeSceneSource().Add("t", () =>
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.BackgroundColor = Backdrop;
        c.CullingMask = ~(1 << 5);
        var light = new GameObject("light");
        light.Transform.Rotation = Quaternion.Identity; // shining along +z, onto the faces that look at the camera
        light.AddComponent<Light>();
        build();
    });

    private static MeshRenderer Put(string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, bool unlit = true, bool transparent = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Color = color, Unlit = unlit, Transparent = transparent };
        return r;
    }

    /// <summary>Draws the scene and reads the pixel at each probe's projection by the engine's own camera.</summary>
    private Dictionary<Vector3, (byte R, byte G, byte B)> Draw(ISceneSource scene, Vector3[] probes, Action<DesktopHost>? before = null)
    {
        string path = Path.Combine(_dir, "r.png");
        return WindowThread.Run(() =>
        {
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            before?.Invoke(host);
            host.Step();
            Assert.True(host.Step(path));
            var image = Pixels.Load(path);
            var cam = Camera.Main!;
            return probes.Distinct().ToDictionary(w => w, w => { var p = cam.WorldToScreenPoint(w); return image.AtScreen(p.X, p.Y); });
        });
    }

    private static void Near((byte R, byte G, byte B) px, Color c, int tol, string what)
    {
        int r = (int)MathF.Round(c.R * 255), g = (int)MathF.Round(c.G * 255), b = (int)MathF.Round(c.B * 255);
        Assert.True(Math.Abs(px.R - r) <= tol && Math.Abs(px.G - g) <= tol && Math.Abs(px.B - b) <= tol, $"{what}: {px} is not near {(r, g, b)}");
    }

    [SkippableFact]
    public void Every_primitive_and_a_named_mesh_draw_where_they_stand_and_hidden_ones_do_not()
    {
        WindowThread.RequireDisplay();
        var tetra = new Mesh
        {
            Name = "tetra",
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0, 0.5f, 0), new(0, 0, 0.5f)],
            Triangles = [0, 2, 1, 0, 1, 3, 1, 2, 3, 2, 0, 3],
        };
        var broken = new Mesh { Name = "broken", Vertices = [Vector3.Zero, Vector3.UnitX], Triangles = [0, 1, 7] };
        var colours = new Dictionary<string, (Vector3 At, Color Color)>
        {
            ["sphere"] = (new(-2.4f, 2.4f, 0), new Color(1, 0, 0)),
            ["box"] = (new(0, 2.4f, 0), new Color(0, 1, 0)),
            ["cylinder"] = (new(2.4f, 2.4f, 0), new Color(0, 0, 1)),
            ["capsule"] = (new(-2.4f, 0, 0), new Color(1, 1, 0)),
            ["quad"] = (new(0, 0, 0), new Color(0, 1, 1)),
            ["tetra"] = (new(2.4f, 0, 0), new Color(1, 0, 1)),
            ["plane"] = (new(0, -2.6f, 0), new Color(1, 0.5f, 0)),
        };
        Vector3 hiddenAt = new(-2.4f, -2.6f, 0), disabledAt = new(2.4f, -2.6f, 0), layerAt = new(1.2f, -2.6f, -1), tintedAt = new(-1.2f, -2.6f, 0);
        var scene = Scene(() =>
        {
            var shapes = new Dictionary<string, Mesh>
            {
                ["sphere"] = Mesh.Of(PrimitiveShape.Sphere), ["box"] = Mesh.Of(PrimitiveShape.Box), ["cylinder"] = Mesh.Of(PrimitiveShape.Cylinder),
                ["capsule"] = Mesh.Of(PrimitiveShape.Capsule), ["quad"] = Mesh.Of(PrimitiveShape.Quad), ["tetra"] = tetra,
            };
            foreach (var (name, mesh) in shapes) Put(name, mesh, colours[name].At, new Vector3(1.2f), colours[name].Color);
            // A plane facing the camera: turned up on its edge.
            var plane = Put("plane", Mesh.Of(PrimitiveShape.Plane), colours["plane"].At, new Vector3(0.1f, 1, 0.1f), colours["plane"].Color);
            plane.Transform.Rotation = EulerMath.FromEuler(-90, 0, 0);
            Put("hidden", Mesh.Of(PrimitiveShape.Box), hiddenAt, Vector3.One, Color.White).GameObject.SetActive(false);
            Put("disabled", Mesh.Of(PrimitiveShape.Box), disabledAt, Vector3.One, Color.White).Enabled = false;
            Put("other layer", Mesh.Of(PrimitiveShape.Box), layerAt, Vector3.One, Color.White).GameObject.Layer = 5;
            Put("broken", broken, Vector3.Zero, Vector3.One, Color.White);
            Put("tinted", Mesh.Of(PrimitiveShape.Quad), tintedAt, new Vector3(0.8f), Color.White).Material!.SetColor(Renderer.TintColor, new Color(0.2f, 0.4f, 0.6f));
        });
        var at = Draw(scene, [.. colours.Values.Select(v => v.At), hiddenAt, disabledAt, layerAt, tintedAt]);
        foreach (var (name, (pos, colour)) in colours) Near(at[pos], colour, 3, name);
        Near(at[hiddenAt], Backdrop, 2, "inactive object");
        Near(at[disabledAt], Backdrop, 2, "disabled renderer");
        Near(at[layerAt], Backdrop, 2, "layer outside the culling mask");
        Near(at[tintedAt], new Color(0.2f, 0.4f, 0.6f), 3, "white tinted by its tint colour");
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("mesh 'broken' not drawn"));
    }

    [SkippableFact]
    public void Transparent_surfaces_blend_over_what_is_behind_them_and_nearer_opaque_ones_cover()
    {
        WindowThread.RequireDisplay();
        var scene = Scene(() =>
        {
            Put("back", Mesh.Of(PrimitiveShape.Quad), new(0, 0, 2), new Vector3(6), new Color(0, 0, 1));
            Put("glass", Mesh.Of(PrimitiveShape.Quad), new(-1, 0, 0), new Vector3(2), new Color(1, 0, 0, 0.5f), transparent: true);
            // Listed first but nearer: the transparent pass must not draw over it.
            Put("front", Mesh.Of(PrimitiveShape.Quad), new(1.5f, 0, -1), new Vector3(1), new Color(0, 1, 0));
            Put("glass behind front", Mesh.Of(PrimitiveShape.Quad), new(1.5f, 0, 0), new Vector3(2), new Color(1, 1, 1, 0.8f), transparent: true);
        });
        Vector3 glass = new(-1, 0, 0), front = new(1.5f, 0, -1), back = new(0, 2.5f, 2);
        var at = Draw(scene, [glass, front, back]);
        Near(at[glass], new Color(0.5f, 0, 0.5f), 4, "half red over blue");
        Near(at[front], new Color(0, 1, 0), 3, "opaque in front of glass");
        Near(at[back], new Color(0, 0, 1), 3, "blue backdrop quad");
    }

    [SkippableFact]
    public void Lit_surfaces_follow_the_angle_to_the_scene_light()
    {
        WindowThread.RequireDisplay();
        var grey = new Color(0.6f, 0.6f, 0.6f);
        var scene = Scene(() =>
        {
            var facing = Put("facing", Mesh.Of(PrimitiveShape.Quad), new(-1.5f, 0, 0), new Vector3(2), grey, unlit: false);
            var turned = Put("turned", Mesh.Of(PrimitiveShape.Quad), new(1.5f, 0, 0), new Vector3(2), grey, unlit: false);
            turned.Transform.Rotation = EulerMath.FromEuler(0, 60, 0);
        });
        Vector3 facing = new(-1.5f, 0, 0), turned = new(1.5f, 0, 0);
        var at = Draw(scene, [facing, turned]);
        // Full light on the facing quad, cos 60 = half on the turned one, plus the ambient term on both.
        static Color Lit(float cos) { var a = Renderer.Ambient; return new Color(MathF.Min(1, 0.6f * (a.X + cos)), MathF.Min(1, 0.6f * (a.Y + cos)), MathF.Min(1, 0.6f * (a.Z + cos))); }
        Near(at[facing], Lit(1f), 3, "facing the light");
        Near(at[turned], Lit(0.5f), 3, "turned 60 degrees");
    }

    /// <summary>A fixed world billboard, the way particles reach the renderer.</summary>
    private sealed class OneBillboard : EngineModule, IDrawSource
    {
        public void CollectBillboards(List<WorldBillboard> into) => into.Add(new WorldBillboard { Position = new(1, -1, 0), Size = 1, Color = new Color(1, 1, 1) });
        public void CollectUi(UiDrawList into) { }
    }

    [SkippableFact]
    public void World_billboards_draw_at_their_projected_point()
    {
        WindowThread.RequireDisplay();
        Vector3 spot = new(1, -1, 0), mirror = new(-1, -1, 0);
        var at = Draw(Scene(() => { }), [spot, mirror], host => host.Engine.Module<OneBillboard>());
        Near(at[spot], new Color(1, 1, 1), 3, "billboard centre");
        Near(at[mirror], Backdrop, 2, "its mirror image stays empty");
    }

    [SkippableFact]
    public void Slanted_edges_are_smoothed_by_multisampling()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "edge.png");
        var image = WindowThread.Run(() =>
        {
            var scene = Scene(() => Put("slanted", Mesh.Of(PrimitiveShape.Quad), Vector3.Zero, new Vector3(4), Color.White).Transform.Rotation = EulerMath.FromEuler(0, 0, 17));
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            host.Step();
            Assert.True(host.Step(path));
            return Pixels.Load(path);
        });
        // A jagged edge has only the backdrop and white; a multisampled one has blends between them along it.
        int between = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x++)
            {
                float b = Pixels.Brightness(image.AtScreen(x, y));
                if (b > 60 && b < 200) between++;
            }
        Assert.True(between > 100, $"only {between} blended edge pixels: the edges are not antialiased");
    }

    /// <summary>A lit floor with a box standing above it, the light from above; where the box's shadow falls and where it does not.</summary>
    private (Pixels Image, (byte R, byte G, byte B) Under, (byte R, byte G, byte B) Open) ShadowShot(string name, ShadowQuality quality, bool lightShadows = true, bool casts = true)
    {
        string path = Path.Combine(Screens.Dir, $"shadows-{name}.png");
        Vector3 under = new(0, 0, 1), open = new(-2.5f, 0, 1);
        return WindowThread.Run(() =>
        {
            var before = (QualitySettings.Shadows, QualitySettings.ShadowDistance);
            QualitySettings.Shadows = quality;
            QualitySettings.ShadowDistance = 40;
            try
            {
                var scene = new CodeSceneSource().Add("t", () =>
                {
                    var cam = new GameObject("cam");
                    cam.Transform.Position = new Vector3(0, 6, -6);
                    cam.Transform.Rotation = EulerMath.FromEuler(40, 0, 0);
                    cam.AddComponent<Camera>().BackgroundColor = Backdrop;
                    var light = new GameObject("light");
                    light.Transform.Rotation = EulerMath.FromEuler(80, 0, 0);
                    light.AddComponent<Light>().Shadows = lightShadows;
                    var floor = Put("floor", Mesh.Of(PrimitiveShape.Plane), new(0, 0, 1), Vector3.One, new Color(0.8f, 0.8f, 0.8f), unlit: false);
                    var box = Put("box", Mesh.Of(PrimitiveShape.Box), new(0, 1.5f, 1), new Vector3(1.5f, 0.5f, 1.5f), new Color(0.9f, 0.3f, 0.2f), unlit: false);
                    box.CastShadows = casts;
                });
                using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
                host.Start();
                host.Step();
                Assert.True(host.Step(path));
                var image = Pixels.Load(path);
                var cam = Camera.Main!;
                (byte, byte, byte) At(Vector3 w) { var p = cam.WorldToScreenPoint(w); return image.AtScreen(p.X, p.Y); }
                return (image, At(under), At(open));
            }
            finally { (QualitySettings.Shadows, QualitySettings.ShadowDistance) = before; }
        });
    }

    [SkippableFact]
    public void The_directional_light_casts_shadows_only_while_shadows_are_on_for_the_quality_the_light_and_the_caster()
    {
        WindowThread.RequireDisplay();
        var on = ShadowShot("on", ShadowQuality.All);
        var hard = ShadowShot("hard", ShadowQuality.HardOnly);
        var off = ShadowShot("off", ShadowQuality.Disable);
        var lightOff = ShadowShot("light-off", ShadowQuality.All, lightShadows: false);
        var noCaster = ShadowShot("no-caster", ShadowQuality.All, casts: false);
        // Lit floor where nothing stands between it and the light, in every case.
        foreach (var s in new[] { on, hard, off, lightOff, noCaster }) Assert.True(Pixels.Brightness(s.Open) > 150, $"open floor {s.Open}");
        Assert.True(Pixels.Brightness(on.Under) < 0.6f * Pixels.Brightness(on.Open), $"shadow {on.Under} against {on.Open}");
        Assert.True(Pixels.Brightness(hard.Under) < 0.6f * Pixels.Brightness(hard.Open), $"hard shadow {hard.Under} against {hard.Open}");
        foreach (var (what, s) in new[] { ("quality off", off), ("light without shadows", lightOff), ("box not casting", noCaster) })
            Assert.True(Math.Abs(Pixels.Brightness(s.Under) - Pixels.Brightness(s.Open)) < 6, $"{what}: {s.Under} against {s.Open}");
    }
}
