/*
 * Checks the screen and interface components: fades, dialogs, input blocking, safe-area fitting,
 * page dots, name labels and self-destroying effects. ScreenTests and WidgetTests each start a
 * headless host per test and dispose it afterwards, while SafeAreaTests creates a short-lived host
 * inside Fit for each screen size. Objects with references to fill are mostly built inactive,
 * wired up and then activated, so that components find their fields set when they wake. Timing
 * checks count frames at 60 per second.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Tests;

/// <summary>A screen whose Hide is overridden, to see CloseDialog reach the override.</summary>
public class CountingDialog : Dialog
{
    public int Hides;
    public override void Hide() { base.Hide(); Hides++; }
    public void Close() => CloseDialog();
}

public class ScreenTests : IDisposable
{
    private readonly HeadlessHost _host;
    private BlackDialog _fade = null!;
    private readonly List<string> _calls = new();

    public ScreenTests()
    {
        Log.Reset();
        _host = new HeadlessHost(new CodeSceneSource().Add("persistent", () => { })).Start();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var layer = new GameObject("Black");
        // Off while it is wired, so that BlackDialog does not wake before Back and CanvasGroup are
        // set.
        layer.SetActive(false);
        layer.Transform.SetParent(canvas.Transform, false);
        layer.AddComponent<RectTransform>().Stretch();
        var back = layer.AddComponent<Image>();
        var group = layer.AddComponent<CanvasGroup>();
        _fade = layer.AddComponent<BlackDialog>();
        _fade.Back = back;
        _fade.CanvasGroup = group;
        layer.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    private float Alpha => _fade.CanvasGroup!.Alpha;

    [Fact]
    public void FadeOutHoldsTwentyFramesThenFadesOverRealTimeAndSwitchesOff()
    {
        Time.TimeScale = 0; // fades run on unscaled time, also while a game is paused
        _fade.Disappear(Color.Black, true);
        Assert.Equal(1f, Alpha);
        // The black layer stops catching touches as soon as the fade-out starts, not when it ends.
        Assert.False(_fade.Back!.RaycastTarget);
        // The layer stays opaque for 19 frames, and the 20th is the first on which it gets
        // lighter.
        for (int i = 1; i <= 19; i++) { _host.Step(); Assert.Equal(1f, Alpha); }
        _host.Step();
        Assert.True(Alpha < 1f);
        int frames = 0;
        // A fade of 0.3 s takes 18 frames. The first was spent in the step above, so about 17
        // remain, and the range allows one either way.
        while (Alpha > 0) { _host.Step(); frames++; }
        Assert.InRange(frames, 16, 18); // 0.3 s at 60 frames per second
        Assert.True(_fade.GameObject.ActiveSelf);
        // The layer is switched off one frame after it has become clear, not on the same frame.
        _host.Step();
        Assert.False(_fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void FadeInRunsItsCallbackOneFrameAfterOpaqueAndOnlyTheLastOne()
    {
        _fade.Appear(Color.Black, () => _calls.Add("A"));
        // A second call while the first fade still runs replaces its callback, so A must not be
        // heard.
        _fade.Appear(Color.Black, () => _calls.Add("B"));
        Assert.True(_fade.Back!.RaycastTarget);
        int frames = 0;
        while (Alpha < 1f) { _host.Step(); frames++; }
        Assert.InRange(frames, 16, 18);
        // Opaque is reached on this frame but the callback waits for the next one, by which time
        // the full black has had a frame to itself.
        Assert.Empty(_calls);
        _host.Step();
        Assert.Equal(new[] { "B" }, _calls);
        // Many more frames show that the callback runs once and is then dropped.
        _host.Step(30);
        Assert.Equal(new[] { "B" }, _calls);
        Assert.True(Alpha >= 1f);
    }

    [Fact]
    public void ZeroFadeTimeActsInsideTheCall()
    {
        _fade.AnimTime = 0;
        _fade.Appear(Color.Black, () => _calls.Add("now"));
        Assert.Equal(new[] { "now" }, _calls);
        // With no fade time the callback runs at once, yet alpha is expected to remain 0: this
        // path does not make the layer opaque.
        Assert.Equal(0f, Alpha);
        _fade.Disappear(Color.Black, false);
        Assert.False(_fade.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5)]   // during the hold
    [InlineData(25)]  // during the fade itself
    [InlineData(36)]  // one frame before the layer would switch off
    public void FadeInDuringAFadeOutKeepsItsCallbackAndEndsOpaque(int framesIntoFadeOut)
    {
        _fade.Disappear(Color.Black, true);
        // The three counts stop in different stages of a fade-out, and the layer must still be on
        // in each.
        _host.Step(framesIntoFadeOut);
        Assert.True(_fade.GameObject.ActiveSelf);
        _fade.Appear(Color.Black, () => _calls.Add("load"));
        // 40 frames cover the 18-frame fade-in, its callback a frame later and the moment when the
        // old fade-out would have switched the layer off. Had that switch-off stayed pending, the
        // callback or the black would be lost.
        _host.Step(40);
        Assert.Equal(new[] { "load" }, _calls);
        Assert.True(_fade.GameObject.ActiveSelf);
        Assert.True(Alpha >= 1f);
    }

    [Fact]
    public void FadeOutStartedDuringAFadeInDoesNotSwallowTheCallback()
    {
        // The fade-in needs 60 frames, while the fade-out started at frame 3 needs only 6 at 0.1
        // s. At frame 18 the second is over and the first is not, which is the case under test.
        _fade.AnimTime = 1f;
        _fade.Appear(Color.Black, () => _calls.Add("load"));
        _host.Step(3);
        // A short fade-out (its length is taken when it starts) that ends long before the fade-in.
        _fade.AnimTime = 0.1f;
        _fade.Disappear(Color.Black, false);
        _fade.AnimTime = 1f;
        _host.Step(15);
        // The fade-out is over; switching the layer off now would stop the fade-in and lose its callback.
        Assert.Empty(_calls);
        Assert.True(_fade.GameObject.ActiveSelf);
        // This brings the total to 78 frames, past the end of the 60-frame fade-in and its
        // callback.
        _host.Step(60);
        Assert.Equal(new[] { "load" }, _calls);
        Assert.True(Alpha >= 1f);
    }

    [Fact]
    public void DialogBasics()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("screen");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(300, 0, 0);
        go.SetActive(false);
        var d = go.AddComponent<CountingDialog>();
        // Show both activates the screen and moves it to its parent's origin, so a screen placed
        // at x = 300 comes up centred.
        d.Show();
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.True(d.IsVisible);
        // Switching the parent off leaves the screen's own flag set, so IsVisible has to follow
        // the state of the whole chain and not ActiveSelf.
        parent.SetActive(false);
        Assert.True(go.ActiveSelf);
        Assert.False(d.IsVisible);
        parent.SetActive(true);
        d.Close();
        // One count shows that CloseDialog went through the virtual Hide, and did so only once.
        Assert.Equal(1, d.Hides);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void BlockHasNoNesting()
    {
        var raycaster = new GameObject("c").AddComponent<GraphicRaycaster>();
        var blocker = new GameObject("blocker").AddComponent<BlockUIManager>();
        blocker.Raycaster = raycaster;
        Assert.Same(blocker, BlockUIManager.Instance);
        BlockUIManager.Instance!.Block();
        // Blocking twice and unblocking once must enable the raycaster again: the block is a plain
        // on/off state, not a counter, so the first Unblock releases every caller.
        BlockUIManager.Instance.Block();
        Assert.False(raycaster.Enabled);
        BlockUIManager.Instance.Unblock();
        Assert.True(raycaster.Enabled);
    }

    [Fact]
    public void EmptyGraphicsDrawsNothingButIsHit()
    {
        var canvas = new GameObject("Hits");
        canvas.AddComponent<RectTransform>();
        // The fade layer of the constructor covers the screen too; the higher order puts this
        // canvas in front, so the ray meets its element first.
        canvas.AddComponent<Canvas>().SortOrder = 5;
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject("invisible");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        go.AddComponent<EmptyGraphics>();
        var ui = _host.Engine.Module<UiModule>();
        // No frame is stepped here, so layout is run by hand to give the element its rectangle
        // before the raycast.
        ui.UpdateLayout();
        Assert.Same(go, ui.Raycast(new Vector2(270, 480), out _));
        var list = new UiDrawList();
        ui.CollectUi(list);
        // Only the fade layer's image draws; the invisible element adds no quad.
        Assert.DoesNotContain(list.Commands, c => c.Kind == UiDrawKind.Quad && MathF.Abs(c.P2.X - c.P0.X - 200) < 0.5f);
    }
}

public class SafeAreaTests
{
    /// <summary>
    /// Runs a SafeArea once on a screen of the given size and returns its fitted transform. The
    /// host is disposed on return, so callers should read only the anchors. Each call also checks
    /// that the orientation event reported the same value as Landscape.
    /// </summary>
    private static RectTransform Fit(int w, int h, Rect safe, SafeAreaMode mode, bool fake = false, ScreenOrientation orientation = ScreenOrientation.Portrait)
    {
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", () => { }), width: w, height: h).Start();
        host.Engine.Screen.SafeArea = safe;
        host.Engine.Screen.Orientation = orientation;
        var go = new GameObject("Safe");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        var sa = go.AddComponent<SafeArea>();
        sa.RT = rt;
        sa.Mode = mode;
        sa.FixedSafeArea = fake;
        sa.Logging = true;
        // Starts as null, so an event that did not fire differs from one that reported false.
        bool? heard = null;
        SafeArea.OrientationChangedEvent = l => heard = l;
        go.SetActive(true);
        host.Step();
        // The event is static; clearing it keeps this handler from being called by later tests.
        SafeArea.OrientationChangedEvent = null;
        Assert.Equal(sa.Landscape, heard);
        return rt;
    }

    private static void Anchors(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(x0, rt.AnchorMin.X, 4); Assert.Equal(y0, rt.AnchorMin.Y, 4);
        Assert.Equal(x1, rt.AnchorMax.X, 4); Assert.Equal(y1, rt.AnchorMax.Y, 4);
    }

    [Fact]
    public void PortraitFitTakesOnlyTheTopAndBottomInsets()
    {
        Log.Reset();
        // The bottom anchor is 80 / 1920 = 0.041667 and the top (80 + 1760) / 1920 = 0.958333. The
        // side insets of the rectangle are ignored, so x runs from 0 to 1, and the log line must
        // name the widened rectangle too.
        Anchors(Fit(1080, 1920, new Rect(30, 80, 1000, 1760), SafeAreaMode.Portrait), 0, 0.041667f, 1, 0.958333f);
        Assert.Contains(Log.Lines, l => l.Text == "New safe area applied to Safe: x=0, y=80, w=1080, h=1760 on full extents w=1080, h=1920");
    }

    /// <summary>
    /// The sides are 96 / 1920 = 0.05 and (96 + 1728) / 1920 = 0.95, and the top is 1026 / 1080 =
    /// 0.95. The rectangle starts at y = 0, so the bottom stays at 0.
    /// </summary>
    [Fact]
    public void LandscapeFitTakesEveryInset() =>
        Anchors(Fit(1920, 1080, new Rect(96, 0, 1728, 1026), SafeAreaMode.Autorotate, orientation: ScreenOrientation.LandscapeLeft), 0.05f, 0, 0.95f, 0.95f);

    [Fact]
    public void WholeScreenAndFixedInsets()
    {
        Anchors(Fit(1080, 1920, new Rect(0, 0, 1080, 1920), SafeAreaMode.Autorotate), 0, 0, 1, 1);
        // The safe area is the full screen here, so these insets come from FixedSafeArea alone:
        // 0.035 at top and bottom in portrait; 0.05 at the left, right and bottom in landscape,
        // with none at the top.
        Anchors(Fit(1080, 1920, new Rect(0, 0, 1080, 1920), SafeAreaMode.Portrait, fake: true), 0, 0.035f, 1, 0.965f);
        Anchors(Fit(1080, 1920, new Rect(0, 0, 1080, 1920), SafeAreaMode.Landscape, fake: true), 0.05f, 0.05f, 0.95f, 1f);
    }
}

public class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host;

    public WidgetTests()
    {
        Log.Reset();
        _host = new HeadlessHost(new CodeSceneSource().Add("s", () => { })).Start();
    }

    public void Dispose() => _host.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Makes a row of 16-pixel dots, wired while inactive. The one step lets the layout group place
    /// them; the test relies on the page control having switched the group off by then.
    /// </summary>
    private PageControl Dots(int count)
    {
        var row = new GameObject("Dots");
        row.SetActive(false);
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 30);
        var pc = row.AddComponent<PageControl>();
        pc.LayoutGroup = row.AddComponent<HorizontalLayoutGroup>();
        pc.Dots = Enumerable.Range(0, count).Select(i => Child(row, "dot" + i).GetComponent<RectTransform>()!).ToArray();
        foreach (var d in pc.Dots) d.SizeDelta = new Vector2(16, 16);
        row.SetActive(true);
        _host.Step();
        return pc;
    }

    [Fact]
    public void PageDotsSizeAndCount()
    {
        var pc = Dots(5);
        Assert.False(pc.LayoutGroup!.Enabled);
        pc.SetPage(2);
        // Choosing the same page again must not enlarge its dot twice: it stays at 24, one and a
        // half times 16, and does not grow to 36.
        pc.SetPage(2);
        Assert.Equal(new Vector2(24, 24), pc.Dots[2].SizeDelta);
        pc.SetPage(1);
        pc.SetPage(3);
        // Leaving a page gives its dot the old size back, so only the current one is large.
        Assert.Equal(new Vector2(16, 16), pc.Dots[1].SizeDelta);
        Assert.Equal(new Vector2(24, 24), pc.Dots[3].SizeDelta);
        pc.PagesCount = 0;
        Assert.All(pc.Dots, d => Assert.False(d.GameObject.ActiveSelf));
        // More pages than the five dots must show every dot without running past the end of the
        // array.
        pc.PagesCount = 9;
        Assert.All(pc.Dots, d => Assert.True(d.GameObject.ActiveSelf));
        Assert.False(pc.LayoutGroup.Enabled);
        // The row was laid out: the dots stand apart from left to right.
        Assert.True(pc.Dots[0].AnchoredPosition.X < pc.Dots[4].AnchoredPosition.X, $"{pc.Dots[0].AnchoredPosition} {pc.Dots[4].AnchoredPosition}");
    }

    /// <summary>
    /// Builds a label with a hide animation and returns it switched off. It is active for one frame
    /// first, so its components have woken with the name at its laid-out place of (40, 12).
    /// </summary>
    private NameWorldCanvasPanel Label()
    {
        var root = new GameObject("Label");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var panel = root.AddComponent<NameWorldCanvasPanel>();
        panel.CanvasGroup = root.AddComponent<CanvasGroup>();
        panel.Anim = root.AddComponent<Animator>();
        // The clip takes alpha from 1 to 0 in 0.5 s on unscaled time. Its event at the end calls
        // OnAnimationEnd by component and method name; nameof keeps both strings right when either
        // is renamed.
        panel.Anim.Clips.Add(new AnimationClip
        {
            Name = "hide",
            Length = 0.5f,
            UnscaledTime = true,
            Tracks = { new AnimationTrack { Property = AnimatedProperty.Alpha, Keys = { new AnimationKey { Time = 0, Value = [1] }, new AnimationKey { Time = 0.5f, Value = [0] } } } },
            Events = { new AnimationEvent { Time = 0.5f, Component = nameof(NameWorldCanvasPanel), Method = nameof(NameWorldCanvasPanel.OnAnimationEnd) } },
        });
        var name = Child(root, "Name");
        name.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 12);
        panel.Name = name.AddComponent<TextLabel>();
        panel.Flag = Child(root, "Flag").AddComponent<Image>();
        panel.Flags = Enumerable.Range(0, 9).Select(i => new Sprite { Name = "flag" + i }).ToArray();
        root.SetActive(true);
        _host.Step();
        root.SetActive(false);
        return panel;
    }

    [Fact]
    public void NameLabelFollowsItsTargetAndCentresWithoutAFlag()
    {
        var panel = Label();
        var target = new GameObject("ball").Transform;
        panel.Show(FlagName.None, "<b>Player</b>", target, new Vector3(0, 1, 0));
        // A player's name is shown as it stands, markup and all.
        Assert.Equal("<b>Player</b>", string.Concat(panel.Name!.LaidOut.Texts.Select(r => r.Text)));
        Assert.False(panel.Flag!.GameObject.ActiveSelf);
        // With no flag the name moves to x = 0 and keeps its height of 12. The later Show with a
        // flag must bring x back to 40, so the panel has to remember the original place.
        Assert.Equal(new Vector3(0, 12, 0), panel.Name!.Transform.LocalPosition);
        Assert.Equal(1f, panel.CanvasGroup!.Alpha);
        target.Position = new Vector3(3, 4, 0);
        _host.Step();
        // The target at (3, 4, 0) plus the offset (0, 1, 0) given to Show.
        Assert.Equal(new Vector3(3, 5, 0), panel.Transform.Position);
        panel.Show(FlagName.Ru, "Bot", target, Vector3.Zero);
        Assert.Equal("Bot", string.Concat(panel.Name.LaidOut.Texts.Select(r => r.Text)));
        // The sprite's position in Flags follows from the FlagName, so the order of that array
        // matters; Ru takes index 7.
        Assert.Equal("flag7", panel.Flag.Sprite!.Name);
        Assert.Equal(new Vector3(40, 12, 0), panel.Name.Transform.LocalPosition);
    }

    [Fact]
    public void NameLabelHidesThroughItsAnimationEndEvent()
    {
        var panel = Label();
        Assert.False(panel.GameObject.ActiveSelf);
        panel.Hide(false);
        // Hide switches the inactive label on, since its animation could not play otherwise.
        Assert.True(panel.GameObject.ActiveSelf);
        _host.Step(10);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.CanvasGroup!.Alpha < 1f);
        // 50 frames in total exceed the 30 of the clip, so its end event has fired and switched
        // the label off.
        _host.Step(40);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void AutoDestroyWaitsForTheEffectAndToleratesNone()
    {
        var fx = new GameObject("fx");
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst { Time = 0, Count = 5 });
        // A child effect that lives on well after the effect on the object itself has ended.
        var sparks = new GameObject("sparks");
        sparks.Transform.SetParent(fx.Transform, false);
        var child = sparks.AddComponent<ParticleSystem>();
        child.Duration = 0.2f;
        child.StartLifetime = 1.5f;
        child.RateOverTime = 0;
        child.Bursts.Add(new ParticleBurst { Time = 0, Count = 5 });
        fx.AddComponent<ParticleSystemAutoDestroy>();
        fx.SetActive(true);
        // An object with no effect at all must be left alive, with one log message that does not
        // count as an error.
        var bare = new GameObject("bare").AddComponent<ParticleSystemAutoDestroy>();
        _host.Step(5);
        Assert.True(fx.Alive());
        _host.Step(60);
        // After 65 frames, about 1.1 s, the object's own particles are gone, but those of the
        // child live for 1.5 s. The object must therefore wait for its children's effects as well;
        // at 125 frames, about 2.1 s, both have ended.
        Assert.False(ps.IsAlive(false));
        Assert.True(fx.Alive());
        _host.Step(60);
        Assert.False(fx.Alive());
        Assert.True(bare.Alive());
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(1, Log.Lines.Count(l => l.Text.Contains("has no particle effect")));
    }
}
