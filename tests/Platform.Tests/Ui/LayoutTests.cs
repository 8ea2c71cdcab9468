/*
 * Checks where rectangles end up on screen for given anchors, pivots, parents, canvas scaling and
 * layout groups. Most tests follow one path: make a fixture with a screen size, build a canvas and
 * its rectangles, change their properties, step the host so that the layout runs, and compare
 * UiFixture.ScreenRect with hand-computed numbers. On the 540x960 screen that several tests rely
 * on, the centre is (270, 480). SceneLayoutTests instead builds its objects inside a scene loaded
 * by a HeadlessHost, with CentreOnAwake moving one of them as it wakes.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected screen rectangle on a 540x960 and a 1080x1920 screen.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Cases => new()
    {
        // Fixed size, centred.
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(220, 455, 100, 50), new Rect(490, 935, 100, 50) },
        // Pinned to the top-left corner with its top-left pivot, 10 px in.
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(100, 50), new Rect(10, 900, 100, 50), new Rect(10, 1860, 100, 50) },
        // Bottom-right corner, pivot bottom-right.
        { new(1, 0), new(1, 0), new(1, 0), new(-20, 20), new(60, 60), new Rect(460, 20, 60, 60), new Rect(1000, 20, 60, 60) },
        // Stretched over everything with a 10 px inset.
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 520, 940), new Rect(10, 10, 1060, 1900) },
        // Stretched across the width, top strip 100 high.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new Rect(0, 860, 540, 100), new Rect(0, 1820, 1080, 100) },
        // Safe-area style anchors (the portrait fit of a notch screen).
        { new(0, 0.04167f), new(1, 0.95833f), new(0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 40, 540, 880), new Rect(0, 80, 1080, 1760) },
    };

    /// <summary>
    /// The size is the anchor span of the parent plus sizeDelta: stretched over 540x960 with (-20,
    /// -20) it gives 520x940. The pivot is then placed at anchoredPosition from its reference point
    /// between the anchors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivotsPlaceTheRectangleOnBothScreens(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect small, Rect large)
    {
        foreach (var (w, h, expected) in new[] { (540, 960, small), (1080, 1920, large) })
        {
            // Disposed at the end of each pass, so the two hosts of different sizes never exist
            // side by side.
            using var f = new UiFixture(w, h);
            var canvas = UiFixture.MakeCanvas();
            var rt = UiFixture.Rect(canvas, "r", pos, size);
            // Changing the anchors must leave the position and size passed in above as they are,
            // since the expected rectangles are computed from those same numbers.
            rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot;
            f.Host.Step();
            // The notch anchors are rounded: 0.04167 of 960 is 40.003, not 40, so an exact
            // comparison would fail.
            UiFixture.Near(expected, UiFixture.ScreenRect(rt), 0.6f);
        }
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentAndItsScale()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Rect(canvas, "panel", new(0, 100), new(200, 100));
        var child = UiFixture.Rect(panel, "child", Vector2.Zero, new(-20, -20));
        // Stretched to the parent with a sizeDelta of -20, the child keeps a 10-unit inset on each
        // side: 180x80 inside 200x100.
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One;
        f.Host.Step();
        UiFixture.Near(new Rect(170, 530, 200, 100), UiFixture.ScreenRect(panel));
        UiFixture.Near(new Rect(180, 540, 180, 80), UiFixture.ScreenRect(child));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Host.Step();
        // The panel doubles around its pivot at (270, 580). The child's 180x80 becomes 360x160,
        // and its inset doubles as well, giving x 270 - 180 = 90 and y 580 - 80 = 500.
        UiFixture.Near(new Rect(90, 500, 360, 160), UiFixture.ScreenRect(child));
    }

    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var rt = UiFixture.Rect(canvas, "dialog", new(300, 40), new(100, 100));
        // With both anchors in the bottom-left corner, anchoredPosition counts from that corner
        // while the local position counts from the parent's pivot, so the two differ by half the
        // screen.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        f.Host.Step();
        // The local position is the pivot relative to the parent's pivot (the screen centre).
        Assert.Equal(new Vector3(300 - 270, 40 - 480, 0), rt.Transform.LocalPosition);
        rt.Transform.LocalPosition = Vector3.Zero;
        f.Host.Step();
        UiFixture.Near(new Rect(220, 430, 100, 100), UiFixture.ScreenRect(rt));
        // Local zero is the screen centre, which seen from the bottom-left anchor is (270, 480).
        // The write has to be carried back into anchoredPosition, or the next layout would return
        // the box to its old place.
        Assert.Equal(new Vector2(270, 480), rt.AnchoredPosition);
    }

    // reference 1080x1920: screen, match -> scale factor
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1536, 2048, 0f, 1.4222f)]
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        // At 1920x1080 the width ratio is 1.7778 and the height ratio 0.5625. A match of 0 takes
        // the first and 1 the second; 0.5 gives their geometric mean, the square root of 1.7778 x
        // 0.5625 = 1, where a plain average would give 1.17.
        using var f = new UiFixture(w, h);
        var canvas = UiFixture.MakeCanvas();
        var s = canvas.GetComponent<CanvasScaler>()!;
        s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(1080, 1920);
        s.MatchWidthOrHeight = match;
        f.Host.Step();
        UiFixture.Near(expected, canvas.ScaleFactor, 0.001f);
        // The canvas is measured in its own units, screen pixels divided by the factor: 1920 /
        // 1.7778 is about 1080. The tolerance covers the rounded factors in the test data.
        UiFixture.Near(w / expected, canvas.CanvasSize.X, 0.5f);
    }

    [Fact]
    public void ScalerReferenceChangedAtRunTimeRescalesTheNextLayout()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var s = canvas.GetComponent<CanvasScaler>()!;
        s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(1080, 1920);
        var box = UiFixture.Rect(canvas, "box", Vector2.Zero, new(100, 100));
        f.Host.Step();
        UiFixture.Near(new Rect(490, 910, 100, 100), UiFixture.ScreenRect(box));
        // A tablet coefficient multiplied into the reference resolution makes everything smaller.
        s.ReferenceResolution *= 2;
        f.Host.Step();
        // The doubled reference of 2160x3840 halves the factor to 0.5, so the box shrinks to 50
        // pixels around the unchanged centre (540, 960).
        UiFixture.Near(new Rect(515, 935, 50, 50), UiFixture.ScreenRect(box));
    }

    [Fact]
    public void ScreenPointToLocalPointReportsSuccessAndThePoint()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var pad = UiFixture.Rect(canvas, "pad", new(-100, -200), new(200, 200));
        f.Host.Step();
        // Pad centre on screen: (270 - 100, 480 - 200).
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(pad, new Vector2(170 + 50, 280 - 30), null, out var local));
        // The local point is measured from the pad's pivot, here its centre, so the offsets added
        // to the screen point come back unchanged.
        UiFixture.Near(50, local.X); UiFixture.Near(-30, local.Y);
        Assert.True(RectTransform.RectangleContainsScreenPoint(pad, new Vector2(170, 280)));
        // The pad covers x 70 to 270, so 400 lies outside.
        Assert.False(RectTransform.RectangleContainsScreenPoint(pad, new Vector2(400, 280)));
        // Off any canvas: no point.
        var loose = new GameObject("loose").AddComponent<RectTransform>();
        Assert.False(RectTransform.ScreenPointToLocalPointInRectangle(loose, Vector2.Zero, null, out _));
    }

    [Fact]
    public void LayoutGroupRebuildsImmediatelySkippingInactiveChildrenAndStaysOffAfterwards()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var row = UiFixture.Rect(canvas, "row", Vector2.Zero, new(200, 40));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // Switched off before the dots exist, so that the first step can't arrange them.
        group.Enabled = false;
        var dots = Enumerable.Range(0, 4).Select(i => UiFixture.Rect(row, $"dot{i}", new(0, 0), new(16, 16))).ToArray();
        f.Host.Step();
        // Switched off: nothing arranged; all dots sit at the row's centre.
        Assert.All(dots, d => UiFixture.Near(262, UiFixture.ScreenRect(d).X));

        dots[3].GameObject.SetActive(false);
        // The group is on only for the forced rebuild, with no step in between, so the new
        // positions must come from that call and must stay once the group is off.
        group.Enabled = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        group.Enabled = false;
        // Three dots of 16 with 10 between: 68 wide, centred in the 200-wide row at x 170..370.
        var xs = dots.Take(3).Select(d => UiFixture.ScreenRect(d).X).ToArray();
        // The free space is 200 - 68 = 132, half of it on each side: 170 + 66 = 236, then 26 more
        // for each dot. Counting the inactive fourth dot would start the row at 223.
        UiFixture.Near(236, xs[0]); UiFixture.Near(262, xs[1]); UiFixture.Near(288, xs[2]);
        UiFixture.Near(472, UiFixture.ScreenRect(dots[0]).Y);

        // Growing one dot later moves no other dot: the group is off.
        dots[1].SizeDelta = new Vector2(24, 24);
        f.Host.Step();
        UiFixture.Near(236, UiFixture.ScreenRect(dots[0]).X);
        UiFixture.Near(288, UiFixture.ScreenRect(dots[2]).X);
        // The dot grows around its centre at 270, so its left edge moves to 270 - 12 = 258. A
        // group still running would have centred a 76-wide row and moved the first dot to 232.
        UiFixture.Near(258, UiFixture.ScreenRect(dots[1]).X);
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 3)]
    [InlineData(GridConstraint.Flexible, 0, 4, 2)]
    public void GridLayoutFillsRowsFromTheTopLeft(GridConstraint constraint, int count, int children, int rows)
    {
        using var f = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var grid = UiFixture.Rect(canvas, "grid", Vector2.Zero, new(250, 400));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        // The children start at 1x1, so the 100x50 found below can only come from the group's cell
        // size.
        var kids = Enumerable.Range(0, children).Select(i => UiFixture.Rect(grid, $"c{i}", Vector2.Zero, Vector2.One)).ToArray();
        f.Host.Step();
        f.Host.Step();
        var top = UiFixture.ScreenRect(grid).YMax;
        UiFixture.Near(new Rect(145, top - 50, 100, 50), UiFixture.ScreenRect(kids[0]));
        // One cell and one gap to the right of 145. The flexible case also gets two columns,
        // because two need 210 of the 250 available and three would need 320.
        UiFixture.Near(255, UiFixture.ScreenRect(kids[1]).X);
        // The bottom of the last row: each row takes 50 plus a gap of 10, except that the last has
        // no gap. Three rows end 170 below the top, two end 110 below.
        UiFixture.Near(top - rows * 60 + 10, kids.Min(k => UiFixture.ScreenRect(k).Y));
    }
}

/// <summary>Puts its object at its parent's centre in its creation step, as the screens do.</summary>
public sealed class CentreOnAwake : Component
{
    /// <summary>
    /// The local position is relative to the parent's pivot, so zero puts this object's pivot there
    /// whatever anchoredPosition it was given before.
    /// </summary>
    protected internal override void Awake() => Transform.LocalPosition = Vector3.Zero;
}

public class SceneLayoutTests
{
    [Fact]
    public void LocalPositionWrittenInACreationStepOfASceneMovesTheRectangle()
    {
        RectTransform? screen = null, plain = null;
        // The callback builds the scene's content and fills the two captured variables, so they
        // are null until the host has run it.
        var scenes = new CodeSceneSource().Add("s.json", () =>
        {
            var canvas = UiFixture.MakeCanvas();
            screen = UiFixture.Rect(canvas, "screen", new(300, 100), new(100, 100));
            // Added after the rectangle got its position of (300, 100), so the write in Awake has
            // to win over it.
            screen.GameObject.AddComponent<CentreOnAwake>();
            plain = UiFixture.Rect(canvas, "plain", new(100, 100), new(100, 100));
        });
        using var host = new HeadlessHost(scenes);
        host.Start();
        host.Step();
        UiFixture.Near(new Rect(220, 430, 100, 100), UiFixture.ScreenRect(screen!));
        Assert.Equal(Vector2.Zero, screen!.AnchoredPosition);
        // The control: without the component its authored position stays, giving 270 + 100 - 50 =
        // 320 and 480 + 100 - 50 = 530.
        UiFixture.Near(new Rect(320, 530, 100, 100), UiFixture.ScreenRect(plain!));
    }
}
