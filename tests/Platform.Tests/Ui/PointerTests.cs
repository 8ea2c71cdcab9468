/*
 * Checks which element receives a press, tap or drag and which events follow. Each test builds
 * canvases and elements through UiFixture, sends pointer input through its host, and compares the
 * result with the names that PointerJournal components add to a static list. As that list outlives
 * a test, it has to be replaced before new events are recorded. Positions are screen pixels, while
 * element offsets and sizes are given relative to the parent's middle.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the static journals start empty every time.
    /// </summary>
    public PointerTests() { PointerJournal.Events = new(); CallSink.Calls = new(); }

    /// <summary>
    /// The screen point over the middle of an element placed at offset zero on a canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void TopmostElementReceivesThePressAcrossSiblingsAndCanvases()
    {
        using var f = new UiFixture();
        var low = UiFixture.MakeCanvas("low", sortOrder: 0);
        var back = UiFixture.Element<Image>(low, "back", Vector2.Zero, new(300, 300));
        back.GameObject.AddComponent<PointerJournal>();
        var front = UiFixture.Element<Image>(low, "front", Vector2.Zero, new(100, 100));
        front.GameObject.AddComponent<PointerJournal>();
        var high = UiFixture.MakeCanvas("high", sortOrder: 5);
        var top = UiFixture.Element<EmptyGraphic>(high, "top", new(100, 0), new(60, 60));
        top.GameObject.AddComponent<PointerJournal>();
        f.Host.Step();

        // front reaches 50 px from the centre and back reaches 150 px, so both lie under this
        // point and the later sibling wins.
        f.Host.Tap(Centre);                      // front covers back
        // top spans 70 to 130 px right of the centre, so 120 px hits both top and back, and the
        // canvas with sort order 5 goes before the one with 0.
        f.Host.Tap(Centre + new Vector2(120, 0)); // the invisible element of the higher canvas still catches it
        f.Host.Tap(Centre + new Vector2(-120, 0)); // only back is there
        // The init events are filtered out because this test is about who receives the press.
        Assert.Equal(new[] { "front.down", "front.up", "front.click", "top.down", "top.up", "top.click", "back.down", "back.up", "back.click" }, PointerJournal.Events.Where(e => !e.EndsWith(".init")));
    }

    /// <summary>
    /// The ways to take front out of hit testing: on the element itself, on a group at or above it,
    /// on the whole canvas, or by switching its object off.
    /// </summary>
    public enum Blocker { HitFlagOff, GroupNotBlocking, GroupAboveNotBlocking, RaycasterOff, ObjectInactive }

    /// <summary>
    /// Only RaycasterOff expects "under": it silences the whole canvas, back included, so the press
    /// falls to the canvas below. The other cases remove front alone and leave back to catch it.
    /// </summary>
    [Theory]
    [InlineData(Blocker.HitFlagOff, "back")]
    [InlineData(Blocker.GroupNotBlocking, "back")]
    [InlineData(Blocker.GroupAboveNotBlocking, "back")]
    [InlineData(Blocker.RaycasterOff, "under")]
    [InlineData(Blocker.ObjectInactive, "back")]
    public void HitsPassThroughFlagsGroupsAndSwitchedOffHitTesters(Blocker blocker, string receiver)
    {
        using var f = new UiFixture();
        var under = UiFixture.MakeCanvas("underCanvas", sortOrder: -1);
        UiFixture.Element<Image>(under, "under", Vector2.Zero, new(400, 400)).GameObject.AddComponent<PointerJournal>();
        var canvas = UiFixture.MakeCanvas("canvas", sortOrder: 1);
        UiFixture.Element<Image>(canvas, "back", Vector2.Zero, new(300, 300)).GameObject.AddComponent<PointerJournal>();
        // A bare rectangle between canvas and front. It has no graphic to catch the press itself,
        // and gives GroupAboveNotBlocking a parent on which to put its group.
        var holder = UiFixture.Rect(canvas, "holder", Vector2.Zero, new(200, 200));
        var front = UiFixture.Element<Image>(holder, "front", Vector2.Zero, new(100, 100));
        front.GameObject.AddComponent<PointerJournal>();
        switch (blocker)
        {
            case Blocker.HitFlagOff: front.RaycastTarget = false; break;
            case Blocker.GroupNotBlocking: front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupAboveNotBlocking: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.RaycasterOff: canvas.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case Blocker.ObjectInactive: front.GameObject.SetActive(false); break;
        }
        f.Host.Step();
        f.Host.Tap(Centre);
        // Exactly one receiver is expected: the press must not also reach the elements further
        // down.
        Assert.Equal(new[] { $"{receiver}.down", $"{receiver}.up", $"{receiver}.click" }, PointerJournal.Events.Where(e => !e.EndsWith(".init")));
    }

    [Fact]
    public void HitTesterSwitchedBackOnReceivesAgain()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var b = UiFixture.Element<Image>(canvas, "b", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var ray = canvas.GetComponent<GraphicRaycaster>()!;
        // Switching off twice must not need switching on twice: the single assignment of true
        // below has to restore hits. Of the two taps only the second may count.
        ray.Enabled = false; ray.Enabled = false;
        f.Host.Tap(Centre);
        ray.Enabled = true;
        f.Host.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TapGivesDownUpClickAndAShortMoveStaysATap()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        UiFixture.Element<Image>(canvas, "e", Vector2.Zero, new(200, 200)).GameObject.AddComponent<PointerJournal>();
        f.Host.Step();
        f.Host.Tap(Centre);
        // The init event follows the press at once, even when no drag comes of it.
        Assert.Equal(new[] { "e.down", "e.init", "e.up", "e.click" }, PointerJournal.Events);
        PointerJournal.Events.Clear();
        // 6 px: below the 10 px threshold, so no drag and still a click.
        f.Host.Drag(Centre, Centre + new Vector2(6, 0), frames: 3);
        Assert.Equal(new[] { "e.down", "e.init", "e.up", "e.click" }, PointerJournal.Events);
    }

    [Fact]
    public void DragPastTheThresholdBeginsDragsAndEndsWithoutAClick()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var j = UiFixture.Element<Image>(canvas, "e", Vector2.Zero, new(300, 300)).GameObject.AddComponent<PointerJournal>();
        f.Host.Step();
        // 40 px over 4 frames makes moves of 10 px.
        f.Host.Drag(Centre, Centre + new Vector2(40, 0), frames: 4);
        // Moves of 10 px: the first reaches the threshold, so every move is a drag.
        Assert.Equal(new[] { "e.down", "e.init", "e.begin", "e.drag", "e.drag", "e.drag", "e.drag", "e.up", "e.end" }, PointerJournal.Events);
        // Each delta is the step since the previous move, not the distance from the press, which
        // would grow from 10 to 40.
        Assert.All(j.Drags, d => Assert.Equal((0, new Vector2(10, 0)), d));
    }

    [Fact]
    public void ThresholdSwitchedOffBeforeTheDragMakesTheFirstMoveADrag()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var j = UiFixture.Element<Image>(canvas, "e", Vector2.Zero, new(300, 300)).GameObject.AddComponent<PointerJournal>();
        // Set before the press. The moves below are 1 px each, far under the threshold, yet each
        // must arrive as a drag and the release must give no click.
        j.NoThreshold = true;
        f.Host.Step();
        f.Host.Drag(Centre, Centre + new Vector2(3, 0), frames: 3);
        Assert.Equal(new[] { "e.down", "e.init", "e.begin", "e.drag", "e.drag", "e.drag", "e.up", "e.end" }, PointerJournal.Events);
    }

    [Fact]
    public void EachPressOfAFingerStartsAfreshWhatTheLastPressChanged()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var j = UiFixture.Element<Image>(canvas, "e", Vector2.Zero, new(300, 300)).GameObject.AddComponent<PointerJournal>();
        var clicks = new List<(int Count, Vector2 Press)>();
        // Reads the pointer's data while the click is being delivered, so pointer 0 must still be
        // known at that moment.
        j.GameObject.AddComponent<Button>().OnClick.AddListener(() => { var d = f.Host.Engine.Module<UiModule>().Pointer(0)!; clicks.Add((d.ClickCount, d.PressPosition)); });
        j.NoThreshold = true;
        f.Host.Step();
        // Ends as a drag, so it adds nothing to clicks; the list must hold only the two later
        // presses.
        f.Host.Drag(Centre, Centre + new Vector2(3, 0), frames: 3);
        f.Host.Step();
        // The next press keeps the drag threshold and knows nothing of the drag: a short move is a tap.
        j.NoThreshold = false;
        PointerJournal.Events.Clear();
        // 6 px in all, so with the threshold back in force this is a tap.
        f.Host.Drag(Centre + new Vector2(20, 0), Centre + new Vector2(26, 0), frames: 3);
        f.Host.Tap(Centre - new Vector2(30, 0));
        Assert.Equal(new[] { "e.down", "e.init", "e.up", "e.click", "e.down", "e.init", "e.up", "e.click" }, PointerJournal.Events);
        // The count is 1 both times, so the second tap, pressed 50 px from the first, is not taken
        // as a double click. Each press position is that of its own press.
        Assert.Equal(new[] { (1, Centre + new Vector2(20, 0)), (1, Centre - new Vector2(30, 0)) }, clicks);
    }

    [Fact]
    public void TwoPointersCarryTheirOwnIdsAndDeltas()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var j = UiFixture.Element<Image>(canvas, "e", Vector2.Zero, new(400, 400)).GameObject.AddComponent<PointerJournal>();
        // Without the threshold, moves of 5 and 7 px are enough to be reported as drags.
        j.NoThreshold = true;
        f.Host.Step();
        f.Host.PointerDown(Centre, 0);
        f.Host.PointerDown(Centre + new Vector2(50, 0), 1);
        f.Host.Step();
        f.Host.PointerMove(Centre + new Vector2(-5, 0), 0);
        // Pointer 1 went down at 50 px right, so its delta is (0, 7). Were the last position
        // shared between the pointers, the difference would be taken from the wrong place.
        f.Host.PointerMove(Centre + new Vector2(50, 7), 1);
        f.Host.Step();
        Assert.Contains((0, new Vector2(-5, 0)), j.Drags);
        Assert.Contains((1, new Vector2(0, 7)), j.Drags);
        f.Host.PointerUp(Centre, 0);
        f.Host.PointerUp(Centre, 1);
        f.Host.Step();
        // One end for each pointer, so releasing the first does not finish or swallow the drag of
        // the second.
        Assert.Equal(2, PointerJournal.Events.Count(e => e == "e.end"));
    }

    [Fact]
    public void DragThatStartsOnAButtonInsideAListGoesToTheListAndCancelsTheClick()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var list = UiFixture.Element<EmptyGraphic>(canvas, "list", Vector2.Zero, new(400, 400));
        // Only the list has a journal; the button inside it takes the press, which is why no
        // list.down or list.up is expected below.
        list.GameObject.AddComponent<PointerJournal>();
        var button = UiFixture.Element<Image>(list, "button", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        // Moves of 20 px pass the threshold at once. The drag events go to the list, the parent
        // that handles them.
        f.Host.Drag(Centre, Centre + new Vector2(60, 0), frames: 3);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "list.init", "list.begin", "list.drag", "list.drag", "list.drag", "list.end" }, PointerJournal.Events);
        Assert.False(button.IsPressed);
        // The cancelled press leaves nothing behind: the next tap on the same button clicks
        // normally.
        f.Host.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WorldSpaceCanvasIsHitThroughTheCameraWhichIsThePressCamera()
    {
        using var f = new UiFixture();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("world");
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 200);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        // At scale 0.01 the label's 100 units measure 1 world unit, seen from 10 units away.
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var j = UiFixture.Element<Image>(canvas, "label", Vector2.Zero, new(100, 100)).GameObject.AddComponent<PointerJournal>();
        f.Host.Step();
        f.Host.Tap(Centre);
        Assert.Equal(new[] { "label.down", "label.init", "label.up", "label.click" }, PointerJournal.Events);
        // The press carries the very camera the hit was computed with, which a handler needs to
        // turn screen points into local ones.
        Assert.Same(cam, j.LastPressCamera);
        // The label spans 1 world unit at 10 units: the point 1 unit right of centre is not on it.
        float pxPerUnit = 480 / MathF.Tan(30 * MathF.PI / 180) / 10;
        PointerJournal.Events.Clear();
        // Half the screen height over tan 30° gives about 831, and divided by the distance of 10
        // about 83 px for one world unit. The label reaches only half a unit, about 42 px, from
        // the centre, so this tap misses.
        f.Host.Tap(Centre + new Vector2(pxPerUnit, 0));
        Assert.Empty(PointerJournal.Events);
        // A quarter of a world unit at scale 0.01 is 25 local units, the value expected below.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(j.GetComponent<RectTransform>()!, Centre + new Vector2(pxPerUnit * 0.25f, 0), cam, out var local));
        UiFixture.Near(25, local.X, 0.05f);
        // Turned edge-on the plane is missed: no point.
        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The offset is vertical, so the ray stays inside the turned plane and never crosses it at
        // a single point.
        Assert.False(RectTransform.ScreenPointToLocalPointInRectangle(j.GetComponent<RectTransform>()!, Centre + new Vector2(0, 3), cam, out _));
    }
}

/// <summary>
/// A canvas inside another canvas answers for its own elements; the outer hit tester does not take
/// them over when the inner one is off.
/// </summary>
public class NestedCanvasTests
{
    [Fact]
    public void NestedCanvasIsHitThroughItsOwnHitTester()
    {
        // This class has no constructor to reset the shared journal, so the test does it before
        // any element can record.
        PointerJournal.Events = new();
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        UiFixture.Element<Image>(canvas, "back", Vector2.Zero, new(400, 400)).GameObject.AddComponent<PointerJournal>();
        var inner = UiFixture.Rect(canvas, "inner", Vector2.Zero, new(200, 200));
        inner.GameObject.AddComponent<Canvas>();
        var ray = inner.GameObject.AddComponent<GraphicRaycaster>();
        UiFixture.Element<Image>(inner, "front", Vector2.Zero, new(100, 100)).GameObject.AddComponent<PointerJournal>();
        f.Host.Tap(new Vector2(270, 480));
        // Turns off the nested canvas only. front stays visible and lies above back, yet the
        // second tap must go to back.
        ray.Enabled = false;
        f.Host.Tap(new Vector2(270, 480));
        Assert.Equal(new[] { "front.click", "back.click" }, PointerJournal.Events.Where(e => e.EndsWith(".click")));
    }
}
