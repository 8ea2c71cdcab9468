/*
 * Shared helpers for the physics tests. World starts a headless host and builds boxes, balls and
 * materials in it, while the components are attached to those objects to record contacts or drive
 * a body. World.Start has to come first, since it clears the log and starts the engine the objects
 * live in.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

/// <summary>Records the contacts its object receives, with the physics step they came in.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<(string Kind, Collider Other, int Step, Vector3 Position)> Entries = new();
    public readonly List<Collision> Collisions = new();
    public Action<ContactLog, Collision>? OnHit;

    /// <summary>
    /// Rounded because the float quotient can fall just under a whole number; truncating 2.9999
    /// would name step 2 instead of 3.
    /// </summary>
    public static int Step => (int)MathF.Round(Time.FixedTime / Time.FixedDeltaTime);

    private void Add(string kind, Collider other)
    {
        Events.Add($"{kind}:{other.GameObject.Name}");
        Entries.Add((kind, other, Step, Transform.Position));
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Add("hit", collision.Collider);
        Collisions.Add(collision);
        // Runs after the hit is recorded, so a handler that destroys the object still leaves its
        // entry in the lists.
        OnHit?.Invoke(this, collision);
    }
}

/// <summary>Drives a kinematic body toward a point at a fixed speed by position targets.</summary>
public sealed class TargetMover : Component
{
    /// <summary>
    /// Displacement per physics step, not a speed: 0.02 with a step of 0.02 s moves at 1 m/s.
    /// </summary>
    public Vector3 Step;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(Transform.Position + Step);
    }
}

internal static class World
{
    public static HeadlessHost Start(Action? build = null)
    {
        Log.Reset();
        var host = new HeadlessHost(new CodeSceneSource().Add("physics.json", build ?? (() => { })));
        host.Start();
        return host;
    }

    /// <summary>
    /// The box has no rigid body, so it is static until a caller adds one.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, PhysicMaterial? material = null, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        box.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, PhysicMaterial? material = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.Material = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0;
        return rb;
    }

    /// <summary>
    /// Dynamic and static friction get the same value, so a test needs only one coefficient.
    /// </summary>
    public static PhysicMaterial Material(float bounce, float friction) => new()
    {
        Bounciness = bounce,
        DynamicFriction = friction,
        StaticFriction = friction,
    };
}
