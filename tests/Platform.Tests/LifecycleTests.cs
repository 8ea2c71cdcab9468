/*
 * Checks the engine's frame loop, object lifecycle, scene loading, routines, clocks and transforms
 * by running it without a display and comparing what happened with an expected order. A test
 * builds its scenes from delegates through Run, which starts a host, then moves time on with Step.
 * Probe components append their lifecycle calls to one static journal, and tests clear it after
 * setup so that only the steps under study are compared. The constructor replaces the journal
 * before a test and Dispose shuts its host down, so tests depend on running one after another.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests;

/// <summary>Records every step it gets into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so probes on different objects write to one list and their relative order can be
    /// compared. Scene delegates and local routines add their own marks to it too.
    /// </summary>
    public static List<string> Journal = new();
    public string Tag = "";
    public bool StartRoutineOnStart;
    public Func<IEnumerator>? Routine;

    /// <summary>
    /// The object's name stands in while Tag is empty. Make sets Tag only after AddComponent
    /// returns, yet for an active object made at run time Awake and OnEnable have already run by
    /// then, so those entries rely on the name.
    /// </summary>
    private void Add(string step) => Journal.Add($"{(Tag.Length > 0 ? Tag : GameObject.Name)}.{step}");
    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void Start()
    {
        Add("start");
        // Routine is a factory, so the enumerator is created only here, at Start. Tests can
        // therefore assign it after Make returns, inside the scene delegate.
        if (Routine is not null) StartRoutine(Routine());
    }
    protected internal override void Update() => Add("update");
    protected internal override void LateUpdate() => Add("late");
    protected internal override void FixedUpdate() => Add("fixed");
    protected internal override void OnDestroy() => Add("destroy");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Null until Run is called, which is why Dispose uses a null check. It holds one host, so a
    /// test should call Run only once or the earlier host would not be disposed.
    /// </summary>
    private HeadlessHost? _host;

    public LifecycleTests()
    {
        // xUnit builds a new instance of the class for each test, so this clears what the previous
        // test left in the static journal.
        Probe.Journal = new List<string>();
        Log.Reset();
    }

    public void Dispose() => _host?.Dispose();

    private static Probe Make(string tag, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(tag);
        // Deactivation has to come before AddComponent. On an active object at run time, adding
        // the component would run Awake and OnEnable at once, and the inactive case could not be
        // observed.
        if (!active) go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var p = go.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    /// <summary>
    /// A delegate's position in the argument list becomes its build index, so the second one is
    /// loaded with LoadScene(1). Start builds scene 0 and runs its Start steps before returning,
    /// but no frame; updates begin with the first Step.
    /// </summary>
    private HeadlessHost Run(params Action[] scenes)
    {
        var src = new CodeSceneSource();
        for (int i = 0; i < scenes.Length; i++) src.Add($"scene{i}.json", scenes[i]);
        _host = new HeadlessHost(src);
        _host.Start();
        return _host;
    }

    /// <summary>
    /// No Step is called here: the six entries all come from Run. Every object's Awake and OnEnable
    /// pair precedes the first Start, so a Start method can rely on its scene neighbours being
    /// awake.
    /// </summary>
    [Fact]
    public void SceneCreationRunsCreationStepsInOrderThenStartsAfterAll()
    {
        Run(() => { Make("a"); Make("b"); });
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start" }, Probe.Journal);
    }

    /// <summary>Counts the module steps it gets.</summary>
    private sealed class StepCount : EngineModule
    {
        public int Ui, Late;
        public override void OnUiEvents() => Ui++;
        public override void OnLateFrame() => Late++;
    }

    [Fact]
    public void AHeldEngineRunsOnlyItsModulesUiAndLateStepsAndItsGameClocksStandStill()
    {
        static IEnumerator Seconds()
        {
            // At 1/60 s a frame, 0.05 s is three frames. One passes before the hold and one on the
            // first step after it, so the wait is still open there and ends within the following
            // Step(3).
            yield return Wait.RealSeconds(0.05f);
            Probe.Journal.Add("r.after");
        }
        Run(() => { var p = Make("a"); p.Routine = Seconds; });
        var host = _host!;
        var modules = host.Engine.Module<StepCount>();
        host.Step();
        Probe.Journal.Clear();
        var t = host.Engine.Time;
        // The tuple copies the values as they stand after one frame, while t is read again after
        // the hold for comparison.
        var before = (t.Time, t.UnscaledTime, t.RealtimeSinceStartup, t.FixedTime);
        host.Engine.IsHeld = true;
        host.Step(30);
        Assert.Empty(Probe.Journal);
        // The module is first asked for after Run, so counting starts with the single Step before
        // the hold: 1 + 30 held frames = 31.
        Assert.Equal((31, 31), (modules.Ui, modules.Late));
        Assert.Equal(before, (t.Time, t.UnscaledTime, t.RealtimeSinceStartup, t.FixedTime));
        Assert.Equal(0f, t.UnscaledDeltaTime);
        // Thirty frames of 1/60 s make 0.5 s; the limit of 0.49 leaves room for rounding.
        Assert.True(t.HostRealtime - before.RealtimeSinceStartup > 0.49, "the host's clock runs on under the hold");
        // Let go: the game goes on from where it stood, the routine's half second of waiting not yet over.
        host.Engine.IsHeld = false;
        host.Step();
        // This is the second frame the game clocks see: 2/60 s is about 0.033 s, past one 0.02 s
        // physics step. A single fixed entry shows the held half second was not saved up for
        // physics.
        Assert.Equal(["a.fixed", "a.update", "a.late"], Probe.Journal);
        Assert.Equal(before.RealtimeSinceStartup + HeadlessHost.FrameTime, t.RealtimeSinceStartup, 4);
        host.Step(3);
        Assert.Contains("r.after", Probe.Journal);
    }

    [Fact]
    public void FrameOrderIsPhysicsThenUpdateThenRoutinesThenLate()
    {
        static IEnumerator Steps()
        {
            Probe.Journal.Add("r.first");
            yield return null;
            Probe.Journal.Add("r.resume");
        }
        Run(() => { var p = Make("a"); p.Routine = Steps; });
        // Starting a routine runs its body up to the first yield, so a.start and r.first were both
        // recorded inside Run. Clearing here leaves only what the two frames add.
        Probe.Journal.Clear();
        _host!.Step(2);
        // 1/60 s frames with a 0.02 s physics step: no step in frame 1, one in frame 2.
        // The routine started before frame 1 waits one frame: it resumes in frame 1, after the updates.
        Assert.Equal(new[] { "a.update", "r.resume", "a.late", "a.fixed", "a.update", "a.late" }, Probe.Journal);
    }

    [Fact]
    public void RuntimeComponentStartsNextFrameAndDestroyIsDeferred()
    {
        Run(() => Make("a"));
        Probe.Journal.Clear();
        var b = Make("b");
        Assert.Equal(new[] { "b.awake", "b.enable" }, Probe.Journal);
        // Destroy only schedules the removal, so the object still counts as alive on the next line
        // and gets its first Start during the coming frame.
        EngineObject.Destroy(b.GameObject);
        Assert.True(b.Alive());
        _host!.Step();
        Assert.False(b.Alive());
        // Still a live object until the end of the frame: it gets that frame's steps, then its destruction.
        Assert.Equal(new[] { "b.awake", "b.enable", "b.start", "b.update", "b.late", "b.disable", "b.destroy" }, Probe.Journal.Where(s => s.StartsWith("b.")));
        Probe.Journal.Clear();
        _host.Step();
        Assert.DoesNotContain(Probe.Journal, s => s.StartsWith("b."));
    }

    [Fact]
    public void InactiveObjectIsCreatedOnFirstActivationAndRoutinesStopOnDeactivation()
    {
        int ticks = 0;
        // The loop never ends by itself, so only deactivating the object can stop the count.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        Probe? late = null;
        Run(() => late = Make("x", active: false));
        Assert.Empty(Probe.Journal);
        // Activation outside a frame runs Awake and OnEnable immediately, but Start is left for
        // the next frame.
        late!.GameObject.SetActive(true);
        Assert.Equal(new[] { "x.awake", "x.enable" }, Probe.Journal);
        late.StartRoutine(Count());
        _host!.Step(3);
        // One tick comes from StartRoutine running to the first yield, then one from each of the
        // three frames: 1 + 3 = 4. The later three frames must leave it at 4.
        Assert.Equal(4, ticks);
        late.GameObject.SetActive(false);
        _host.Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void ASceneThatFailsToBuildIsTakenAwayAndTheGameIsTold()
    {
        // Scene 1 throws half-way through making its objects.
        Run(() => Make("menu"),
            () => { Make("half"); Make("child", Make("root").Transform); throw new InvalidOperationException("a broken part"); });
        var failed = new List<int>();
        void Heard(int index) => failed.Add(index);
        // The scene events are static and would keep these handlers after the test, so the finally
        // block removes them even when an assertion fails.
        SceneManager.SceneLoadFailed += Heard;
        int loaded = 0;
        void Loaded(SceneHandle s) => loaded++;
        SceneManager.SceneLoaded += Loaded;
        try
        {
            Probe.Journal.Clear();
            SceneManager.LoadScene(1);
            // LoadScene only requests the change; it is carried out during Step. The first frame
            // is too short for a physics step and menu is gone by the second, so filtering out
            // update and late entries is enough below.
            _host!.Step(2);
            Assert.Equal(new[] { 1 }, failed);
            Assert.Equal(0, loaded);
            // The old scene went as in any load; none of the half-made objects got a step or stays.
            Assert.Equal(new[] { "menu.disable", "menu.destroy" }, Probe.Journal.Where(j => !j.EndsWith(".update") && !j.EndsWith(".late")));
            Assert.Empty(Engine.Require().RootObjects());
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("scene 1") && l.Text.Contains("a broken part"));

            // The next load works as usual.
            SceneManager.LoadScene(0);
            _host.Step();
            Assert.Equal(1, loaded);
            Assert.Single(Engine.Require().RootObjects());
        }
        finally { SceneManager.SceneLoadFailed -= Heard; SceneManager.SceneLoaded -= Loaded; }
    }

    [Fact]
    public void SceneLoadDestroysOldThenBuildsNewThenRaisesLoadedThenStarts()
    {
        Run(() => Make("old"), () => { Make("n1"); Make("n2"); });
        var kept = Make("kept");
        SceneManager.KeepAcrossScenes(kept.GameObject);
        int calls = 0;
        // The handler removes itself on its first call, so the second load further down must leave
        // calls at 1.
        void Once(SceneHandle s) { Probe.Journal.Add("loaded:" + s.BuildIndex); calls++; SceneManager.SceneLoaded -= Once; }
        SceneManager.SceneLoaded += Once;
        Probe.Journal.Clear();
        SceneManager.LoadScene(1);
        _host!.Step();
        // The old scene still gets its frame steps before the load. Skipping to old.disable drops
        // those, along with the steps of kept, and leaves the load sequence, which ends with the
        // new objects' Start in the same Step.
        var afterLoad = Probe.Journal.SkipWhile(s => s != "old.disable").ToArray();
        Assert.Equal(new[] { "old.disable", "old.destroy", "n1.awake", "n1.enable", "n2.awake", "n2.enable", "loaded:1", "n1.start", "n2.start" }, afterLoad);
        Assert.True(kept.Alive());
        // A child taken out of the kept tree stays kept; one taken out of a level tree goes with the level.
        var keptChild = Make("keptChild", kept.Transform);
        var levelRoot = new GameObject("levelRoot");
        var levelChild = Make("levelChild", levelRoot.Transform);
        keptChild.Transform.SetParent(null);
        levelChild.Transform.SetParent(null);
        SceneManager.LoadScene(1);
        _host.Step();
        Assert.Equal(1, calls);
        Assert.True(kept.Alive());
        Assert.True(keptChild.Alive());
        Assert.False(levelChild.Alive());
    }

    [Fact]
    public void TimeScaleZeroFreezesPhysicsAndScaledWaitsOnly()
    {
        var seen = new List<string>();
        IEnumerator Scaled() { yield return Wait.Seconds(0.1f); seen.Add("scaled"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.1f); seen.Add("real"); }
        IEnumerator Frames() { yield return Wait.Frames(3); seen.Add("frames"); }
        Probe? p = null;
        Run(() => p = Make("a"));
        Time.TimeScale = 0;
        p!.StartRoutine(Scaled()); p.StartRoutine(Real()); p.StartRoutine(Frames());
        Probe.Journal.Clear();
        // Thirty frames are 0.5 s of real time: the three-frame wait ends first, the 0.1 s real
        // wait after about six frames, and the scaled wait gains nothing at scale 0.
        _host!.Step(30);
        Assert.DoesNotContain("a.fixed", Probe.Journal);
        Assert.Equal(new[] { "frames", "real" }, seen);
        Time.TimeScale = 1;
        // Ten frames at normal scale give about 0.167 s, enough for the whole 0.1 s scaled wait
        // and for physics steps.
        _host.Step(10);
        Assert.Equal(new[] { "frames", "real", "scaled" }, seen);
        Assert.Contains("a.fixed", Probe.Journal);
    }

    [Fact]
    public void TransformKeepsWorldPlacementOnReparentAndReadsEulerInRange()
    {
        // The scene is empty because this test needs only a running engine in which to create
        // objects.
        Run(() => { });
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);
        // Passing true keeps the world position. The parent is both moved and turned, so the
        // child's local position has to be recalculated for it to stay at (5, 0, 0).
        child.SetParent(parent, true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.Position) < 1e-4f);
        child.LocalEulerAngles = new Vector3(0, -10, 0);
        // Angles read back in the 0 to 360 range: -10 becomes 360 - 10 = 350, compared to two
        // decimals because of float rounding.
        Assert.Equal(350f, child.LocalEulerAngles.Y, 2);
        var look = new GameObject("l").Transform;
        look.LookAt(new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, look.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, look.Up) < 1e-4f);
    }
}
