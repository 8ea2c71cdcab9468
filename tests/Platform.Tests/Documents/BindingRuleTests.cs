/*
 * Checks which methods a scene document may call from UI events and from animation clip events,
 * and that a call which cannot work is refused while the scene is prepared. Most of the tests
 * write a JSON scene into a temporary ContentFolder, then either run it in a HeadlessHost or
 * expect Prepare to throw a SceneLoadException that names the exact place. The last test builds
 * its objects in code and sends the same call down both routes, comparing the effects on a Star.
 * Fault texts and paths are compared literally, so rewording a message or reordering the
 * template's components breaks tests.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Documents;

/// <summary>A binding that loads is a binding that works; a clip event may call what a binding may, and nothing else.</summary>
public class BindingRuleTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>
    /// The log is shared, and tests here assert on its error count and on the absence of certain
    /// lines, so entries from earlier tests must go.
    /// </summary>
    public BindingRuleTests() => Log.Reset();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Makes a 100 × 100 button whose centre lies x units beside the canvas centre, with one call
    /// in its click event. The Image gives the raycaster something to hit.
    /// </summary>
    private static string Button(string name, float x, string call) => $$"""
        { "name": "{{name}}", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100], "AnchoredPosition": [{{x}}, 0] }, { "type": "Image" },
            { "type": "Button", "OnClick": { "Calls": [ {{call}} ] } } ] }
        """;

    /// <summary>
    /// The panel comes first, which makes the canvas objects[1] and the first widget
    /// objects[1].children[0]; expected error paths rely on this order.
    /// </summary>
    private static string Scene(string widgets) => $$"""
        { "objects": [
          { "id": "panel", "name": "Panel", "components": [ { "type": "Star" } ] },
          { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
            "children": [ {{widgets}} ] } ] }
        """;

    [Fact]
    public void ButtonsBoundToTheObjectItselfOrThroughAConversionWorkWhenClicked()
    {
        _content.Scenes("menu.json").Write("menu.json", Scene(string.Join(",",
            Button("Scale", -150, """{ "Target": "panel", "Component": "Star", "Method": "Scale", "Argument": 2 }"""),
            Button("Hide", 150, """{ "Target": "panel", "Component": "GameObject", "Method": "SetActive", "Argument": false }"""),
            """
            { "name": "Lamp", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100], "AnchoredPosition": [0, 200] }, { "type": "Image" },
                { "type": "Toggle", "OnValueChanged": { "Calls": [ { "Target": "panel", "Component": "Star", "Method": "Light", "Argument": "$value" } ] } } ] }
            """)));
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        var panel = GameObject.Find("Panel")!;
        var star = panel.GetComponent<Star>()!;

        // The canvas centre is at (270, 480), so an offset of -150 puts the Scale button at x =
        // 120. Its constant is the integer 2, which has to arrive as the float 2.
        host.Tap(new Vector2(270 - 150, 480));
        Assert.Equal(2f, star.LastFloat);
        var toggle = GameObject.Find("Lamp")!.GetComponent<Toggle>()!;
        // Flipped twice so that both true and false pass through "$value"; a binding that sent a
        // fixed constant would fail one of the two checks.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn, star.Lit);
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn, star.Lit);
        // Hiding comes last because the earlier checks need the star's object active.
        host.Tap(new Vector2(270 + 150, 480));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Each row holds a widget, the end of the path to the faulty key, and the reason. The cases
    /// are a "$value" on an event without one, a parameter that does not fit the event's float, a
    /// method that is not open to scenes on GameObject or on a component, and a missing argument.
    /// </summary>
    public static TheoryData<string, string, string> BindingsThatCouldNotWork => new()
    {
        { Button("B", 0, """{ "Target": "panel", "Component": "Star", "Method": "Scale", "Argument": "$value" }"""),
          "Calls[0].Argument", "this event carries no value for \"$value\"" },
        { """{ "name": "S", "components": [ { "type": "RectTransform" }, { "type": "Slider", "OnValueChanged": { "Calls": [ { "Target": "panel", "Component": "Star", "Method": "OnStar", "Argument": "$value" } ] } } ] }""",
          "Calls[0].Method", "method 'OnStar' on Korvane.Platform.Tests.Documents.Star takes no Single, the event's value" },
        { Button("B", 0, """{ "Target": "panel", "Component": "GameObject", "Method": "AddComponent" }"""),
          "Calls[0].Method", "unknown method 'AddComponent' on Korvane.Platform.GameObject" },
        { Button("B", 0, """{ "Target": "panel", "Component": "GameObject", "Method": "SetActive" }"""),
          "Calls[0].Method", "method 'SetActive' on Korvane.Platform.GameObject needs an argument" },
        { Button("B", 0, """{ "Target": "panel", "Component": "Star", "Method": "StopAllRoutines" }"""),
          "Calls[0].Method", "unknown method 'StopAllRoutines' on Korvane.Platform.Tests.Documents.Star" },
    };

    [Theory]
    [MemberData(nameof(BindingsThatCouldNotWork))]
    public void BindingsThatCouldNotWorkFailAtLoad(string widget, string place, string detail)
    {
        _content.Scenes("menu.json").Write("menu.json", Scene(widget));
        // Prepare alone must fail: no host is started and nothing is clicked, so the fault shows
        // up at load and not at the first tap.
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare(0));
        Assert.Contains($".{place}: {detail}", e.Message);
        // The component index is left open because the faulty one is third on a button but second
        // on the slider.
        Assert.StartsWith("menu.json: objects[1].children[0].components[", e.Message);
    }

    // The keys of the second event of a clip on an object with a Star and the animator; null: it loads.
    public static TheoryData<string, string?> ClipEvents => new()
    {
        { "\"Component\": \"Star\", \"Method\": \"Ping\"", null },
        { "\"Component\": \"Star\", \"Method\": \"Scale\", \"Argument\": \"Int\", \"IntValue\": 2", null },
        { "\"Method\": \"Rename\", \"Argument\": \"String\", \"StringValue\": \"x\"", null },
        { "\"Component\": \"Star\", \"Method\": \"OnStr\", \"Argument\": \"Int\", \"IntValue\": 2",
          "Method: no Star on the animator's object has a method OnStr(Int32) that a scene may call" },
        { "\"Component\": \"Star\", \"Method\": \"Ping\", \"Argument\": \"Int\", \"IntValue\": 2",
          "Method: no Star on the animator's object has a method Ping(Int32) that a scene may call" },
        { "\"Component\": \"Star\", \"Method\": \"StopAllRoutines\"",
          "Method: no Star on the animator's object has a method StopAllRoutines() that a scene may call" },
        { "\"Component\": \"Transform\", \"Method\": \"SetAsFirstSibling\"", "Method: no Transform on the animator's object" },
        { "\"Component\": \"Coin\", \"Method\": \"Touch\"", "Method: no Coin on the animator's object" },
        { "\"Component\": \"Animator\", \"Method\": \"Play\", \"Argument\": \"String\", \"StringValue\": \"c\"", "Method: no Animator on the animator's object" },
        { "\"Component\": \"Star\", \"Method\": \"Light\", \"Argument\": \"Bool\"", "Argument: a clip event takes no Bool argument (None, Int, Float or String)" },
    };

    [Theory]
    [MemberData(nameof(ClipEvents))]
    public void ClipEventsInADocumentAreCheckedAtLoadByTheSameRule(string clipEvent, string? fault)
    {
        // A valid Ping comes first and the event under test second, so a fault must be reported at
        // Events[1]. It sits at time 0.1, equal to the clip's length, which is still a legal time.
        _content.Scenes("a.json").Write("a.json", $$"""
            { "objects": [ { "name": "Lamp", "components": [ { "type": "Star" },
                { "type": "Animator", "Clips": [ { "Name": "c", "Length": 0.1, "Events": [ { "Time": 0, "Method": "Ping" }, { "Time": 0.1, {{clipEvent}} } ] } ] } ] } ] }
            """);
        var source = _content.Source();
        if (fault is null)
        {
            // A valid event passes if this call does not throw.
            source.Prepare(0);
            return;
        }
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(0));
        Assert.StartsWith($"a.json: objects[0].components[1] (Korvane.Platform.Animator).Clips[0].Events[1].{fault}", e.Message);
    }

    /// <summary>
    /// Columns are the component name, the method, a constant argument or null for none, and
    /// whether the call should reach a receiver.
    /// </summary>
    public static TheoryData<string, string, object?, bool> Calls => new()
    {
        { nameof(Star), nameof(Star.Ping), null, true },
        { nameof(Star), nameof(Star.Scale), 2, true },             // an int constant for a float parameter
        { nameof(Star), nameof(Star.OnStar), "three", false },
        { nameof(Star), nameof(Component.StopAllRoutines), null, false },
        { nameof(Transform), nameof(Transform.SetAsFirstSibling), null, false },
        { "", nameof(Star.Ping), null, true },                      // any component of the object
        { "", nameof(Transform.SetAsFirstSibling), null, false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ClipEventsAndEventBindingsReachTheSameMethods(string component, string method, object? argument, bool reaches)
    {
        using var host = new HeadlessHost(new CodeSceneSource().Add("s.json", () => { }));
        host.Start();
        var parent = new GameObject("parent");
        // This sibling takes index 0, so the star's object starts at index 1, and a
        // SetAsFirstSibling that got through would show as a move.
        new GameObject("first").Transform.SetParent(parent.Transform, false);
        var go = new GameObject("star");
        go.Transform.SetParent(parent.Transform, false);
        var star = go.AddComponent<Star>();
        var anim = go.AddComponent<Animator>();
        // The clip event and the UI call get the same component, method and argument, so a
        // difference in effect can only come from the route.
        var ev = new AnimationEvent { Time = 0, Component = component, Method = method };
        var call = new UiCall { Target = go, Component = component, Method = method };
        switch (argument)
        {
            case int i: ev.Argument = call.Argument = UiArgument.Int; ev.IntValue = call.IntValue = i; break;
            case string s: ev.Argument = call.Argument = UiArgument.String; ev.StringValue = call.StringValue = s; break;
        }
        var clicked = new UiEvent();
        clicked.Calls.Add(call);

        (int, float, bool) Effect() => (star.Pings, star.LastFloat, parent.Transform.GetChild(0) == go.Transform);

        anim.Clips.Add(new AnimationClip { Name = "c", Length = 0.1f, Events = { ev } });
        anim.Play("c");
        host.Step(10);
        // Taken before the reset below. It is later compared with the effect of a single click, so
        // one play must raise the event exactly once.
        var byClip = Effect();
        Assert.Equal(reaches, !Log.Lines.Any(l => l.Text.Contains("finds no receiver")));

        // Puts back the starting state, so that the click is measured by itself and not on top of
        // the clip's effect.
        star.Pings = 0; star.LastFloat = 0; go.Transform.SetSiblingIndex(1);
        clicked.Invoke();
        Assert.Equal(reaches, !Log.Lines.Any(l => l.Text.Contains("UI event binding")));
        Assert.Equal(byClip, Effect());
        // Guards against both routes agreeing by doing nothing: a call that should reach must
        // leave a trace, and one that should not must leave none.
        Assert.Equal(reaches, byClip != (0, 0f, false));
        // The direct lookup needs one known type, so it is asked only for the rows that name Star.
        if (component.Length > 0 && component != nameof(Transform))
            Assert.Equal(reaches, MethodBinding.TryFind(typeof(Star), method, argument, out _, out _, out _));
    }
}
