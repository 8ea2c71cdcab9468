/*
 * Gives the UI tests a running headless host, helpers that build canvases and child rectangles,
 * and two components that record what reaches them. The helpers are static and take no host, so a
 * test creates its UiFixture first and disposes it at the end. At scale 1 a canvas unit is a
 * screen pixel, so tests turn canvas positions into tap points by adding the screen centre.
 * PointerJournal and CallSink write to static lists, which tests replace with new ones before they
 * read them.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

/// <summary>Builds small canvases in a headless host for the UI tests.</summary>
public sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public UiModule Ui => Host.Engine.Module<UiModule>();

    /// <summary>
    /// The default screen of 540 × 960 puts its centre at (270, 480), the point many tests tap;
    /// changing it breaks their coordinates.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        // Reset before the host starts, so a test's error count includes errors from start-up.
        Log.Reset();
        Host = new HeadlessHost(new CodeSceneSource().Add("ui.json", () => { }), width: width, height: height);
        Host.Start();
    }

    public void Dispose() => Host.Dispose();

    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0, bool raycaster = true, float scale = 1f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        var s = go.AddComponent<CanvasScaler>();
        // Constant pixel size keeps the layout independent of the screen size, so sizes in tests
        // can be read as pixels times the scale.
        s.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        s.ScaleFactor = scale;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child rectangle at a fixed size, its pivot at the given position from the parent's centre.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static T Element<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Component, new() =>
        Rect(parent, name, position, size).GameObject.AddComponent<T>();

    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rt.GetScreenCorners(c));
        // Taking the minimum and maximum over the four corners makes the result independent of
        // their order; a rotated rectangle gives its bounding box.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        // Qualified because a bare Rect in an expression here would find the method of that name.
        return Platform.Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol, $"expected {expected}, got {actual}");
    }
}

/// <summary>Journals every pointer event it gets, with the pointer id and delta.</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Shared by all instances, so the order of events across several objects can be checked; the
    /// object's name tells them apart.
    /// </summary>
    public static List<string> Events = new();
    public bool NoThreshold;
    public Camera? LastPressCamera;
    /// <summary>
    /// Kept per instance, and filled by drag events only.
    /// </summary>
    public readonly List<(int Id, Vector2 Delta)> Drags = new();

    /// <summary>
    /// The line holds name and event, such as "face.click"; the event data is not written to it.
    /// </summary>
    private void Add(string e, PointerEventData d) => Events.Add($"{Name}.{e}");
    public void OnPointerDown(PointerEventData d) { LastPressCamera = d.PressEventCamera; Add("down", d); }
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    /// <summary>
    /// The threshold has to be turned off here, in the step before a drag begins, to have an effect
    /// on that drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData d) { if (NoThreshold) d.UseDragThreshold = false; Add("init", d); }
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) { Drags.Add((d.PointerId, d.Delta)); Add("drag", d); }
    public void OnEndDrag(PointerEventData d) => Add("end", d);
}

/// <summary>Counts calls of its public methods, for event bindings.</summary>
public sealed class CallSink : Component
{
    /// <summary>
    /// Static so that an original and its clone write to one list, told apart by name: "row.Hit"
    /// and "copy.Hit".
    /// </summary>
    public static List<string> Calls = new();
    public void Hit() => Calls.Add($"{Name}.Hit");
    public void Pick(int index) => Calls.Add($"{Name}.Pick({index})");
    public void OnAnimationEnd()
    {
        Calls.Add($"{Name}.End");
        // Recorded first, then the object switches itself off.
        GameObject.SetActive(false);
    }
}
