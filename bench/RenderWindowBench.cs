using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Balls;
using Korvane.Blocks;
using Korvane.Platform;
using Korvane.Platform.Desktop;

namespace Korvane.Bench;

/// <summary>
/// One drawn frame in a real 540 x 960 window (run it under a display, e.g. xvfb-run) of each
/// scene in play (<see cref="WindowScenes"/>): the ball game's largest level with the ball
/// kicked about, the block game's largest model mid-build, the chess board orbiting, the ball
/// game's main menu, and a synthetic model-building scene as large as the block game's largest
/// model (140 opaque parts of six code-made meshes, two of them with two submeshes, in eight
/// materials; 140 translucent places, each with its own material; outlines on 20 of them;
/// shadows on). Each measurement is one frame (the P99 column is the 99th percentile
/// of single frames); the frame-rate cap is lifted so frames are measured, not paced.
/// </summary>
[Config(typeof(WindowFrameConfig))]
public class RenderWindowBench
{
    [Params("ball level", "block model", "chess board", "menu", "model build")]
    public string Scene { get; set; } = "ball level";

    private WindowScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = WindowScenes.Open(Scene);
        var r = _scene.Host.Renderer;
        Console.WriteLine($"// {Scene}: {r.DrawnRenderers} renderers in {r.DrawCalls} draw calls, shadows {(r.DrewShadows ? "on" : "off")}, {r.SceneSamples} samples");
    }

    [Benchmark(Description = "frame in the window")]
    public void Frame() => _scene.Frame();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>The synthetic model-building scene of <see cref="RenderWindowBench"/>.</summary>
public static class ModelBuildScene
{
    public const int Parts = 140, Outlined = 20;

    /// <summary>A box brick of the given size; with a second submesh, its top face is a slot of its own.</summary>
    public static Mesh Brick(string name, Vector3 size, bool twoSlots)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var sides = new List<int>();
        var top = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * su + v * sv) * h);
                normals.Add(n);
            }
            var list = twoSlots && n.Y > 0.5f ? top : sides;
            list.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return twoSlots
            ? new Mesh { Name = name, Vertices = [.. verts], Normals = [.. normals], SubMeshes = [[.. sides], [.. top]], BoundsSize = size }
            : new Mesh { Name = name, Vertices = [.. verts], Normals = [.. normals], Triangles = [.. sides], BoundsSize = size };
    }

    /// <summary>Builds the scene; returns the model's root, which the benchmark turns.</summary>
    public static Transform Build()
    {
        var cam = new GameObject("camera");
        cam.Transform.Position = new Vector3(0, 7, -16);
        cam.Transform.LookAt(new Vector3(0, 2.5f, 0), Vector3.UnitY);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
        var light = new GameObject("light");
        light.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), Vector3.UnitY);
        light.AddComponent<Light>();
        var floor = new GameObject("floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Of(PrimitiveShape.Plane);
        floor.Material = new Material { Color = new Color(0.6f, 0.65f, 0.6f) };

        Mesh[] meshes =
        [
            Brick("brick 2x1", new(1f, 0.6f, 0.5f), false), Brick("brick 2x2", new(1f, 0.6f, 1f), true),
            Brick("brick 4x1", new(2f, 0.6f, 0.5f), false), Brick("plate 2x2", new(1f, 0.2f, 1f), true),
            Brick("brick 1x1", new(0.5f, 0.6f, 0.5f), false), Brick("tile 4x2", new(2f, 0.2f, 1f), false),
        ];
        var palette = new Material[8];
        for (int i = 0; i < palette.Length; i++)
            palette[i] = new Material { Name = $"colour {i}", Color = new Color(0.2f + 0.1f * i, 0.9f - 0.08f * i, 0.3f + (i % 3) * 0.25f) };
        var hologram = new Material { Name = "hologram", Color = new Color(0.4f, 0.8f, 1f, 0.35f), Transparent = true };

        var model = new GameObject("model");
        var outline = new GameObject("outlines").AddComponent<OutlineRenderer>();
        for (int i = 0; i < Parts; i++)
        {
            // A block of 7 x 5 x 4 parts; the hologram places stand beside it, one layer up.
            int x = i % 7, z = i / 7 % 5, y = i / 35;
            var mesh = meshes[i % meshes.Length];
            var part = new GameObject($"part {i}");
            part.Transform.SetParent(model.Transform, false);
            part.Transform.LocalPosition = new Vector3((x - 3) * 1.1f - 4, 0.3f + y * 0.65f, (z - 2) * 1.1f);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Materials = [palette[i % palette.Length], palette[(i + 3) % palette.Length]];
            var place = new GameObject($"place {i}");
            place.Transform.SetParent(model.Transform, false);
            place.Transform.LocalPosition = new Vector3((x - 3) * 1.1f + 4, 0.3f + y * 0.65f, (z - 2) * 1.1f);
            var p = place.AddComponent<MeshRenderer>();
            p.Mesh = mesh;
            p.Materials = [new Material(hologram)];
            p.CastShadows = false;
            if (i < Outlined) outline.Targets.Add(new OutlineTarget(p, 0));
        }
        return model.Transform;
    }
}
