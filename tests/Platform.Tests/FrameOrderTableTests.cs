/*
 * Checks the order of lifecycle steps, routine resumes, UI events, destruction and scene loads by
 * comparing a journal of strings with an expected list. Each case carries a set-up action, a
 * number of frames and the entries it expects; FrameOrder starts a host on an empty scene, runs
 * the set-up, steps the frames and compares. Entries come from Probe components, PressProbe and
 * Routine, which write to the static Probe.Journal, so the journal has to be replaced before the
 * host starts.
 */
using System.Collections;
using System.Numerics;

namespace Korvane.Platform.Tests;

/// <summary>The frame order and the lifecycle as one table: what happens, in order, over a few frames.</summary>
public class FrameOrderTableTests
{
    public sealed record Case(string Name, Action Setup, int Frames, string[] Expected)
    {
        /// <summary>
        /// Shows a case by its name in place of the record's generated text, which would print the
        /// delegate and array types.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Probe Make(string tag, bool active = true)
    {
        var go = new GameObject(tag);
        // Deactivating comes before AddComponent, because adding a component to an active object
        // runs its creation steps at once.
        if (!active) go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    /// <summary>A screen element that journals the press it gets.</summary>
    public sealed class PressProbe : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Probe.Journal.Add($"{GameObject.Name}.down");
    }

    /// <summary>A full-screen element under a pressed pointer, for the frame's UI events.</summary>
    private static void PressedElement(string name)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        // At 4000 units a side the element covers the pressed point (270, 480), so the raycast
        // hits it without any layout.
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(4000, 4000);
        go.AddComponent<Image>();
        go.AddComponent<PressProbe>();
        Engine.Require().Input.Down(0, new Vector2(270, 480));
    }

    /// <summary>
    /// The part before the yield runs inside StartRoutine, so r0 is journaled during the set-up,
    /// ahead of any frame; r1 marks where in the frame the given wait resumes.
    /// </summary>
    private static IEnumerator Routine(string tag, object? wait)
    {
        Probe.Journal.Add(tag + ".r0");
        yield return wait;
        Probe.Journal.Add(tag + ".r1");
    }

    /// <summary>
    /// Physics steps follow from scaled time: two frames give 2/60 = 0.033 s, one step of 0.02 s.
    /// With time scale 2 a single frame already gives 0.033 s, which is how the UI case gets its
    /// physics step in frame 1.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Frame 1 has no physics step (1/60 s < 0.02 s); frame 2 has one.
        new("steps of two frames", () => Make("a"), 2,
            ["a.start", "a.update", "a.late", "a.fixed", "a.update", "a.late"]),
        new("routine waiting a frame resumes after the updates, before the late pass",
            () => { var p = Make("a"); p.StartRoutine(Routine("x", null)); }, 1,
            ["x.r0", "a.start", "a.update", "x.r1", "a.late"]),
        new("routine waiting a physics step resumes inside the step",
            () => { var p = Make("a"); p.StartRoutine(Routine("x", Wait.PhysicsStep)); }, 2,
            ["x.r0", "a.start", "a.update", "a.late", "a.fixed", "x.r1", "a.update", "a.late"]),
        new("routine waiting for the end of the frame resumes after the late pass",
            () => { var p = Make("a"); p.StartRoutine(Routine("x", Wait.EndOfFrame)); }, 1,
            ["x.r0", "a.start", "a.update", "a.late", "x.r1"]),
        new("destruction runs at the end of the frame, after the late pass",
            () => EngineObject.Destroy(Make("a").GameObject), 2,
            ["a.start", "a.update", "a.late", "a.disable", "a.destroy"]),
        new("inactive object gets nothing until activated",
            () => Make("a", active: false), 2,
            []),
        new("disabled component gets its disable step and no others",
            () => { var p = Make("a"); p.Enabled = false; }, 2,
            ["a.disable"]),
        new("UI events come after the physics steps and before the first-active and per-frame steps",
            () => { var a = Make("a"); Time.TimeScale = 2; a.StartRoutine(Routine("x", Wait.PhysicsStep)); PressedElement("p"); }, 1,
            ["x.r0", "x.r1", "p.down", "a.start", "a.update", "a.late"]),
        new("pending destruction runs before a requested scene load, whose old objects go before the new ones come",
            () =>
            {
                var kept = Make("k");
                // Keeping k separates the two causes: k goes only through Destroy, which keeping
                // does not prevent, while a goes only through the scene load.
                SceneManager.KeepAcrossScenes(kept.GameObject);
                Make("a");
                EngineObject.Destroy(kept.GameObject);
                SceneManager.LoadScene(1);
            }, 1,
            ["k.start", "a.start", "k.update", "a.update", "k.late", "a.late",
             "k.disable", "k.destroy", "a.disable", "a.destroy", "b.awake", "b.enable", "b.start"]),
        new("time scale 0: no physics step, per-frame steps go on",
            () => { Make("a"); Time.TimeScale = 0; }, 3,
            ["a.start", "a.update", "a.late", "a.update", "a.late", "a.update", "a.late"]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FrameOrder(Case c)
    {
        Probe.Journal = new List<string>();
        // Scene 0 is empty, so the journal holds only what the set-up makes; scene 1 adds b and
        // matters only to the case that loads it.
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { }).Add("t", () => Make("b"))).Start();
        c.Setup();
        // The creation and enable steps ran inside the set-up (the lifecycle tests cover them).
        Probe.Journal.RemoveAll(s => s.EndsWith(".awake") || s.EndsWith(".enable"));
        // Creation entries written from here on stay in the journal, which is why b.awake and
        // b.enable appear in the scene load case.
        host.Step(c.Frames);
        Assert.Equal(c.Expected, Probe.Journal.ToArray());
    }
}
