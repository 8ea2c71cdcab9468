/*
 * Exercises clip playback, clip loading and particle lifetimes by driving a headless engine in
 * simulated time, so results depend on stepped seconds and not on the wall clock. The animation
 * tests build a small labelled object, play a clip on it, step the host and then compare the
 * animated values and the calls recorded in the static `CallSink.Calls`. The particle tests follow
 * emitters from start to last particle, including one created in the middle of a frame by a button
 * click. A host or fixture has to be running before objects are created, and time moves only
 * through its step, tap and similar calls.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class AnimationTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the static list starts empty and call
    /// counts cannot carry over from one case to the next.
    /// </summary>
    public AnimationTests() => CallSink.Calls = new();

    /// <summary>
    /// Both tracks and the event end at 0.5 s, which lets a test check that the last key values are
    /// in place when the event has run. The empty path of the alpha track targets the animator's
    /// own object, while "flag" names a child.
    /// </summary>
    private static AnimationClip Hide(bool unscaled = false) => new()
    {
        Name = "hide",
        UnscaledTime = unscaled,
        Tracks =
        {
            new AnimationTrack { Property = AnimatedProperty.Alpha, Keys = { new() { Time = 0, Value = [1] }, new() { Time = 0.5f, Value = [0] } } },
            new AnimationTrack { Path = "flag", Property = AnimatedProperty.Scale, Keys = { new() { Time = 0, Value = [1, 1, 1] }, new() { Time = 0.5f, Value = [2, 2, 2] } } },
        },
        Events = { new AnimationEvent { Time = 0.5f, Component = nameof(CallSink), Method = nameof(CallSink.OnAnimationEnd) } },
    };

    /// <summary>
    /// The names matter: the scale track finds its target by the child name "flag", and the
    /// recorded call starts with "label". `CallSink` sits beside the animator because the clip's
    /// event names that component.
    /// </summary>
    private static (Animator Anim, CanvasGroup Group, Transform Flag) Label()
    {
        var go = new GameObject("label");
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        go.AddComponent<CallSink>();
        var flag = new GameObject("flag");
        flag.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        return (anim, group, flag.Transform);
    }

    [Fact]
    public void EndEventCallsTheMethodOnceAfterTheTracksReachTheirEnd()
    {
        using var f = new UiFixture();
        var (anim, group, flag) = Label();
        anim.Clips.Add(Hide());
        anim.Play("hide");
        // Halfway through the 0.5 s clip, alpha has gone from 1 to 0.5 and scale from 1 to 1.5.
        // Both change by 2 per second, so the tolerances allow for a small timing error.
        f.Host.StepSeconds(0.25f);
        UiFixture.Near(0.5f, group.Alpha, 0.02f);
        UiFixture.Near(1.5f, flag.LocalScale.X, 0.04f);
        Assert.Empty(CallSink.Calls);
        // The total is now 0.55 s, past the last key. The exact checks below hold only if values
        // stop at that key: running on would give alpha -0.1 and scale 2.2.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "label.End" }, CallSink.Calls);
        Assert.False(anim.GameObject.ActiveSelf);
        Assert.Equal(0, group.Alpha);
        Assert.Equal(2, flag.LocalScale.X);
        // Shown again and hidden again: the event runs again, once.
        anim.GameObject.SetActive(true);
        anim.Play("hide");
        // A full second is twice the clip's length, so an event that fired repeatedly would push
        // the count beyond two.
        f.Host.StepSeconds(1);
        Assert.Equal(2, CallSink.Calls.Count);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ClipRunsOnScaledOrUnscaledTimeAsItSays(bool unscaled, int endCalls)
    {
        using var f = new UiFixture();
        var (anim, _, _) = Label();
        anim.Clips.Add(Hide(unscaled));
        // With scaled time standing still, only the clip on unscaled time can reach its event at
        // 0.5 s.
        Time.TimeScale = 0;
        anim.Play("hide");
        f.Host.StepSeconds(1);
        Assert.Equal(endCalls, CallSink.Calls.Count);
    }

    [Fact]
    public void ClipsLoadFromJsonWithActiveAndColourTracks()
    {
        using var f = new UiFixture();
        var clips = AnimationLibrary.Parse("""
            [{ "Name": "show", "Length": 1,
               "Tracks": [ { "Path": "", "Property": "Color", "Keys": [ { "Time": 0, "Value": [1,0,0,1] }, { "Time": 1, "Value": [0,0,1,1] } ] },
                           { "Path": "badge", "Property": "Active", "Keys": [ { "Time": 0, "Value": [0] }, { "Time": 0.5, "Value": [1] } ] } ] }]
            """);
        var go = new GameObject("banner");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        var badge = new GameObject("badge");
        badge.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.Clips.AddRange(clips);
        anim.Play("show");
        // No step has run since `Play`, so these two checks require the keys at time 0 to be
        // applied at once.
        Assert.False(badge.ActiveSelf);
        Assert.Equal(Color.Red, img.Color);
        // At 0.6 of the way from red to blue the colour is about (0.4, 0, 0.6), and the badge's
        // key at 0.5 s has been passed.
        f.Host.StepSeconds(0.6f);
        Assert.True(badge.ActiveSelf);
        Assert.True(img.Color.B > 0.5f && img.Color.R < 0.5f);
        Assert.False(anim.HasState("missing"));
        // Playing an unknown name must leave the current state as it was.
        anim.Play("missing");
        Assert.Equal("show", anim.CurrentState);
    }

    [Theory]
    // the clip file's text (null: the path is a folder; empty: there is no file), what the one error says
    [InlineData("[null]", "clip 0: is empty")]
    [InlineData("""[{"Name":"show","Tracks":[null]}]""", "clip 0 'show': track 0 is empty")]
    [InlineData("""[{"Name":"show","Tracks":null}]""", "clip 0 'show': \"Tracks\" is null")]
    [InlineData("""[{"Name":"show","Tracks":[{"Property":"Alpha","Path":null,"Keys":[{"Time":0,"Value":[1]}]}]}]""", "track 0 has a null path")]
    [InlineData("""[{"Name":"show","Tracks":[{"Property":"Alpha","Keys":[{"Time":0,"Value":[1]},null]}]}]""", "track 0 key 1 is empty")]
    [InlineData("""[{"Name":"show","Tracks":[{"Property":"Alpha","Keys":[{"Time":0,"Value":null}]}]}]""", "track 0 key 0 has no value")]
    [InlineData("""[{"Name":"show","Events":[null]}]""", "event 0 is empty")]
    [InlineData(null, "names a folder, not a file")]
    [InlineData("", "not found in the content folder")]
    public void ADamagedOrUnusableClipFileIsOneClearErrorAtLoadNotAnErrorEveryFrame(string? text, string says)
    {
        var root = Directory.CreateTempSubdirectory("korvane-clips-").FullName;
        const string rel = "anim/clips.json";
        Directory.CreateDirectory(Path.Combine(root, "common"));
        // For null text a folder is created at the clip file's own path; otherwise only its parent
        // is, and empty text then leaves the file missing.
        Directory.CreateDirectory(Path.Combine(root, text is null ? rel : "anim"));
        if (text is { Length: > 0 }) File.WriteAllText(Path.Combine(root, rel), text);
        try
        {
            Log.Reset();
            // The host is declared inside the try block, so it is disposed before the finally
            // clause deletes its content folder.
            using var host = new HeadlessHost(new CodeSceneSource().Add("s.json", () => { }), new EngineSettings { ContentDir = root }).Start();
            var (anim, _, _) = Label();
            anim.ClipsFile = rel;
            anim.DefaultState = "show";
            // Ten steps give a repeated error the chance to show up; `Assert.Single` fails on none
            // as well as on two.
            host.Step(10);
            var error = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains($"animation clips '{rel}'", error.Text);
            Assert.Contains(says, error.Text);
            // Several of the damaged files do name a clip "show", yet none of it may be kept after
            // the error.
            Assert.False(anim.HasState("show"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ParticleBurstIsAliveUntilItsLastParticleDies()
    {
        using var f = new UiFixture();
        // Built inactive, so the authored values are in place when it wakes (as a scene load does).
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0;
        ps.StartLifetime = 0.5f;
        ps.Duration = 0.2f;
        ps.Bursts.Add(new ParticleBurst { Time = 0, Count = 20 });
        var child = new GameObject("sparks");
        child.Transform.SetParent(go.Transform, false);
        var sparks = child.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        // The child emits for 1 s and its particles live 0.3 s, so it ends near 1.3 s, well after
        // the parent's burst dies at 0.5 s.
        sparks.RateOverTime = 30;
        sparks.StartLifetime = 0.3f;
        sparks.Duration = 1f;
        go.SetActive(true);
        Assert.False(ps.IsAlive());
        // This call has to start the child too, since neither emitter plays on awake and the child
        // is expected to be running later.
        ps.Play();
        f.Host.Step();
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsAlive(false));
        var billboards = new List<WorldBillboard>();
        f.Host.Engine.Module<ParticleModule>().CollectBillboards(billboards);
        // A lower bound, because the child may already have added particles to the burst's 20.
        Assert.True(billboards.Count >= 20);
        f.Host.StepSeconds(0.6f);
        // The burst is over, but the child emitter still runs.
        Assert.False(ps.IsAlive(false));
        Assert.True(ps.IsAlive(true));
        // About 1.4 s have now passed, beyond the child's last particle at roughly 1.3 s.
        f.Host.StepSeconds(0.8f);
        Assert.False(ps.IsAlive(true));
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void StoppedLoopingEmitterLetsItsParticlesFinish()
    {
        using var f = new UiFixture();
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.RateOverTime = 60;
        ps.StartLifetime = 0.4f;
        ps.SimulationSpace = ParticleSpace.World;
        // The emitter is never told to play, so this also relies on it starting by itself. At 60
        // per second and 0.4 s of life, about 24 particles are alive at a time.
        f.Host.StepSeconds(2);
        Assert.True(ps.IsAlive());
        ps.Stop();
        Assert.True(ps.IsAlive());
        // Half a second outlasts the 0.4 s lifetime, so even a particle born just before the stop
        // is gone.
        f.Host.StepSeconds(0.5f);
        Assert.False(ps.IsAlive());
    }
}

public class ModuleJoinTests
{
    [Fact]
    public void FirstEffectSpawnedByAButtonClickJoinsTheFrameSafely()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var b = UiFixture.Element<Image>(canvas, "b", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Button>();
        ParticleSystem? fx = null;
        // The test creates no emitter before this handler runs, so the particle system first comes
        // into use while a frame is being processed.
        b.OnClick.AddListener(() => { fx = new GameObject("fx").AddComponent<ParticleSystem>(); fx.Bursts.Add(new ParticleBurst { Count = 5 }); });
        f.Host.Tap(new Vector2(270, 480));
        f.Host.Step();
        // `fx` is set only in the click handler, so this proves the tap hit the button before the
        // later checks depend on it.
        Assert.NotNull(fx);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(fx!.ParticleCount > 0);
        var billboards = new List<WorldBillboard>();
        f.Host.Engine.Module<ParticleModule>().CollectBillboards(billboards);
        Assert.NotEmpty(billboards);
    }
}
