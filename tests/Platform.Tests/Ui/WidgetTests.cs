/*
 * Drives the widgets as a player would, through taps, drags and typed keys sent to a headless
 * host, and checks values, events and positions on screen. Most tests build a canvas with
 * UiFixture, add a widget, step the host so that layout and input run, and compare the recorded
 * calls with an exact list. Input is given in screen pixels with Y up, so a widget at the canvas
 * centre is at (270, 480). The later classes cover cloned bindings, a start item chosen while a
 * scene starts, and a world canvas seen from behind.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the static lists start empty every time.
    /// </summary>
    public WidgetTests() { CallSink.Calls = new(); PointerJournal.Events = new(); }

    /// <summary>
    /// The middle of the fixture's default 540 × 960 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void ButtonCallsItsSceneBindingAndListenersOnlyWhileInteractable()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var img = UiFixture.Element<Image>(canvas, "button", Vector2.Zero, new(100, 100));
        var sink = new GameObject("sink").AddComponent<CallSink>();
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Bindings name their component and method by string, as scene data does. The Argument
        // kind selects which value is passed: here IntValue, giving Pick(7).
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = nameof(CallSink), Method = nameof(CallSink.Pick), Argument = UiArgument.Int, IntValue = 7 });
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = "CallSink", Method = "Hit" });
        f.Host.Step();
        f.Host.Tap(Centre);
        // The bindings run in the order they were added.
        Assert.Equal(new[] { "sink.Pick(7)", "sink.Hit" }, CallSink.Calls);

        b.Interactable = false;
        f.Host.Tap(Centre);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        // The group is switched off before the button is switched on again, so the third tap is
        // blocked by the group alone.
        group.Interactable = false;
        b.Interactable = true;
        f.Host.Tap(Centre);
        // Still the two calls of the first tap: neither blocked tap added any.
        Assert.Equal(2, CallSink.Calls.Count);
        group.Interactable = true;
        f.Host.Tap(Centre);
        // One more tap runs both bindings again, 2 + 2 = 4.
        Assert.Equal(4, CallSink.Calls.Count);
    }

    [Fact]
    public void BindingToAMethodThatIsNotThereIsReportedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var b = UiFixture.Element<Image>(canvas, "button", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Button>();
        var sink = new GameObject("sink").AddComponent<CallSink>();
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = "CallSink", Method = "Destroy" });
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = "System.IO.File", Method = "Delete", Argument = UiArgument.String, StringValue = "x" });
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = "CallSink", Method = "StopAllRoutines" });
        // The valid binding comes last, so it runs only if the three failures before it do not
        // stop the list.
        b.OnClick.Calls.Add(new UiCall { Target = sink.GameObject, Component = "CallSink", Method = "Hit" });
        f.Host.Tap(Centre);
        Assert.Equal(new[] { "sink.Hit" }, CallSink.Calls);
        // No such method, no such component on the object, and an engine method that scenes may not bind.
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void ButtonTintsItsGraphicWhilePressed()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var img = UiFixture.Element<Image>(canvas, "button", Vector2.Zero, new(100, 100));
        img.Color = new Color(1, 0.5f, 0);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        f.Host.Step();
        f.Host.PointerDown(Centre);
        f.Host.Step();
        // The pressed colour multiplies the graphic's own, channel by channel: 1 × 0.5, 0.5 × 0.5
        // and 0 × 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0), img.Color);
        f.Host.PointerUp(Centre);
        f.Host.Step();
        // Release must bring back the exact starting colour, so the tint may not build up over
        // repeated presses.
        Assert.Equal(new Color(1, 0.5f, 0), img.Color);
    }

    /// <summary>
    /// Builds a slider 240 wide at the canvas centre, from x = 150 to 390 on screen. Its handle
    /// lies in an area that covers the whole slider, so the value's fraction maps straight to a
    /// screen position.
    /// </summary>
    private static Slider MakeSlider(Canvas canvas)
    {
        var slider = UiFixture.Element<Image>(canvas, "slider", Vector2.Zero, new(240, 40)).GameObject.AddComponent<Slider>();
        var area = UiFixture.Rect(slider, "area", Vector2.Zero, Vector2.Zero);
        // Anchors from corner to corner with a size of zero stretch the area over its parent.
        area.AnchorMin = Vector2.Zero; area.AnchorMax = Vector2.One;
        var handle = UiFixture.Element<Image>(area, "handle", Vector2.Zero, new(20, 40)).GetComponent<RectTransform>()!;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void SliderWithWholeNumbersRoundsClampsAndNotifiesOnlyOnChange()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var s = MakeSlider(canvas);
        s.MinValue = 180; s.MaxValue = 300; s.WholeNumbers = true;
        // Set before the listener is added and without an event, so the list of seen values starts
        // with the first real change.
        s.SetValueWithoutNotify(204);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 200.6f;
        s.Value = 201.2f;   // rounds to 201 again: no event
        s.Value = 1000;     // clamped
        // NaN ends up at the minimum, 180, and counts as a change from 300.
        s.Value = float.NaN;
        Assert.Equal(new[] { 201f, 300f, 180f }, seen);
        f.Host.Step();
        // Press at three quarters of the slider's width: 180 + 0.75 × 120 = 270.
        f.Host.PointerDown(new Vector2(150 + 180, 480));
        f.Host.Step();
        Assert.Equal(270, s.Value);
        // The handle sits at the value.
        UiFixture.Near(150 + 180, UiFixture.ScreenRect(s.HandleRect!).Center.X);
        // No threshold: the first small move already drags the value.
        f.Host.PointerMove(new Vector2(150 + 184, 480));
        f.Host.Step();
        // 184 of 240 pixels is 0.7667 of the range: 180 + 92 = 272. The move is only 4 pixels.
        Assert.Equal(272, s.Value);
        // Well past the right end of the slider, and of the screen: the drag keeps hold and the
        // value stops at 300.
        f.Host.PointerMove(new Vector2(600, 480));
        f.Host.Step();
        f.Host.PointerUp(new Vector2(600, 480));
        f.Host.Step();
        Assert.Equal(300, s.Value);
        // Holding and releasing the pointer add no events of their own; each value appears once
        // per change.
        Assert.Equal(new[] { 201f, 300f, 180f, 270f, 272f, 300f }, seen);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheck()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var t = UiFixture.Element<Image>(canvas, "toggle", Vector2.Zero, new(100, 50)).GameObject.AddComponent<Toggle>();
        var check = UiFixture.Element<Image>(t, "check", Vector2.Zero, new(20, 20));
        t.CheckGraphic = check;
        // Starts from off without an event, so the first tap must turn it on and be the first
        // thing seen.
        t.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        f.Host.Tap(Centre);
        Assert.True(t.IsOn);
        Assert.True(check.GameObject.ActiveSelf);
        f.Host.Tap(Centre);
        Assert.False(check.GameObject.ActiveSelf);
        // Exactly one event per tap, carrying the new state.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void InputFieldTakesTypedTextUpToItsLimitAndSubmits()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var field = UiFixture.Element<Image>(canvas, "name", Vector2.Zero, new(300, 60)).GameObject.AddComponent<InputField>();
        var label = UiFixture.Element<TextLabel>(field, "text", Vector2.Zero, new(300, 60));
        field.TextComponent = label;
        field.CharacterLimit = 8;
        var ends = new List<string>();
        var submits = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.OnSubmit.AddListener(submits.Add);
        f.Host.Step();
        // The field has no focus yet, so this text must be dropped and not kept for later.
        f.Ui.TypeText("ignored");
        f.Host.Step();
        Assert.Equal("", field.Text);

        f.Host.Tap(Centre);
        Assert.True(field.IsFocused);
        f.Ui.TypeText("<b>Bob</b>\n");
        f.Host.Step();
        // The first eight characters of what was typed; the ninth onwards do not fit. The line
        // break neither enters the text nor submits it, as the single submit further down shows.
        Assert.Equal("<b>Bob</", field.Text);
        // The label shows it as plain text, tags and all.
        Assert.False(label.RichText);
        Assert.Equal("<b>Bob</", string.Concat(label.LaidOut.Texts.Select(r => r.Text)));
        f.Ui.PressKey(UiKey.Backspace);
        // Both keys arrive in one step and are handled in order: backspace shortens the text to
        // "<b>Bob<" before enter submits it.
        f.Ui.PressKey(UiKey.Enter);
        f.Host.Step();
        Assert.Equal(new[] { "<b>Bob<" }, submits);
        // Enter raises both events, and the edit ends once.
        Assert.Equal(new[] { "<b>Bob<" }, ends);
        Assert.False(field.IsFocused);

        // A press elsewhere ends the edit too.
        f.Host.Tap(Centre);
        // The field covers x 120 to 420 and y 450 to 510, so this point is outside it.
        f.Host.Tap(new Vector2(10, 10));
        Assert.Equal(2, ends.Count);
    }

    // Emoji and marks as escapes: U+1F600 is a surrogate pair, the family a sequence of three
    // people joined by U+200D, the flag two regional indicators, "e" + U+0301 an accented e.
    public static TheoryData<string, string, int, string> CutsAtWholeCharacters => new()
    {
        { "ab", "c\U0001F600", 4, "abc" },                          // a pair that does not fit is left out whole
        { "ab", "\U0001F600c", 4, "ab\U0001F600" },
        { "", "\U0001F468\u200D\U0001F469\u200D\U0001F467", 7, "" },  // the family is 8 units: none of it
        { "", "\U0001F468\u200D\U0001F469\u200D\U0001F467!", 8, "\U0001F468\u200D\U0001F469\u200D\U0001F467" },
        { "x", "\U0001F1EB\U0001F1F7", 4, "x" },                    // a flag is 4 units
        { "x", "e\u0301", 2, "x" },                                  // the accent stays with its letter
        { "e", "\u0301", 1, "e" },                                   // what was typed before stays
        { "", "abcdef", 4, "abcd" },
    };

    /// <summary>
    /// The limit counts UTF-16 units, but the cut falls between whole text elements. With "ab" and
    /// a limit of 4, "c" fits as the third unit and the two-unit emoji would make five, leaving
    /// "abc".
    /// </summary>
    [Theory]
    [MemberData(nameof(CutsAtWholeCharacters))]
    public void InputFieldCutsAtWholeCharacters(string before, string typed, int limit, string expected)
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var field = UiFixture.Element<Image>(canvas, "name", Vector2.Zero, new(300, 60)).GameObject.AddComponent<InputField>();
        field.CharacterLimit = limit;
        field.SetTextWithoutNotify(before);
        f.Host.Step();
        f.Host.Tap(Centre);
        f.Ui.TypeText(typed);
        f.Host.Step();
        Assert.Equal(expected, field.Text);
        // Text set from code is cut the same way: a start of it, within the limit, of whole characters.
        var all = before + typed;
        // This can differ from typing: for "e" plus an accent at limit 1, typing keeps the earlier
        // "e", while setting the pair at once must leave nothing, as its only whole character is
        // two units long.
        field.SetTextWithoutNotify(all);
        Assert.StartsWith(field.Text, all, StringComparison.Ordinal);
        Assert.True(field.Text.Length <= limit);
        // Takes as many text elements from the full text as the field holds and expects the same
        // string. A field that kept "e" without its accent would count one element and be compared
        // with the accented pair, and fail.
        Assert.Equal(new System.Globalization.StringInfo(all).SubstringByTextElements(0, new System.Globalization.StringInfo(field.Text).LengthInTextElements), field.Text);
    }

    [Fact]
    public void BackspaceTakesTheLastWholeCharacter()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var field = UiFixture.Element<Image>(canvas, "name", Vector2.Zero, new(300, 60)).GameObject.AddComponent<InputField>();
        // Four characters to the eye: "a", an accented e, the family and a single emoji, 13 UTF-16
        // units in all.
        field.SetTextWithoutNotify("ae\u0301\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F600");
        f.Host.Step();
        f.Host.Tap(Centre);
        var seen = new List<string>();
        // One press more than there are characters, so the last one meets an empty field and must
        // leave it empty.
        for (int i = 0; i < 5; i++)
        {
            f.Ui.PressKey(UiKey.Backspace);
            f.Host.Step();
            seen.Add(field.Text);
        }
        Assert.Equal(new[] { "ae\u0301\U0001F468\u200D\U0001F469\u200D\U0001F467", "ae\u0301", "a", "", "" }, seen);
    }

    /// <summary>
    /// Builds a masked view of 400 × 300 with items of 300 × 200, all placed at the same spot;
    /// ScrollSnap spreads them out. The view is returned inactive, and the caller switches it on.
    /// </summary>
    private static (ScrollSnap Snap, RectTransform[] Items) MakeList(Canvas canvas, int count)
    {
        var view = UiFixture.Element<EmptyGraphic>(canvas, "view", Vector2.Zero, new(400, 300));
        view.GameObject.AddComponent<RectMask>();
        // Switched off before ScrollSnap is added, so a test can set StartItem and listeners
        // before the list is first laid out.
        view.GameObject.SetActive(false);
        var content = UiFixture.Rect(view, "content", Vector2.Zero, new(400, 300));
        var items = Enumerable.Range(0, count).Select(i => UiFixture.Element<Image>(content, $"item{i}", Vector2.Zero, new(300, 200)).GetComponent<RectTransform>()!).ToArray();
        var snap = view.GameObject.AddComponent<ScrollSnap>();
        snap.Content = content;
        return (snap, items);
    }

    [Fact]
    public void ScrollSnapStartsOnItsStartItemAndSnapsToTheSwipedNeighbour()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var (snap, items) = MakeList(canvas, 5);
        snap.StartItem = items[3];
        var seen = new List<int>();
        snap.OnSnappedToItem.AddListener(seen.Add);
        snap.GameObject.SetActive(true);
        f.Host.Step();
        // Starting on an item is reported like a snap, and only once.
        Assert.Equal(new[] { 3 }, seen);
        UiFixture.Near(270, UiFixture.ScreenRect(items[3]).Center.X);

        // A swipe left of a third of a page goes to the next item, and the list settles on it.
        f.Host.Drag(Centre, Centre - new Vector2(130, 0), frames: 5);
        Assert.Equal(new[] { 3, 4 }, seen);
        f.Host.StepSeconds(1);
        // The settling movement needs time, hence the second of frames and the wider tolerance of
        // 0.6 pixels.
        UiFixture.Near(270, UiFixture.ScreenRect(items[4]).Center.X, 0.6f);
        // Past the last item it stays on the last one.
        f.Host.Drag(Centre, Centre - new Vector2(200, 0), frames: 5);
        Assert.Equal(4, seen[^1]);
        // A small swipe right snaps back... a big one goes back one.
        f.Host.Drag(Centre, Centre + new Vector2(30, 0), frames: 3);
        // Only the last entry is checked from here on, so a repeated report of the same item would
        // pass.
        Assert.Equal(4, seen[^1]);
        f.Host.Drag(Centre, Centre + new Vector2(250, 0), frames: 5);
        Assert.Equal(3, seen[^1]);

        // Switched off and on: laid out afresh from the start item.
        snap.StartItem = items[1];
        snap.GameObject.SetActive(false);
        snap.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Equal(1, seen[^1]);
        UiFixture.Near(270, UiFixture.ScreenRect(items[1]).Center.X);
    }

    [Fact]
    public void ButtonsInsideTheScrollListStillClickOnATap()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        // No start item is set, so the first one is expected in the middle, where the tap lands.
        var (snap, items) = MakeList(canvas, 3);
        var button = items[0].GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        snap.GameObject.SetActive(true);
        f.Host.Step();
        f.Host.Tap(Centre);
        Assert.Equal(1, clicks);
        // The neighbour is outside the viewport's clip: not hit there.
        f.Host.Tap(Centre + new Vector2(220, 0));
        Assert.Equal(1, clicks);
    }
}

public class UiCloneTests
{
    [Fact]
    public void ClonedButtonCallsTheCloneOfItsBoundComponentAndNotTheOriginalsListeners()
    {
        // This class has no constructor that resets the list, so the test does it itself.
        CallSink.Calls = new();
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var row = UiFixture.Rect(canvas, "row", new(0, 200), new(300, 100));
        var b = UiFixture.Element<Image>(row, "button", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Button>();
        var sink = row.GameObject.AddComponent<CallSink>();
        // The target is the row, which is the object being cloned, so the copy's binding must
        // point to the copied row.
        b.OnClick.Calls.Add(new UiCall { Target = row.GameObject, Component = "CallSink", Method = "Hit" });
        int codeClicks = 0;
        b.OnClick.AddListener(() => codeClicks++);
        // Cloned after both the binding and the code listener are in place: the first is carried
        // over, the second is not.
        var copy = EngineObject.Instantiate(row.GameObject, canvas.Transform);
        copy.Name = "copy";
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -200);
        f.Host.Step();
        // The copy lies 200 below the centre, 480 - 200 = 280; the original is at 680.
        f.Host.Tap(new Vector2(270, 280));
        Assert.Equal(new[] { "copy.Hit" }, CallSink.Calls);
        Assert.Equal(0, codeClicks);
        f.Host.Tap(new Vector2(270, 680));
        Assert.Equal(new[] { "copy.Hit", "row.Hit" }, CallSink.Calls);
        Assert.Equal(1, codeClicks);
        _ = sink;
    }
}

/// <summary>Chooses the list's start item in its first-active step and listens to it, as the level menus do.</summary>
public sealed class PicksStartItem : Component
{
    public ScrollSnap? List;
    public RectTransform? Item;
    public readonly List<int> Seen = new();
    /// <summary>
    /// List must be assigned before this runs. The listener is added after StartItem is set, so
    /// Seen holds only what the list reports from then on.
    /// </summary>
    protected internal override void Start()
    {
        List!.StartItem = Item;
        List.OnSnappedToItem.AddListener(Seen.Add);
    }
}

public class ScrollSnapSceneTests
{
    [Fact]
    public void StartItemChosenInAFirstActiveStepOfTheSceneIsShown()
    {
        PicksStartItem? picker = null;
        RectTransform[] items = [];
        // The callback runs when the scene loads, so picker and items are filled only after the
        // host has started. Unlike in MakeList, the view stays active while it is built, so the
        // list and the picker come to life together.
        var scenes = new CodeSceneSource().Add("menu.json", () =>
        {
            var canvas = UiFixture.MakeCanvas();
            var view = UiFixture.Element<EmptyGraphic>(canvas, "view", Vector2.Zero, new(400, 300));
            var content = UiFixture.Rect(view, "content", Vector2.Zero, new(400, 300));
            items = Enumerable.Range(0, 4).Select(i => UiFixture.Element<Image>(content, $"level{i}", Vector2.Zero, new(300, 200)).GetComponent<RectTransform>()!).ToArray();
            var snap = view.GameObject.AddComponent<ScrollSnap>();
            snap.Content = content;
            picker = new GameObject("menu").AddComponent<PicksStartItem>();
            picker.List = snap;
            picker.Item = items[2];
        });
        using var host = new HeadlessHost(scenes);
        host.Start();
        host.Step();
        // Only the chosen item is reported: the list must not settle on the first item before the
        // choice made in Start.
        Assert.Equal(new[] { 2 }, picker!.Seen);
        UiFixture.Near(270, UiFixture.ScreenRect(items[2]).Center.X);
    }

    [Fact]
    public void WorldCanvasSeenFromBehindIsNotHit()
    {
        PointerJournal.Events = new();
        using var f = new UiFixture();
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("world");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        // Brings the canvas of 100 units down to one world unit, in front of the camera 10 units
        // away.
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        UiFixture.Element<Image>(go.GetComponent<Canvas>()!, "face", Vector2.Zero, new(100, 100)).GameObject.AddComponent<PointerJournal>();
        // Half a turn about Y shows the camera the back of the canvas while it stays in the same
        // place.
        go.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        f.Host.Tap(new Vector2(270, 480));
        Assert.Empty(PointerJournal.Events);
        // The same tap now hits, which proves that the first one missed because of the facing and
        // not because of the position.
        go.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        f.Host.Tap(new Vector2(270, 480));
        Assert.Contains("face.click", PointerJournal.Events);
    }
}
