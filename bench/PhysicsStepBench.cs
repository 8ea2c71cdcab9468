/*
 * Measures one step of the physics world inside a headless host. Setup starts the host, fetches
 * the world, builds six walls and a grid of bodies from engine components, then runs 100 steps.
 * Step advances that same world once per call, so each call starts from the state the last one
 * left and nothing is reset between them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// One physics step (0.02 s) of the bridge with N bodies kept moving in a closed arena:
/// no gravity, elastic walls and sleeping off, so bodies keep moving and contacts keep coming.
/// Half spheres, half boxes, all solid.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    [Params(20, 100, 500)]
    public int Bodies;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new CodeSceneSource().Add("bench.json", () => { }));
        _host.Start();
        _world = PhysicsWorld.Require();
        Physics.Gravity = Vector3.Zero;
        _world.AllowSleeping = false; // measure moving bodies, not sleeping ones
        var bouncy = new PhysicMaterial("bouncy") { Bounciness = 1, DynamicFriction = 0, StaticFriction = 0, BounceCombine = PhysicMaterialCombine.Maximum, FrictionCombine = PhysicMaterialCombine.Minimum };
        // The arena grows with the cube root of the body count: half is about 4.4 for 20 bodies,
        // 6.2 for 100 and 9.1 for 500.
        float half = 2f + MathF.Cbrt(Bodies) * 0.9f;
        void Wall(Vector3 pos, Vector3 size)
        {
            var go = new GameObject("wall");
            go.Transform.Position = pos;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = bouncy;
        }
        // Each wall is centred half a thickness outside the arena, so its inner face lies at half;
        // the span adds both thicknesses so the walls also close the edges and corners.
        float t = 1f, span = 2 * half + 2 * t;
        Wall(new Vector3(0, -half - t / 2, 0), new Vector3(span, t, span));
        Wall(new Vector3(0, half + t / 2, 0), new Vector3(span, t, span));
        Wall(new Vector3(-half - t / 2, 0, 0), new Vector3(t, span, span));
        Wall(new Vector3(half + t / 2, 0, 0), new Vector3(t, span, span));
        Wall(new Vector3(0, 0, -half - t / 2), new Vector3(span, span, t));
        Wall(new Vector3(0, 0, half + t / 2), new Vector3(span, span, t));

        // The fixed seed repeats the same starting velocities for a given body count, each
        // component between -4 and 4.
        var rng = new Random(7);
        int side = (int)MathF.Ceiling(MathF.Cbrt(Bodies));
        float spacing = 2 * (half - 0.6f) / Math.Max(1, side);
        for (int i = 0; i < Bodies; i++)
        {
            // With 100 bodies the side is 5, so body 57 gets x 2, y 1, z 2. Cells are then about
            // 2.23 apart, wider than either shape, so no bodies overlap at the start.
            int x = i % side, y = i / side % side, z = i / (side * side);
            var go = new GameObject("body" + i);
            go.Transform.Position = new Vector3(-half + 0.6f + (x + 0.5f) * spacing, -half + 0.6f + (y + 0.5f) * spacing, -half + 0.6f + (z + 0.5f) * spacing);
            if (i % 2 == 0) { var s = go.AddComponent<SphereCollider>(); s.Radius = 0.4f; s.Material = bouncy; }
            else { var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(0.7f); b.Material = bouncy; }
            var rb = go.AddComponent<Rigidbody>();
            rb.Drag = 0; rb.AngularDrag = 0;
            rb.Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 8f;
        }
        // Let the contacts develop before measuring.
        for (int i = 0; i < 100; i++) _world.OnPhysicsStep(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _world.OnPhysicsStep(0.02f);
}
