using System.Collections;
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

/// <summary>A flight of a few physics steps that raises its end once and then asks for something to be destroyed.</summary>
public sealed class StepFlight : Component
{
    public int Length = 3;
    public int Steps, Ends, StepsAfterEnd;
    public Func<StepFlight, EngineObject> Victim = f => f;

    protected internal override void FixedUpdate()
    {
        if (Ends > 0) StepsAfterEnd++;
        if (++Steps < Length) return;
        Ends++;
        EngineObject.Destroy(Victim(this));
    }
}

/// <summary>Collects what enters its trigger and destroys its object on the first one.</summary>
public sealed class Pickup : Component
{
    public readonly List<string> Taken = new();
    protected internal override void OnTriggerEnter(Collider other)
    {
        Taken.Add(other.GameObject.Name);
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>
/// Frames long enough to hold several physics steps (30 fps and slower): a component whose
/// destruction is asked for inside one step gets no further steps, routine steps or contacts.
/// </summary>
public class PendingDestroyTests
{
    private static void Frames(HeadlessHost host, float frameTime, int count)
    {
        double real = 0;
        for (int i = 0; i < count; i++) host.Engine.Frame(frameTime, (float)(real += frameTime));
    }

    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (var victim in new[] { "component", "object", "parent" })
            foreach (var frame in new[] { 1f / 30f, 0.1f, 0.25f })
                data.Add(victim, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FlightDestroyedInsideAStepGetsNoFurtherSteps(string victim, float frameTime)
    {
        using var host = World.Start();
        var parent = new GameObject("rig");
        var go = new GameObject("driver");
        go.Transform.SetParent(parent.Transform);
        var flight = go.AddComponent<StepFlight>();
        flight.Victim = victim switch
        {
            "component" => f => f,
            "object" => f => f.GameObject,
            _ => f => f.Transform.Parent!.GameObject,
        };
        // A second flight on the same object that keeps flying: it loses its steps only with its object,
        // from the callback right after the end on (it comes later in the same step).
        var other = go.AddComponent<StepFlight>();
        other.Length = int.MaxValue;

        Frames(host, frameTime, 10);

        Assert.Equal(1, flight.Ends);
        Assert.Equal(0, flight.StepsAfterEnd);
        Assert.Equal(3, flight.Steps);
        Assert.False(flight.Alive());
        if (victim == "component") Assert.True(other.Steps > 3);
        else Assert.Equal(2, other.Steps);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(0.25f)]
    public void RoutineWaitingForPhysicsStepsStopsOnceItsOwnerIsToGo(float frameTime)
    {
        using var host = World.Start();
        var owner = new GameObject("driver").AddComponent<StepFlight>();
        owner.Length = int.MaxValue;
        int resumes = 0, ends = 0;
        IEnumerator Fly()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                if (++resumes < 3) continue;
                ends++;
                EngineObject.Destroy(owner.GameObject);
            }
        }
        owner.StartRoutine(Fly());

        Frames(host, frameTime, 10);

        Assert.Equal(1, ends);
        Assert.Equal(3, resumes);
        Assert.Equal(0, host.Engine.RoutineCount);
    }

    [Fact]
    public void PickupTakenByTheFirstOfTwoBallsInOneStepHearsOfNoOther()
    {
        using var host = World.Start();
        var coin = World.Box("coin", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var pickup = coin.AddComponent<Pickup>();
        var coinLog = coin.AddComponent<ContactLog>();
        var a = World.Ball("a", new Vector3(-1, 0, 0)).GameObject.AddComponent<ContactLog>();
        var b = World.Ball("b", new Vector3(1, 0, 0)).GameObject.AddComponent<ContactLog>();

        Frames(host, 0.1f, 3);

        Assert.Single(pickup.Taken);
        // The log beside the pickup on the same object hears nothing once the object is to go,
        // and of the two balls at most the one that took it heard the coin.
        Assert.Empty(coinLog.Events);
        Assert.True(a.Events.Count + b.Events.Count <= 1, string.Join(",", a.Events.Concat(b.Events)));
        Assert.False(coin.Alive());
        Assert.Equal(0, Log.ErrorCount);
    }
}
