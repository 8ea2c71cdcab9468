/*
 * Checks that the engine keeps its order of steps and its object list right while game code
 * spawns, destroys, throws, waits or loads scenes from inside its callbacks. Meddler passes engine
 * callbacks on to delegates and records what it received, so a test scripts the behaviour,
 * advances the host by whole frames and reads the result. The test class's constructor clears the
 * log and starts a headless host with two empty scenes, and Dispose ends that host. RefHolder
 * serves the cloning test with references, a list and a private counter.
 */
using System.Collections;
using Korvane.Platform;

namespace Korvane.Platform.Tests;

/// <summary>Runs a scripted action from inside one of its steps.</summary>
public sealed class Meddler : Component
{
    public Action<Meddler>? OnAwake, OnUpdate, OnDestroyed, OnLate;
    public int Updates;
    /// <summary>
    /// Stays null until a pause message arrives, so a test can tell a component that was never told
    /// from one that was told false.
    /// </summary>
    public bool? LastPause;
    public bool Quit;
    protected internal override void Awake() => OnAwake?.Invoke(this);
    /// <summary>
    /// The count goes up before the delegate runs, so a handler sees the number of the current
    /// update, and an update that throws is still counted.
    /// </summary>
    protected internal override void Update() { Updates++; OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => OnLate?.Invoke(this);
    protected internal override void OnDestroy() => OnDestroyed?.Invoke(this);
    protected internal override void OnApplicationPause(bool paused) => LastPause = paused;
    protected internal override void OnApplicationQuit() => Quit = true;
}

public class ReentrancyTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ReentrancyTests()
    {
        // The log is shared static state; lines left by an earlier test would upset the exact
        // error counts below.
        Log.Reset();
        // The order of adding gives the build index: "a" is 0 and "b" is 1.
        _host = new HeadlessHost(new CodeSceneSource().Add("a", () => { }).Add("b", () => { })).Start();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ChangesFromInsideStepsAreSafe()
    {
        var spawned = new List<Meddler>();
        var a = new GameObject("a").AddComponent<Meddler>();
        // Each update adds a component, spawns an object and destroys the previous spawn.
        a.OnUpdate = m =>
        {
            if (spawned.Count > 0) EngineObject.Destroy(spawned[^1].GameObject);
            var s = new GameObject("spawn").AddComponent<Meddler>();
            // Destroying a spawn creates yet another object, so the engine also has to accept new
            // objects while it is removing old ones.
            s.OnDestroyed = d => new GameObject("from-destroy");
            spawned.Add(s);
            // Update 1 makes spawned[0]. Update 2 destroys it, makes spawned[1] and then destroys
            // this component, so frames 3 to 5 no longer call the handler and the list stops at
            // two.
            if (m.Updates == 2) EngineObject.Destroy(m);
        };
        _host.Step(5);
        Assert.Equal(2, a.Updates);
        Assert.False(a.Alive());
        Assert.Equal(2, spawned.Count);
        Assert.False(spawned[0].Alive());
        Assert.True(spawned[1].Alive());
        Assert.True(spawned[1].Updates >= 2);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void ObjectDestroyedFromItsOwnCreationStepGetsNoFurtherSteps()
    {
        var m = new GameObject("x").AddComponent<Meddler>();
        var child = new GameObject("y");
        child.Transform.SetParent(m.Transform);
        // Destruction is deferred: m still gets its update in the first frame and none in the
        // second, hence the count of 1. The child is never destroyed by name; it goes with its
        // parent.
        EngineObject.Destroy(m.GameObject);
        _host.Step(2);
        Assert.Equal(1, m.Updates);
        Assert.False(child.Alive());
        Assert.Null(GameObject.Find("y"));
    }

    [Fact]
    public void FailingStepIsLoggedAndTheFrameGoesOn()
    {
        var bad = new GameObject("bad").AddComponent<Meddler>();
        // Throws in each of the three frames. Three logged errors show that the component keeps
        // being called after a failure, and three updates of "good" show that no frame was cut
        // short.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Meddler>();
        _host.Step(3);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, Log.ErrorCount);
        Assert.Contains(Log.Lines, l => l.Text.Contains("boom") && l.Text.Contains("'bad'"));
    }

    [Fact]
    public void PauseAndQuitReachActiveComponents()
    {
        var on = new GameObject("on").AddComponent<Meddler>();
        var off = new GameObject("off").AddComponent<Meddler>();
        off.GameObject.SetActive(false);
        _host.Pause(true);
        Assert.True(on.LastPause);
        Assert.Null(off.LastPause);
        _host.Pause(false);
        Assert.False(on.LastPause);
        // Shut down here rather than left to Dispose, so that the quit message can still be
        // asserted.
        _host.Engine.Shutdown();
        Assert.True(on.Quit);
    }

    [Fact]
    public void PhysicsStepAndEndOfFrameWaits()
    {
        var order = new List<string>();
        var m = new GameObject("m").AddComponent<Meddler>();
        // Adding the frame number to each entry lets one list prove both the order within a frame
        // and the frame in which a routine resumed.
        m.OnLate = _ => order.Add("late" + Time.FrameCount);
        IEnumerator Physics() { yield return Wait.PhysicsStep; order.Add("physics" + Time.FrameCount); }
        IEnumerator End() { yield return Wait.EndOfFrame; order.Add("end" + Time.FrameCount); }
        m.StartRoutine(Physics());
        m.StartRoutine(End());
        _host.Step(2);
        // Frame 1 runs no physics step (1/60 s < 0.02 s): the physics wait resumes in frame 2's step.
        Assert.Equal(new[] { "late1", "end1", "physics2", "late2" }, order);
    }

    [Fact]
    public void RoutineWaitsForItsConditionAndForAnotherRoutine()
    {
        var m = new GameObject("m").AddComponent<Meddler>();
        // The routine's condition captures this variable itself, so setting it to true later is
        // what opens the gate.
        bool open = false;
        var seen = new List<string>();
        IEnumerator Gate() { yield return new WaitUntil(() => open); seen.Add("gate"); }
        IEnumerator After(Routine first) { yield return first; seen.Add("after"); }
        var gate = m.StartRoutine(Gate());
        // Waits on the handle of the running routine, so "after" can only be added once Gate has
        // run to its end.
        m.StartRoutine(After(gate));
        _host.Step(5);
        Assert.Empty(seen);
        open = true;
        _host.Step(3);
        Assert.Equal(new[] { "gate", "after" }, seen);
    }

    [Fact]
    public void FailingSceneLoadedHandlerIsLoggedAndTheOthersStillRun()
    {
        int heard = 0;
        void Bad(SceneHandle s) => throw new InvalidOperationException("bad handler");
        // Removes itself while the event is being raised. It is subscribed after Bad, so a plain
        // delegate call would stop at Bad's exception and never reach it; heard = 1 shows that
        // handlers are called separately.
        void Good(SceneHandle s) { heard++; SceneManager.SceneLoaded -= Good; }
        SceneManager.SceneLoaded += Bad;
        SceneManager.SceneLoaded += Good;
        // The event is static, so Bad must come off even when an assertion or step fails, or it
        // would throw in later tests.
        try
        {
            SceneManager.LoadScene(1);
            _host.Step(2);
        }
        finally { SceneManager.SceneLoaded -= Bad; }
        Assert.Equal(1, heard);
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad handler"));
    }

    [Fact]
    public void LoadingAnUnknownSceneIndexIsRefusedAtTheCall()
    {
        // No step is run here: the exception has to come from the call itself, not from a later
        // frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("b", SceneManager.GetScenePath(1));
    }

    [Fact]
    public void ClonedTreeKeepsInactiveChildAndRemapsInnerReferences()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var holder = root.AddComponent<RefHolder>();
        holder.Inner = hidden;
        holder.Outer = outside;
        holder.Numbers.Add(3);
        // Raises the private counter to 1, so the 0 read from the copy shows that private fields
        // are not cloned.
        holder.Bump();
        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(hidden, ch.Inner);
        // A reference to an object inside the cloned tree is redirected to its counterpart in the
        // copy, while one that points outside the tree, such as Outer, is kept as it is.
        Assert.Same(copy.Transform.GetChild(0).GameObject, ch.Inner);
        Assert.False(ch.Inner!.ActiveSelf);
        Assert.Same(holder.Outer, ch.Outer);
        Assert.Equal(new[] { 3 }, ch.Numbers);
        // Equal contents in a different list: adding to one must not change the other.
        Assert.NotSame(holder.Numbers, ch.Numbers);
        Assert.Equal(0, ch.PrivateCount);
    }
}

public sealed class RefHolder : Component
{
    public GameObject? Inner;
    public GameObject? Outer;
    public List<int> Numbers = new();
    private int _count;
    public int PrivateCount => _count;
    public void Bump() => _count++;
}
