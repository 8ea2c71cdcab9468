/*
 * Runs small scenes in a real DesktopHost and checks the pixels they leave. Scenes are built with
 * Scene or ShadowStage and filled with Put; a host then steps through them inside OnWindow, saves
 * a frame and reads it back through Pixels. Draw wraps that path for tests that need the colour at
 * some world points, and the other tests run the host themselves. World points are projected with
 * the scene's own camera, which has to be done before the host is disposed. Quality settings are
 * static, so OnWindow resets them before each body.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>What the renderer draws and what it leaves out, read back from screenshots of small scenes.</summary>
public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances apart. The folder takes screenshots that
    /// need not outlive the test and also serves as the data folder; pictures worth looking at
    /// later go to Checkout.Screens, which Dispose does not touch.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-render-" + Guid.NewGuid().ToString("N"));

    public RendererTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Runs on the window thread with the quality settings at their defaults: they are global,
    /// and a game run before (the ball game applies its stored options) may have left others.
    /// </summary>
    private static T OnWindow<T>(Func<T> body) => WindowThread.Run(() =>
    {
        // Whatever a test sets before it calls OnWindow is overwritten here, so a test that needs
        // another value must set it inside the body, as ScaledShot does.
        QualitySettings.RenderScale = 1;
        QualitySettings.AntiAliasing = 0;
        QualitySettings.Shadows = ShadowQuality.All;
        QualitySettings.ShadowDistance = 40;
        return body();
    });


    /// <summary>A camera at -z looking along +z with a light shining the same way, then the given objects.</summary>
    private static ISceneSource Scene(Action build) => new CodeSceneSource().Add("t", () =>
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.BackgroundColor = Backdrop;
        // Every bit is set except bit 5, so this camera sees all layers but layer 5. The first
        // test puts a box on that layer to show that it is left out.
        c.CullingMask = ~(1 << 5);
        var light = new GameObject("light");
        light.Transform.Rotation = Quaternion.Identity; // shining along +z, onto the faces that look at the camera
        light.AddComponent<Light>();
        // Runs last, so the camera and the light already exist when a test adds its objects.
        build();
    });

    /// <summary>
    /// Unlit is the default because the drawn pixel then equals the material's colour and can be
    /// compared directly. Tests about light and shadow pass unlit: false. Each call makes its own
    /// material, so a test may change the one on the returned renderer without touching other
    /// objects.
    /// </summary>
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
    private Dictionary<Vector3, (byte R, byte G, byte B)> Draw(ISceneSource scene, Vector3[] probes, Action<DesktopHost>? before = null, Action<DesktopHost>? after = null)
    {
        // Each call writes the same file name, which is fine because the picture is read back
        // before Draw returns.
        string path = Path.Combine(_dir, "r.png");
        return OnWindow(() =>
        {
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            // The before callback runs between Start and the first frame, when the scene exists
            // but nothing has been drawn. The after callback sees the renderer as the saved frame
            // left it, which is how a test gets at its counters.
            before?.Invoke(host);
            host.Step();
            // The second frame is the one saved, so work done only in the first frame is not in
            // the counters that after reads.
            Assert.True(host.Step(path));
            after?.Invoke(host);
            var image = Pixels.Load(path);
            var cam = Camera.Main!;
            // Distinct is needed because ToDictionary throws on a repeated key. The keys are the
            // exact vectors passed in, so a test must look up its result with an equal vector.
            return probes.Distinct().ToDictionary(w => w, w => { var p = cam.WorldToScreenPoint(w); return image.AtScreen(p.X, p.Y); });
        });
    }

    private static void Near((byte R, byte G, byte B) px, Color c, int tol, string what)
    {
        // Turns each channel from 0..1 to 0..255 before comparing: 0.5 gives 127.5, which rounds
        // to 128. The tolerance applies to each channel by itself, so a colour with one channel
        // too far off fails even if the others match.
        int r = (int)MathF.Round(c.R * 255), g = (int)MathF.Round(c.G * 255), b = (int)MathF.Round(c.B * 255);
        Assert.True(Math.Abs(px.R - r) <= tol && Math.Abs(px.G - g) <= tol && Math.Abs(px.B - b) <= tol, $"{what}: {px} is not near {(r, g, b)}");
    }

    [SkippableFact]
    public void Every_primitive_and_a_named_mesh_draw_where_they_stand_and_hidden_ones_do_not()
    {
        WindowThread.RequireDisplay();
        // The first triangle lies in the z 0 plane and runs clockwise as the camera sees it; the
        // fourth vertex points away from the camera. The probe at the mesh's position therefore
        // lands on that flat front face.
        var tetra = new Mesh
        {
            Name = "tetra",
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0, 0.5f, 0), new(0, 0, 0.5f)],
            Triangles = [0, 2, 1, 0, 1, 3, 1, 2, 3, 2, 0, 3],
        };
        // Index 7 points past the two vertices. The mesh must be skipped with a warning, while the
        // rest of the scene is still drawn.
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
        // These places lie in the bottom row, clear of the plane in its middle, so a hidden object
        // that was drawn by mistake would show up white against the backdrop.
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
            // The plane is 10 units wide at scale 1, so 0.1 makes it 1 unit wide. Without the turn
            // it would be seen edge-on and its probe would miss it.
            plane.Transform.Rotation = EulerMath.FromEuler(-90, 0, 0);
            Put("hidden", Mesh.Of(PrimitiveShape.Box), hiddenAt, Vector3.One, Color.White).GameObject.SetActive(false);
            Put("disabled", Mesh.Of(PrimitiveShape.Box), disabledAt, Vector3.One, Color.White).Enabled = false;
            Put("other layer", Mesh.Of(PrimitiveShape.Box), layerAt, Vector3.One, Color.White).GameObject.Layer = 5;
            // Stands where the cyan quad stands, so the check of that quad's colour also runs with
            // the rejected mesh in the same place.
            Put("broken", broken, Vector3.Zero, Vector3.One, Color.White);
            // The material's colour stays white and only the tint is set. White times the tint is
            // the tint itself, so the expected pixel is (0.2, 0.4, 0.6).
            Put("tinted", Mesh.Of(PrimitiveShape.Quad), tintedAt, new Vector3(0.8f), Color.White).Material!.SetColor(Renderer.TintColor, new Color(0.2f, 0.4f, 0.6f));
        });
        var at = Draw(scene, [.. colours.Values.Select(v => v.At), hiddenAt, disabledAt, layerAt, tintedAt]);
        foreach (var (name, (pos, colour)) in colours) Near(at[pos], colour, 3, name);
        Near(at[hiddenAt], Backdrop, 2, "inactive object");
        Near(at[disabledAt], Backdrop, 2, "disabled renderer");
        Near(at[layerAt], Backdrop, 2, "layer outside the culling mask");
        Near(at[tintedAt], new Color(0.2f, 0.4f, 0.6f), 3, "white tinted by its tint colour");
        // The absence of the broken mesh alone would say little, so the warning that names it is
        // checked too.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("mesh 'broken' not drawn"));
    }

    /// <summary>
    /// A restricted zone three times the height one tiling step covers (y scale 0.6) writes 4.5
    /// texture repeats along its height: drawn, its stripe texture shows five strong stripes, the
    /// zone's height spanning 4.5 of their periods. Shown ten times larger (under a parent scaled
    /// 10), so the stripes are counted in pixels.
    /// </summary>
    [SkippableFact]
    public void A_textured_surface_draws_the_tiling_its_material_sets()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(_dir, "zone.png");
        var (column, top, bottom) = OnWindow(() =>
        {
            var scene = Scene(() =>
            {
                var parent = new GameObject("parent");
                // The zone's local height 0.6 becomes 6 units in the world, from y -3 to 3, while
                // its local scale, from which the tiling is expected, keeps its real value.
                parent.Transform.LocalScale = new Vector3(10);
                var go = new GameObject("zone");
                // False keeps the local values as they are, so the parent's scale takes effect.
                // Keeping the world placement instead would cancel the enlargement.
                go.Transform.SetParent(parent.Transform, false);
                go.Transform.LocalScale = new Vector3(0.4f, 0.6f, 0.01f);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Of(PrimitiveShape.Box);
                r.Material = new Material { Color = Color.White, Unlit = true, Transparent = true, Texture = "ball/textures/zone_stripes.png" };
                // The test sets no tiling itself. The check after the frames expects 1 repeat
                // across and 4.5 up on the renderer's material once this component has run.
                go.AddComponent<Korvane.Balls.RestrictedZone>();
            });
            // The content folder is the checkout's, not the empty temporary one, because the
            // stripe texture has to be found.
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = Checkout.Content });
            host.Start();
            host.Step();
            Assert.True(host.Step(path));
            Assert.Equal(new Color(1, 4.5f, 0, 0), GameObject.Find("zone")!.GetComponent<MeshRenderer>()!.Materials[0].GetColor(Material.TextureTiling));
            var cam = Camera.Main!;
            // Projects the zone's two ends, y 3 and y -3, so its height in pixels comes from the
            // same camera that drew it.
            float t = cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y, b = cam.WorldToScreenPoint(new Vector3(0, -3, 0)).Y;
            var image = Pixels.Load(path);
            // One column of brightness through the middle of the zone, indexed by screen y, is
            // enough because the stripes are counted along the height.
            var col = Enumerable.Range(0, image.Height).Select(y => Pixels.Brightness(image.AtScreen(cam.WorldToScreenPoint(Vector3.Zero).X, y))).ToArray();
            return (col, t, b);
        });
        // Rising edges of the strong stripes, bottom to top, inside the zone.
        var starts = new List<int>();
        // Starts two pixels above the lower edge so that column[y - 1] is also inside the zone.
        // Otherwise the step from the backdrop to the zone could be counted as a stripe.
        for (int y = (int)bottom + 2; y < (int)top - 1; y++)
            if (column[y] > 180 && column[y - 1] <= 180) starts.Add(y);
        Assert.Equal(5, starts.Count);
        // Five starts have four gaps between them, hence the division by 4. With starts at 10,
        // 110, 210, 310 and 410 the period would be 400 / 4 = 100 pixels.
        float period = (starts[^1] - starts[0]) / 4f;
        Assert.InRange((top - bottom) / period, 4.4f, 4.6f);
    }

    [SkippableFact]
    public void Transparent_surfaces_blend_over_what_is_behind_them_and_nearer_opaque_ones_cover()
    {
        WindowThread.RequireDisplay();
        var scene = Scene(() =>
        {
            Put("back", Mesh.Of(PrimitiveShape.Quad), new(0, 0, 2), new Vector3(6), new Color(0, 0, 1));
            // Half red over the blue quad gives 0.5 * (1, 0, 0) + 0.5 * (0, 0, 1) = (0.5, 0, 0.5),
            // the value checked below.
            Put("glass", Mesh.Of(PrimitiveShape.Quad), new(-1, 0, 0), new Vector3(2), new Color(1, 0, 0, 0.5f), transparent: true);
            // Listed first but nearer: the transparent pass must not draw over it.
            Put("front", Mesh.Of(PrimitiveShape.Quad), new(1.5f, 0, -1), new Vector3(1), new Color(0, 1, 0));
            // Nearly opaque white, so drawing it over the green quad by mistake would give about
            // (0.8, 1, 0.8) and fail the check clearly.
            Put("glass behind front", Mesh.Of(PrimitiveShape.Quad), new(1.5f, 0, 0), new Vector3(2), new Color(1, 1, 1, 0.8f), transparent: true);
        });
        // The back probe sits high on the blue quad, above both glass quads, so it shows the blue
        // without any blending.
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
            // Same mesh, colour and size as the facing quad, so the angle is the only thing that
            // can make the two differ in brightness.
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
        /// <summary>
        /// Adds the billboard anew at each call, at the same place as the spot the test probes.
        /// </summary>
        public void CollectBillboards(List<WorldBillboard> into) => into.Add(new WorldBillboard { Position = new(1, -1, 0), Size = 1, Color = new Color(1, 1, 1) });
        public void CollectUi(UiDrawList into) { }
    }

    [SkippableFact]
    public void World_billboards_draw_at_their_projected_point()
    {
        WindowThread.RequireDisplay();
        Vector3 spot = new(1, -1, 0), mirror = new(-1, -1, 0);
        // The scene itself is empty. The module is asked for in the before callback, so it is
        // there for both frames.
        var at = Draw(Scene(() => { }), [spot, mirror], host => host.Engine.Module<OneBillboard>());
        Near(at[spot], new Color(1, 1, 1), 3, "billboard centre");
        // The mirrored point would turn white if the x axis were flipped, which a check of the
        // centre alone could not tell from a wrong probe.
        Near(at[mirror], Backdrop, 2, "its mirror image stays empty");
    }

    [SkippableTheory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void Slanted_edges_are_smoothed_by_multisampling_unless_it_is_turned_off(int samples, bool smooth)
    {
        WindowThread.RequireDisplay();
        // The sample count is part of the name, so the two cases keep separate pictures.
        string path = Path.Combine(Checkout.Screens, $"edge-{samples}.png");
        var (image, drawnWith) = OnWindow(() =>
        {
            var before = QualitySettings.AntiAliasing;
            // Set after OnWindow's reset and before the host is created, so it holds from the
            // first frame. The finally block runs once the host is disposed and puts the old value
            // back even if an assertion throws.
            QualitySettings.AntiAliasing = samples;
            try
            {
                // At 17 degrees the quad's edges cut through pixels at changing places. Edges
                // along the pixel rows could look clean even without smoothing.
                var scene = Scene(() => Put("slanted", Mesh.Of(PrimitiveShape.Quad), Vector3.Zero, new Vector3(4), Color.White).Transform.Rotation = EulerMath.FromEuler(0, 0, 17));
                using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
                host.Start();
                host.Step();
                Assert.True(host.Step(path));
                return (Pixels.Load(path), host.Renderer.SceneSamples);
            }
            finally { QualitySettings.AntiAliasing = before; }
        });
        // A jagged edge has only the backdrop and white; a multisampled one has blends between them along it.
        int between = 0;
        // Every other row is enough for a count that is only compared with rough limits.
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x++)
            {
                // The backdrop has a brightness of about 26 and the quad about 255, so a value
                // between 60 and 200 can only come from a blend of the two.
                float b = Pixels.Brightness(image.AtScreen(x, y));
                if (b > 60 && b < 200) between++;
            }
        if (smooth)
        {
            // Compares the sample count the renderer really used with the one asked for, so a
            // silent fallback to fewer samples is noticed.
            Assert.Equal(samples, drawnWith);
            Assert.True(between > 100, $"only {between} blended edge pixels: the edges are not antialiased");
        }
        else Assert.True(between < 10, $"{between} blended pixels with no multisampling");
    }

    /// <summary>A camera looking down at a lit 10 x 10 floor at z 1 and the sun shining almost straight down onto it; gives the sun.</summary>
    private static Light ShadowStage()
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 6, -6);
        // From height 6 and z -6, a view 40 degrees down meets the floor at about z 1.15, so the
        // floor's middle is near the centre of the picture.
        cam.Transform.Rotation = EulerMath.FromEuler(40, 0, 0);
        cam.AddComponent<Camera>().BackgroundColor = Backdrop;
        var sun = new GameObject("light");
        // At 80 degrees a shadow moves only a little along z: from height 1.5 it is 1.5 / tan 80,
        // about 0.26. A probe right under the box is therefore still in its shadow.
        sun.Transform.Rotation = EulerMath.FromEuler(80, 0, 0);
        Put("floor", Mesh.Of(PrimitiveShape.Plane), new(0, 0, 1), Vector3.One, new Color(0.8f, 0.8f, 0.8f), unlit: false);
        return sun.AddComponent<Light>();
    }

    /// <summary>
    /// A lit floor with a box standing above it, the light from above, drawn once per case in
    /// one window; where the box's shadow falls and where it does not.
    /// </summary>
    private Dictionary<string, ((byte R, byte G, byte B) Under, (byte R, byte G, byte B) Open)> ShadowShots(params (string Name, ShadowQuality Quality, bool LightShadows, bool Casts, float BoxX)[] cases)
    {
        // The box is 1.5 wide and stands at x 0 in all cases but the moved one, so its shadow
        // covers the first point and stays well away from x -2.5.
        Vector3 under = new(0, 0, 1), open = new(-2.5f, 0, 1);
        return OnWindow(() =>
        {
            // Both are filled in by the scene callback when the host starts, so they may be used
            // only after Start. The loop needs them to change the running scene.
            Light? light = null;
            MeshRenderer? box = null;
            var scene = new CodeSceneSource().Add("t", () =>
            {
                light = ShadowStage();
                box = Put("box", Mesh.Of(PrimitiveShape.Box), new(0, 1.5f, 1), new Vector3(1.5f, 0.5f, 1.5f), new Color(0.9f, 0.3f, 0.2f), unlit: false);
            });
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            var result = new Dictionary<string, ((byte, byte, byte), (byte, byte, byte))>();
            // The cases run in order on one host, and each starts from what the one before it left
            // in the renderer. That is what lets a case show a shadow coming back, staying or
            // moving.
            foreach (var (name, quality, lightShadows, casts, boxX) in cases)
            {
                // Every case sets all four inputs, so nothing carries over from the case before.
                // The quality value is global; OnWindow's next reset clears it.
                QualitySettings.Shadows = quality;
                light!.Shadows = lightShadows;
                box!.CastShadows = casts;
                box.Transform.Position = new Vector3(boxX, 1.5f, 1);
                string path = Path.Combine(Checkout.Screens, $"shadows-{name}.png");
                // One frame is drawn with the new settings before the one that is saved.
                host.Step();
                Assert.True(host.Step(path));
                var image = Pixels.Load(path);
                var cam = Camera.Main!;
                (byte, byte, byte) At(Vector3 w) { var p = cam.WorldToScreenPoint(w); return image.AtScreen(p.X, p.Y); }
                // The name is both the key here and part of the file name, so two cases with the
                // same name would overwrite each other.
                result[name] = (At(under), At(open));
            }
            return result;
        });
    }

    [SkippableFact]
    public void The_directional_light_casts_shadows_only_while_shadows_are_on_for_the_quality_the_light_and_the_caster()
    {
        WindowThread.RequireDisplay();
        // The order matters: on-again follows the cases without a shadow, still repeats it with
        // nothing changed, and moved comes last with the box at x -2.5.
        var shots = ShadowShots(("on", ShadowQuality.All, true, true, 0), ("hard", ShadowQuality.HardOnly, true, true, 0), ("off", ShadowQuality.Disable, true, true, 0),
            ("light-off", ShadowQuality.All, false, true, 0), ("no-caster", ShadowQuality.All, true, false, 0), ("on-again", ShadowQuality.All, true, true, 0),
            ("still", ShadowQuality.All, true, true, 0), ("moved", ShadowQuality.All, true, true, -2.5f));
        var (on, hard, off, lightOff, noCaster, again) = (shots["on"], shots["hard"], shots["off"], shots["light-off"], shots["no-caster"], shots["on-again"]);
        // A frame with nothing changed keeps the shadow; a moved caster takes its shadow along.
        Assert.True(Pixels.Brightness(shots["still"].Under) < 0.6f * Pixels.Brightness(shots["still"].Open), "shadow on a still frame");
        var moved = shots["moved"];
        // The probes swap roles in this case, since the box now stands over the open one. It is
        // left out of the open floor check below for the same reason.
        Assert.True(Pixels.Brightness(moved.Open) < 0.6f * Pixels.Brightness(moved.Under), $"after the move the shadow lies under the box's new place: {moved.Open}, its old place {moved.Under}");
        // Lit floor where nothing stands between it and the light, in every case.
        foreach (var s in new[] { on, hard, off, lightOff, noCaster, again, shots["still"] }) Assert.True(Pixels.Brightness(s.Open) > 150, $"open floor {s.Open}");
        Assert.True(Pixels.Brightness(on.Under) < 0.6f * Pixels.Brightness(on.Open), $"shadow {on.Under} against {on.Open}");
        Assert.True(Pixels.Brightness(again.Under) < 0.6f * Pixels.Brightness(again.Open), $"shadow back on: {again.Under} against {again.Open}");
        Assert.True(Pixels.Brightness(hard.Under) < 0.6f * Pixels.Brightness(hard.Open), $"hard shadow {hard.Under} against {hard.Open}");
        // Each switch alone must be enough to remove the shadow. The two probes then differ by
        // less than 6 brightness levels, against at least 40 percent when a shadow is there.
        foreach (var (what, s) in new[] { ("quality off", off), ("light without shadows", lightOff), ("box not casting", noCaster) })
            Assert.True(Math.Abs(Pixels.Brightness(s.Under) - Pixels.Brightness(s.Open)) < 6, $"{what}: {s.Under} against {s.Open}");
    }

    [SkippableFact]
    public void A_caster_moving_beside_a_still_one_takes_its_shadow_along_while_the_map_is_only_mended()
    {
        WindowThread.RequireDisplay();
        OnWindow(() =>
        {
            MeshRenderer? moving = null;
            var scene = new CodeSceneSource().Add("t", () =>
            {
                // The returned light is not needed here, because only the boxes and the shadow
                // map's counters matter.
                ShadowStage();
                Put("still", Mesh.Of(PrimitiveShape.Box), new(2.5f, 1.5f, 1), new Vector3(1.5f, 0.5f, 1.5f), new Color(0.2f, 0.3f, 0.9f), unlit: false);
                moving = Put("moving", Mesh.Of(PrimitiveShape.Box), new(-2.5f, 1.5f, 1), new Vector3(1.2f, 0.5f, 1.2f), new Color(0.9f, 0.3f, 0.2f), unlit: false);
            });
            // A fixed frame time makes each step advance the engine by the same amount, whatever
            // the speed of the machine.
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir }, new DesktopHostOptions { FixedFrameTime = 1f / 60 });
            host.Start();
            host.Step();
            host.Step();
            // Read after two frames, so the passes that build the first shadow map are not
            // counted. Later checks compare with these numbers.
            long whole = host.Renderer.WholeShadowPasses, passes = host.Renderer.ShadowPasses;
            // Steady steps to the middle, then it stops: the map foretold one step further is mended back.
            for (int i = 1; i <= 10; i++)
            {
                // Ten steps of 0.25 bring the box from x -2.5 to exactly 0.
                moving!.Transform.Position = new Vector3(-2.5f + i * 0.25f, 1.5f, 1);
                host.Step();
            }
            // No whole redraw is allowed while one box moves, although the passes must have grown
            // by at least one for each frame.
            Assert.Equal(whole, host.Renderer.WholeShadowPasses);
            Assert.True(host.Renderer.ShadowPasses - passes >= 10, "a moving caster mends the map every frame");
            // Gives the map a frame with the box at rest before the picture is taken, so what was
            // drawn ahead of the box can be put right.
            host.Step();
            string path = Path.Combine(Checkout.Screens, "shadows-mended.png");
            Assert.True(host.Step(path));
            long settled = host.Renderer.ShadowPasses;
            host.Step();
            // With nothing moving, a further frame must not add a shadow pass.
            Assert.Equal(settled, host.Renderer.ShadowPasses);
            var image = Pixels.Load(path);
            var c = Camera.Main!;
            float At(float x) { var p = c.WorldToScreenPoint(new Vector3(x, 0, 1)); return Pixels.Brightness(image.AtScreen(p.X, p.Y)); }
            // The floor reaches from x -5 to 5, and x -4.3 lies beyond the box's starting place,
            // so it serves as the fully lit reference.
            float open = At(-4.3f);
            Assert.True(open > 150, $"open floor {open}");
            Assert.True(At(2.5f) < 0.6f * open, $"the still caster keeps its shadow: {At(2.5f)} against {open}");
            Assert.True(At(0f) < 0.6f * open, $"the moved caster's shadow lies under it: {At(0f)} against {open}");
            // The points are the starting place, a place passed on the way, and x 1.15, which lies
            // between the resting box's edge at 0.6 and the still box's edge at 1.75.
            foreach (var x in new[] { -2.5f, -1.3f, 1.15f })
                Assert.True(At(x) > 0.9f * open, $"no shadow left where the caster stood or was foretold to go, at x {x}: {At(x)} against {open}");
            // A row of casters more than the map held (more than it had room for), then none of them,
            // while the other moves on: the map is drawn whole for each set.
            var row = new GameObject("row");
            // The 80 pegs share one parent, so a single SetActive(false) later removes them all in
            // the same frame. They stand at z 5, away from the probes.
            for (int i = 0; i < 80; i++)
                Put($"peg {i}", Mesh.Of(PrimitiveShape.Box), new(-4 + i * 0.1f, 0.3f, 5), new Vector3(0.05f), Color.White, unlit: false).Transform.SetParent(row.Transform, true);
            for (int i = 1; i <= 6; i++)
            {
                moving!.Transform.Position = new Vector3(i * 0.1f, 1.5f, 1);
                // The first three frames include the pegs and the last three do not, so the set of
                // casters changes twice.
                if (i == 4) row.SetActive(false);
                host.Step();
            }
            // One whole pass for the pegs arriving and one for them leaving. The frames in
            // between, where only the box moves, must not add more.
            Assert.Equal(whole + 2, host.Renderer.WholeShadowPasses);
            // OnWindow needs a body that returns a value; this one is ignored.
            return 0;
        });
    }

    /// <summary>Three unit quads side by side along x, one submesh each.</summary>
    private static Mesh ThreeQuads(string name)
    {
        var v = new List<Vector3>();
        var subs = new int[3][];
        for (int k = 0; k < 3; k++)
        {
            // Centres at -1.2, 0 and 1.2 with quads 1 wide leave gaps of 0.2, so a probe at one
            // centre can't hit its neighbour.
            float x = (k - 1) * 1.2f;
            int b = v.Count;
            v.AddRange([new(x - 0.5f, -0.5f, 0), new(x + 0.5f, -0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x - 0.5f, 0.5f, 0)]);
            // The indices count from b, the first vertex of this quad, because all three share one
            // vertex list. For the second quad b is 4, which gives 4, 7, 6 and 4, 6, 5, clockwise
            // as the camera sees it.
            subs[k] = [b, b + 3, b + 2, b, b + 2, b + 1];
        }
        // The width runs from -1.7 to 1.7, hence 3.4. It has to follow any change to the spacing
        // above.
        return new Mesh { Name = name, Vertices = [.. v], SubMeshes = subs, BoundsSize = new Vector3(3.4f, 1, 0) };
    }

    [SkippableFact]
    public void Each_submesh_draws_with_the_material_of_its_slot_and_the_last_material_fills_missing_slots()
    {
        WindowThread.RequireDisplay();
        Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1);
        var glass = new Color(1, 1, 1, 0.5f);
        var scene = Scene(() =>
        {
            var three = Put("three", ThreeQuads("three"), new(0, 2, 0), Vector3.One, red);
            // Replaces the material that Put made, so the colour passed to Put plays no part in
            // the rows whose materials are set here.
            three.Materials = [new Material { Color = red, Unlit = true }, new Material { Color = green, Unlit = true }, new Material { Color = blue, Unlit = true }];
            var two = Put("two", ThreeQuads("two"), new(0, 0, 0), Vector3.One, red);
            two.Materials = [new Material { Color = red, Unlit = true }, new Material { Color = green, Unlit = true }];
            var none = Put("none", ThreeQuads("none"), new(0, -2, 0), Vector3.One, red);
            // An empty list is the edge case where there is no last material to repeat. The quads
            // must still appear.
            none.Materials = [];
            // An opaque and a transparent slot on one mesh, over a blue backdrop quad.
            Put("backdrop", Mesh.Of(PrimitiveShape.Quad), new(0, -4, 1), new Vector3(5, 1.5f, 1), blue);
            var mixed = Put("mixed", ThreeQuads("mixed"), new(0, -4, 0), Vector3.One, red);
            // Two materials for three submeshes: slot 1 is transparent and slot 2 repeats it, so
            // one mesh takes part in both the opaque and the transparent drawing.
            mixed.Materials = [new Material { Color = red, Unlit = true }, new Material { Color = glass, Unlit = true, Transparent = true }];
        });
        // Gives the centre of quad k in the row at height y, by the same spacing as ThreeQuads.
        // Probes and look-ups both use it, so the vectors match exactly as dictionary keys.
        Vector3 Q(int k, float y) => new((k - 1) * 1.2f, y, 0);
        var probes = new[] { Q(0, 2), Q(1, 2), Q(2, 2), Q(0, 0), Q(1, 0), Q(2, 0), Q(0, -2), Q(2, -2), Q(0, -4), Q(1, -4), Q(2, -4) };
        var at = Draw(scene, probes);
        Near(at[Q(0, 2)], red, 3, "slot 0");
        Near(at[Q(1, 2)], green, 3, "slot 1");
        Near(at[Q(2, 2)], blue, 3, "slot 2");
        Near(at[Q(0, 0)], red, 3, "two materials, slot 0");
        Near(at[Q(1, 0)], green, 3, "two materials, slot 1");
        Near(at[Q(2, 0)], green, 3, "two materials, slot 2 takes the last");
        // Only a bright result is asked for here, not an exact colour.
        Assert.True(Pixels.Brightness(at[Q(0, -2)]) > 150 && Pixels.Brightness(at[Q(2, -2)]) > 150, "no materials: every submesh drawn in the default white");
        Near(at[Q(0, -4)], red, 3, "opaque slot");
        // Half white over blue is 0.5 * (1, 1, 1) + 0.5 * (0, 0, 1) = (0.5, 0.5, 1).
        Near(at[Q(1, -4)], new Color(0.5f, 0.5f, 1), 4, "transparent slot over the blue backdrop");
        Near(at[Q(2, -4)], new Color(0.5f, 0.5f, 1), 4, "transparent last slot repeated");
    }

    [SkippableFact]
    public void Transparent_surfaces_blend_back_to_front_whatever_their_order_and_copies_of_one_look_share_a_draw_call()
    {
        WindowThread.RequireDisplay();
        Color red = new(1, 0, 0, 0.5f), green = new(0, 1, 0, 0.5f), blue = new(0, 0, 1, 0.5f);
        int drawCalls = 0, drawn = 0;
        var scene = Scene(() =>
        {
            // Listed nearest first: the renderer must sort them.
            Put("near green", Mesh.Of(PrimitiveShape.Quad), new(0, 2, -1), new Vector3(2), green, transparent: true);
            Put("far red", Mesh.Of(PrimitiveShape.Quad), new(0, 2, 1), new Vector3(2), red, transparent: true);
            Put("middle blue", Mesh.Of(PrimitiveShape.Quad), new(0, 2, 0), new Vector3(2), blue, transparent: true);
            // Forty places of one look, each with its own material (as holograms are), and
            // forty opaque boxes of four colours with their own materials.
            for (int i = 0; i < 40; i++)
            {
                // i / 8 is a whole-number division, so the grid has five rows of eight. Place 39
                // is at x (7 - 3.5) * 0.6 = 2.1 and y -1 - 4 * 0.5 = -3. Neighbours are 0.6 apart
                // at a size of 0.4, so they do not overlap along a row.
                var place = Put($"place {i}", Mesh.Of(PrimitiveShape.Box), new((i % 8 - 3.5f) * 0.6f, -1 - i / 8 * 0.5f, 0.5f), new Vector3(0.4f), new Color(0.3f, 0.8f, 1f, 0.4f), transparent: true);
                var box = Put($"box {i}", Mesh.Of(PrimitiveShape.Box), new((i % 8 - 3.5f) * 0.6f, -1 - i / 8 * 0.5f, 2), new Vector3(0.3f), new Color(i % 4 * 0.25f, 0.5f, 0.5f));
            }
        });
        var centre = new Vector3(0, 2, 0);
        // The counters are copied out in the after callback because the host is gone once Draw
        // returns.
        var at = Draw(scene, [centre], host => { }, host => (drawCalls, drawn) = (host.Renderer.DrawCalls, host.Renderer.DrawnRenderers));
        // Back to front over the dark backdrop: red, then blue, then green.
        var c = new Vector3(Backdrop.R, Backdrop.G, Backdrop.B);
        // Starts from 0.1 in each channel: after red (0.55, 0.05, 0.05), after blue (0.275, 0.025,
        // 0.525), after green about (0.14, 0.51, 0.26). Another order would leave another colour
        // on top, so this one value proves the sorting.
        foreach (var layer in new[] { red, blue, green }) c = c * 0.5f + new Vector3(layer.R, layer.G, layer.B) * 0.5f;
        Near(at[centre], new Color(c.X, c.Y, c.Z), 4, "three layers blended far to near");
        // 3 quads + 40 places + 40 boxes. It shows that the low number of draw calls does not come
        // from leaving objects out.
        Assert.Equal(83, drawn);
        // The three coloured quads keep their order (three calls); the forty places are one
        // call, and so are the forty boxes whatever their colours (their shadow map, drawn in
        // the first frame, is kept: nothing moved).
        Assert.Equal(5, drawCalls);
    }

    [SkippableFact]
    public void Outlines_ring_each_live_target_submesh_and_skip_destroyed_disabled_and_inactive_ones()
    {
        WindowThread.RequireDisplay();
        var magenta = new Color(1, 0, 1);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        string path = Path.Combine(Checkout.Screens, "outlines.png");
        // All probe points are distinct, since they become keys of the dictionary of screen
        // positions.
        Vector3 box = new(-1.5f, 2.5f, 0), glass = new(1.5f, 2.5f, 0), second = new(1.2f, 0, 0), first = new(-1.2f, 0, 0);
        Vector3 disabled = new(-2, -2.5f, 0), inactive = new(0, -2.5f, 0), destroyed = new(2, -2.5f, 0), offOutline = new(0, -4.5f, 0);
        var (image, screen) = OnWindow(() =>
        {
            MeshRenderer? toDestroy = null;
            var scene = Scene(() =>
            {
                var outlines = new GameObject("outlines").AddComponent<OutlineRenderer>();
                outlines.OutlineColor = magenta;
                outlines.Width = 5;
                outlines.Targets.Add(new OutlineTarget(Put("box", Mesh.Of(PrimitiveShape.Box), box, new Vector3(1.5f), grey), 0));
                outlines.Targets.Add(new OutlineTarget(Put("glass", Mesh.Of(PrimitiveShape.Quad), glass, new Vector3(1.5f), new Color(1, 1, 1, 0.5f), transparent: true), 0));
                // Only the second submesh of a three-quad mesh (the middle quad is left alone).
                var three = Put("three", ThreeQuads("three"), Vector3.Zero, Vector3.One, grey);
                // Index 2 is the quad centred at x 1.2, the point called second. The point called
                // first, at x -1.2, is index 0 and must stay without a ring.
                outlines.Targets.Add(new OutlineTarget(three, 2));
                var d = Put("disabled", Mesh.Of(PrimitiveShape.Box), disabled, Vector3.One, grey);
                d.Enabled = false;
                outlines.Targets.Add(new OutlineTarget(d, 0));
                var a = Put("inactive", Mesh.Of(PrimitiveShape.Box), inactive, Vector3.One, grey);
                a.GameObject.SetActive(false);
                outlines.Targets.Add(new OutlineTarget(a, 0));
                toDestroy = Put("destroyed", Mesh.Of(PrimitiveShape.Box), destroyed, Vector3.One, grey);
                // Added while the renderer is still alive; it is destroyed only after the scene
                // has started, so the list then holds a dead target.
                outlines.Targets.Add(new OutlineTarget(toDestroy, 0));
                // A target outside the mesh's submeshes is skipped too.
                outlines.Targets.Add(new OutlineTarget(three, 7));
                var off = new GameObject("switched off").AddComponent<OutlineRenderer>();
                off.OutlineColor = magenta;
                off.Targets.Add(new OutlineTarget(Put("off", Mesh.Of(PrimitiveShape.Box), offOutline, Vector3.One, grey), 0));
                // The target itself is live and visible here. Only the outline component is off,
                // so any ring would come from ignoring that.
                off.Enabled = false;
            });
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            // Comes after Start and before the first frame, so both frames are drawn with the
            // destroyed renderer still in the target list.
            EngineObject.Destroy(toDestroy);
            host.Step();
            Assert.True(host.Step(path));
            var cam = Camera.Main!;
            var points = new[] { box, glass, second, first, disabled, inactive, destroyed, offOutline };
            // Projects the points while the camera exists; the counting below then needs only the
            // picture and these positions.
            return (Pixels.Load(path), points.ToDictionary(p => p, p => { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }));
        });
        // Counts outline-coloured pixels in a square reaching half pixels each way from the point.
        // The limits leave some room for blended or rounded values, and neither the grey objects
        // nor the backdrop falls within them.
        int Magenta(Vector3 around, float half)
        {
            var c = screen[around];
            int n = 0;
            for (int x = (int)(c.X - half); x <= c.X + half; x++)
                for (int y = (int)(c.Y - half); y <= c.Y + half; y++)
                    if (image.AtScreen(x, y) is { R: > 200, G: < 60, B: > 200 }) n++;
            return n;
        }
        // A ring around the box: none inside it, and a band about 5 pixels wide outside its edge.
        Assert.True(Magenta(box, 40) == 0, "no outline colour inside the box");
        // 4 * 150 * 3 = 1800 pixels: four sides of about 150 pixels, at 3 pixels thick. The limit
        // is below the set width of 5, so small differences at the edge do not fail the test.
        Assert.True(Magenta(box, 120) > 4 * 150 * 3, $"outline band around the box: {Magenta(box, 120)} pixels");
        var c = screen[box];
        // Walks right from the box's centre to the first outline pixel, stopping at the picture's
        // edge if there is none, then counts how many follow. With no outline the count is 0 and
        // the range check fails.
        int run = 0, x0 = (int)c.X;
        while (x0 < image.Width - 1 && image.AtScreen(x0, c.Y) is not { R: > 200, G: < 60, B: > 200 }) x0++;
        while (image.AtScreen(x0 + run, c.Y) is { R: > 200, G: < 60, B: > 200 }) run++;
        Assert.InRange(run, 4, 7);
        // The translucent target keeps its own look inside; the ring is outside it.
        Assert.True(Magenta(glass, 40) == 0 && Magenta(glass, 120) > 1000, "outline around the translucent quad only");
        // The ring must exist around this submesh even though its mesh is also listed with index
        // 7, which is out of range.
        Assert.True(Magenta(second, 70) > 500, "outline around the outlined submesh");
        Assert.True(Magenta(first, 25) == 0, "the submesh that is not a target has none");
        foreach (var (what, at) in new[] { ("disabled renderer", disabled), ("inactive object", inactive), ("destroyed renderer", destroyed), ("disabled outline renderer", offOutline) })
            Assert.True(Magenta(at, 60) == 0, $"{what}: {Magenta(at, 60)} outline pixels");
    }

    /// <summary>A slanted white quad under a UI panel, drawn at a render scale.</summary>
    private (Pixels Image, (int W, int H) Scene, Rect Panel, Vector2 Quad) ScaledShot(float scale)
    {
        string path = Path.Combine(Checkout.Screens, $"render-scale-{scale:0.00}.png");
        return OnWindow(() =>
        {
            var before = QualitySettings.RenderScale;
            // Must be set inside the body, after OnWindow's reset. The previous value is put back
            // in the finally block.
            QualitySettings.RenderScale = scale;
            try
            {
                var scene = Scene(() =>
                {
                    Put("slanted", Mesh.Of(PrimitiveShape.Quad), Vector3.Zero, new Vector3(4), Color.White).Transform.Rotation = EulerMath.FromEuler(0, 0, 17);
                    // The panel sits 380 pixels away from the middle, clear of the slanted quad,
                    // so the UI edge and the scene edge can be measured apart.
                    var panel = UiWindowTests.Child(UiWindowTests.PixelCanvas(), "Panel", new Vector2(0, 380), new Vector2(301, 61)).GameObject;
                    panel.AddComponent<Image>().Color = new Color(0.1f, 0.8f, 0.2f);
                });
                using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
                host.Start();
                host.Step();
                Assert.True(host.Step(path));
                Span<Vector2> c = stackalloc Vector2[4];
                Assert.True(GameObject.Find("Panel")!.GetComponent<RectTransform>()!.GetScreenCorners(c));
                var q = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
                // Corners 0 and 2 lie opposite each other and serve as the minimum and maximum of
                // the panel's rectangle. All values are taken here because the host ends with the
                // body.
                return (Pixels.Load(path), host.Renderer.SceneSize, Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y), new Vector2(q.X, q.Y));
            }
            finally { QualitySettings.RenderScale = before; }
        });
    }

    [SkippableFact]
    public void A_lower_render_scale_draws_the_scene_at_fewer_pixels_stretched_to_the_window_and_the_ui_at_full_size()
    {
        WindowThread.RequireDisplay();
        var full = ScaledShot(1f);
        var quarter = ScaledShot(0.25f);
        Assert.Equal((540, 960), full.Scene);
        // A quarter of 540 x 960 is 135 x 240, so one scene pixel covers 4 x 4 window pixels.
        Assert.Equal((135, 240), quarter.Scene);
        // The scene still fills the window: the quad is where the camera puts it.
        foreach (var shot in new[] { full, quarter })
        {
            // Checks the same projected point in both pictures. A scene that was not stretched
            // would fill only part of the window and leave the quad elsewhere.
            Assert.True(Pixels.Brightness(shot.Image.AtScreen(shot.Quad.X, shot.Quad.Y)) > 240, "quad centre");
            Assert.True(Pixels.Brightness(shot.Image.AtScreen(5, 5)) < 40, "backdrop in the corner");
        }
        // Edges of the scene: a blend a pixel or two wide at full scale, several pixels at a quarter.
        static double Blur(Pixels image, float fromY, float toY)
        {
            int blended = 0, rows = 0;
            // Takes every third row and counts the rows as it goes, so the result is a mean per
            // row and does not depend on the step. A span of 200 pixels gives about 67 rows. The
            // span must not be empty, or the division would be 0 by 0.
            for (int y = (int)fromY; y < toY; y += 3, rows++)
                for (int x = 0; x < image.Width; x++)
                    if (Pixels.Brightness(image.AtScreen(x, y)) is > 45 and < 210) blended++;
            return blended / (double)rows;
        }
        // The rows are kept to 100 pixels on either side of the quad's centre, so the panel does
        // not enter the count. The test compares the two scales with each other, since the exact
        // blur depends on how the picture is stretched.
        double sharp = Blur(full.Image, full.Quad.Y - 100, full.Quad.Y + 100), soft = Blur(quarter.Image, quarter.Quad.Y - 100, quarter.Quad.Y + 100);
        Assert.True(sharp <= 5 && soft >= 2.5 * sharp, $"blended pixels per row: {sharp:0.0} at full scale, {soft:0.0} at a quarter");
        // The UI is drawn at the window's resolution either way: its edge is one pixel sharp.
        foreach (var shot in new[] { full, quarter })
        {
            // One pixel inside and one pixel outside the left edge must already show the pure
            // colours. The panel's colour is about (26, 204, 51), and a stretched UI would mix it
            // with the backdrop here.
            var inside = shot.Image.AtScreen(shot.Panel.XMin + 1, shot.Panel.Center.Y);
            var outside = shot.Image.AtScreen(shot.Panel.XMin - 1, shot.Panel.Center.Y);
            Assert.True(inside is { R: < 40, G: > 190, B: < 65 }, $"panel edge inside {inside}");
            Assert.True(Pixels.Brightness(outside) < 40, $"just outside the panel {outside}");
        }
    }

    /// <summary>
    /// Needs no window, since it only calls ClampScale. NaN has its own case because an ordinary
    /// clamp passes it through; it must give full size, while zero and negative values go to the
    /// lowest scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.25f)]
    [InlineData(-3f, 0.25f)]
    [InlineData(4f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Render_scale_is_held_to_a_quarter_up_to_full_size(float asked, float used) => Assert.Equal(used, SceneTarget.ClampScale(asked));

    [SkippableFact]
    public void World_text_stands_over_its_point_sized_by_distance_and_not_behind_the_camera()
    {
        WindowThread.RequireDisplay();
        string path = Path.Combine(Checkout.Screens, "world-text.png");
        // The host's content folder is the temporary one, so the font has to be copied to the
        // place under it where the engine looks for it.
        File.Copy(Path.Combine(Checkout.Content, UiContent.DefaultFont), Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "common", "fonts")).FullName, "DejaVuSans.ttf"), true);
        // The camera stands at z -10 looking along +z. The near text is 10 units in front of it,
        // the far one 20, and the one at z -12 is behind it.
        Vector3 near = new(-1.2f, 1, 0), far = new(1.5f, 1, 10), behind = new(0, 0, -12);
        var (image, screen) = OnWindow(() =>
        {
            var scene = Scene(() =>
            {
                // The text's point is the sphere's centre, so the sphere's front surface is nearer
                // to the camera than the text. The text must show all the same, and the green is
                // not counted as ink.
                Put("token", Mesh.Of(PrimitiveShape.Sphere), near, new Vector3(1.2f), new Color(0.2f, 0.8f, 0.4f));
                foreach (var (name, at) in new[] { ("near", near), ("far", far), ("behind", behind) })
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var t = go.AddComponent<WorldText>();
                    t.Text = "88";
                    t.Size = 0.8f;
                    t.Color = new Color(1, 1, 0);
                }
            });
            using var host = new DesktopHost(scene, new EngineSettings { DataDir = _dir, ContentDir = _dir });
            host.Start();
            host.Step();
            Assert.True(host.Step(path));
            var cam = Camera.Main!;
            // The point behind the camera is left out, as it has no useful place on the screen.
            return (Pixels.Load(path), new[] { near, far }.ToDictionary(p => p, p => { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }));
        });
        (int Count, float MinX, float MaxX) Ink(Vector2 c, float half)
        {
            // Besides counting, keeps the leftmost and rightmost ink pixel. With no ink the two
            // keep their starting values, so the count has to be checked before the midpoint is
            // used.
            int n = 0; float lo = float.MaxValue, hi = float.MinValue;
            for (int x = (int)(c.X - half); x <= c.X + half; x++)
                for (int y = (int)(c.Y - half); y <= c.Y + half; y++)
                    if (image.AtScreen(x, y) is { R: > 200, G: > 200, B: < 80 }) { n++; lo = Math.Min(lo, x); hi = Math.Max(hi, x); }
            return (n, lo, hi);
        }
        var a = Ink(screen[near], 80);
        var b = Ink(screen[far], 80);
        Assert.True(a.Count > 200, $"text over the token: {a.Count} pixels");
        // The middle of the ink must be within 6 pixels of the projected point, which shows that
        // the text is centred on it and does not start there.
        Assert.InRange((a.MinX + a.MaxX) / 2, screen[near].X - 6, screen[near].X + 6);
        // Twice the distance halves both width and height, so about a quarter of the pixels is
        // expected. The limit of a half leaves room for smoothed edges.
        Assert.True(b.Count > 20 && b.Count < a.Count / 2, $"farther text is smaller: {b.Count} against {a.Count}");
        // The square reaches past the picture on every side, so this relies on AtScreen accepting
        // points outside it.
        int everywhere = Ink(new Vector2(image.Width / 2f, image.Height / 2f), Math.Max(image.Width, image.Height)).Count;
        // Ink beyond that of the two visible texts, plus 5 pixels of slack, would mean that the
        // third one was drawn somewhere.
        Assert.True(everywhere <= a.Count + b.Count + 5, "nothing drawn for the text behind the camera");
    }
}
