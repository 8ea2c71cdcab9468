/*
 * Measures how the UI module turns a finished canvas into draw commands. The headless host gets
 * the canvas from Build, and Setup runs one frame and one collection so that first-time work stays
 * out of the timings. Both benchmarks then refill the same draw list from the same canvas, one
 * with nothing changed and the other after rewriting the label that Build kept in _counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>Layout and draw-list preparation of one screen of 200 elements (panels, images, labels, buttons).</summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UiModule _ui = null!;
    private readonly UiDrawList _list = new();
    private TextLabel _counter = null!;
    /// <summary>
    /// Only the lowest bit is read, to pick between two texts by turns, so wrapping round does no
    /// harm.
    /// </summary>
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new CodeSceneSource().Add("bench.json", Build), width: 1080, height: 1920);
        _host.Start();
        _host.Step();
        _ui = _host.Engine.Module<UiModule>();
        _ui.CollectUi(_list);
    }

    private void Build()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();
        var panelSprite = UiContent.LoadSprite("common/ui/panel.png", new Vector4(12, 12, 12, 12));
        var column = Make<EmptyGraphic>(root.Transform, "Column", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        int count = 1;
        // A row adds ten elements: a panel and three groups of icon, label and button. The count
        // is tested before a row or a group starts, so a group is always made whole.
        for (int row = 0; row < 20 && count < 200; row++)
        {
            var panel = Make<Image>(column.Transform, $"Row{row}", new Vector2(0.5f), new Vector2(0.5f), new Vector2(1000, 84));
            panel.Sprite = panelSprite; panel.Type = ImageType.Sliced; count++;
            var h = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 10; h.ChildAlignment = TextAnchor.MiddleLeft;
            for (int k = 0; k < 3 && count < 200; k++)
            {
                var icon = Make<Image>(panel.Transform, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(64, 64)); count++;
                icon.Sprite = UiContent.LoadSprite("common/ui/circle.png");
                var label = Make<TextLabel>(panel.Transform, "Label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(180, 64)); count++;
                label.Text = $"Level {row * 3 + k} <sprite=\"font_sprite_atlas\" index=0>{k}/3";
                label.FontSize = 30;
                // This label starts at 0/3, which neither ticking text uses, so even the first
                // tick changes it.
                if (row == 0 && k == 0) _counter = label;
                var btn = Make<Image>(panel.Transform, "Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(60, 64)); count++;
                btn.GameObject.AddComponent<Button>().TargetGraphic = btn;
            }
        }
        while (count < 200) { Make<Image>(root.Transform, "Extra", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10)); count++; }
    }

    /// <summary>
    /// Makes a child object with its rectangle set and returns its graphic. The column passes
    /// anchors 0 to 1 with zero size; the other elements share one anchor point at 0.5 and bring
    /// their own size.
    /// </summary>
    private static T Make<T>(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 size) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame where nothing changed: layout groups, rectangles and the draw list.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        // The list is reused from call to call, so it is emptied first and the count covers this
        // pass alone.
        _list.Clear();
        _ui.CollectUi(_list);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimised away.
        return _list.Commands.Count;
    }

    /// <summary>The same with one label's text changed (a counter ticking), so it is laid out again.</summary>
    [Benchmark]
    public int LayoutAndDrawListWithATickingLabel()
    {
        // Alternates between 1/3 and 2/3, so each call assigns a text that differs from the one
        // before.
        _counter.Text = (_n++ & 1) == 0 ? "Level 0 <sprite=\"font_sprite_atlas\" index=0>1/3" : "Level 0 <sprite=\"font_sprite_atlas\" index=0>2/3";
        _list.Clear();
        _ui.CollectUi(_list);
        return _list.Commands.Count;
    }
}
