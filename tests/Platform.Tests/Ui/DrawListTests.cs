/*
 * Collects the UI draw commands for a built canvas and compares their positions, texture
 * coordinates, colours and order with numbers worked out from the layout. A test builds its
 * objects, steps the host so that the layout is current, then has the fixture's Ui fill a
 * UiDrawList. Box and Union turn the corner points of commands into rectangles that can be
 * compared with the expected ones. Screen coordinates have their origin at the bottom left, with Y
 * going up.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Ui;

public class DrawListTests
{
    /// <summary>
    /// Takes the extremes of the four corners, so the result doesn't depend on their order or on
    /// mirroring. For a rotated quad it is the enclosing upright rectangle.
    /// </summary>
    private static Rect Box(in UiDrawCommand c)
    {
        var min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
        var max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Needs at least one quad: Min and Max throw on an empty sequence.
    /// </summary>
    private static Rect Union(IEnumerable<UiDrawCommand> quads)
    {
        var boxes = quads.Select(q => Box(q)).ToList();
        return Rect.MinMax(boxes.Min(b => b.XMin), boxes.Min(b => b.YMin), boxes.Max(b => b.XMax), boxes.Max(b => b.YMax));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void SampleCanvasDrawsEachElementWhereTheLayoutPutsIt(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var s = UiSample.Build();
        f.Host.Step();
        var list = new UiDrawList();
        f.Ui.CollectUi(list);
        var cmds = list.Commands;
        float cx = w / 2f, cy = h / 2f;

        // Panel: nine slices covering 400x300 around the centre, in its colour, drawn first.
        var panel = cmds.Take(9).ToList();
        Assert.All(panel, c => Assert.Equal("common/ui/panel.png", c.Texture));
        UiFixture.Near(new Rect(cx - 200, cy - 150, 400, 300), Union(panel));
        UiFixture.Near(new Rect(cx - 200, cy - 150, 400, 300), UiFixture.ScreenRect(s.Panel.RectTransform));
        Assert.Equal(s.Panel.Color, panel[0].Color);
        // Corner slice 12x12 at the bottom-left with the texture's bottom-left corner.
        UiFixture.Near(new Rect(cx - 200, cy - 150, 12, 12), Box(panel[0]));
        Assert.Equal(new Vector2(0, 1), panel[0].Uv0);
        // The 12-pixel border of a 32-pixel texture. V is 1 at the bottom and falls going up, so
        // the slice ends at 1 - 12/32 = 20/32.
        Assert.Equal(new Vector2(12 / 32f, 20 / 32f), panel[0].Uv1);

        // Picture: 100x100 at the panel's top-left corner, 20 in.
        var pic = Assert.Single(cmds, c => c.Texture == "common/ui/circle.png");
        UiFixture.Near(new Rect(cx - 180, cy + 150 - 120, 100, 100), Box(pic));

        // Label: two text runs and the gem sprite between them, inside the label's rectangle.
        var labelRect = UiFixture.ScreenRect(s.Label.RectTransform);
        UiFixture.Near(new Rect(cx - 200 + 160, cy + 150 - 120, 220, 100), labelRect);
        var texts = cmds.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(new[] { "Gems ", "25" }, texts.Select(t => t.Text));
        var font = UiFont.Load(UiContent.DefaultFont);
        UiFixture.Near(labelRect.XMin, texts[0].P0.X);
        UiFixture.Near(labelRect.YMax, texts[0].P0.Y);
        // A text command uses its points differently from a quad: P0 is the top left of the run,
        // while P1 lies one font ascent lower, on the baseline.
        UiFixture.Near(labelRect.YMax - font.AscentAt(36), texts[0].P1.Y);
        Assert.Equal(36, texts[0].FontSize);
        Assert.Equal(UiContent.DefaultFont, texts[0].Font);
        var gem = Assert.Single(cmds, c => c.Texture == "common/spritesets/font_sprite_atlas.png");
        // The sprite starts where the measured width of "Gems " ends, trailing space included, and
        // the next run starts at the sprite's right edge.
        UiFixture.Near(labelRect.XMin + font.Measure("Gems ", 36), Box(gem).XMin);
        UiFixture.Near(Box(gem).XMax, texts[1].P0.X);
        Assert.Equal(new Vector2(0, 1), gem.Uv0);
        // U from 0 to 0.5 over the full V range picks the left half of the atlas.
        Assert.Equal(new Vector2(0.5f, 0), gem.Uv1);

        // Button: nine slices, 200x60 centred at the panel's bottom, 30 up, drawn last.
        var button = cmds.Skip(cmds.Count - 9).ToList();
        UiFixture.Near(new Rect(cx - 100, cy - 150 + 30, 200, 60), Union(button));
        Assert.All(button, c => Assert.Equal(s.ButtonImage.Color, c.Color));

        // Every quad in the painter's order: panel, picture, label sprite, button.
        int iPic = cmds.IndexOf(pic), iGem = cmds.IndexOf(gem);
        // The panel fills indices 0 to 8 and the button the last nine, so both single quads must
        // fall strictly between them.
        Assert.True(8 < iPic && iPic < iGem && iGem < cmds.Count - 9);
    }

    [Fact]
    public void GroupAlphaFadesTheDrawingAndMasksClipIt()
    {
        using var f = new UiFixture();
        var s = UiSample.Build();
        var group = s.Panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        s.Panel.GameObject.AddComponent<RectMask>();
        f.Host.Step();
        var list = new UiDrawList();
        f.Ui.CollectUi(list);
        // An upper limit rather than an equality, since an element whose own colour is partly
        // transparent ends below 0.5. The small margin absorbs float rounding.
        Assert.All(list.Commands.Where(c => c.Kind is UiDrawKind.Quad or UiDrawKind.Text), c => Assert.True(c.Color.A <= 0.5f + 1e-6f));
        var push = Assert.Single(list.Commands, c => c.Kind == UiDrawKind.PushClip);
        UiFixture.Near(new Rect(70, 330, 400, 300), push.Clip);
        Assert.Equal(UiDrawKind.PopClip, list.Commands[^1].Kind);
        // No step follows, so the new alpha must be picked up by the collection itself. Clearing
        // the list keeps the first pass out of the check.
        group.Alpha = 0;
        list.Clear();
        f.Ui.CollectUi(list);
        Assert.DoesNotContain(list.Commands, c => c.Kind is UiDrawKind.Quad or UiDrawKind.Text);
    }

    [Fact]
    public void WorldSpaceCanvasIsProjectedThroughTheMainCamera()
    {
        using var f = new UiFixture();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("world");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        go.Transform.Position = new Vector3(1, 0, 0);
        var img = new GameObject("img");
        img.Transform.SetParent(go.Transform, false);
        img.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        img.AddComponent<Image>();
        f.Host.Step();
        var list = new UiDrawList();
        f.Ui.CollectUi(list);
        var q = Assert.Single(list.Commands);
        // Half the 960-pixel height over the tangent of half a 60-degree field of view, divided by
        // the distance: about 83.1 pixels per unit.
        float ppu = 480 / MathF.Tan(30 * MathF.PI / 180) / 10; // pixels per world unit at 10 units
        // 100 canvas units at scale 0.01 make 1 world unit. Centred on x = 1, the image starts 0.5
        // units right of the screen centre, at about x 311.6, and 0.5 units below it, at about y
        // 438.4.
        UiFixture.Near(new Rect(270 + ppu * 0.5f, 480 - ppu * 0.5f, ppu, ppu), Box(q), 0.05f);
        // Behind the camera: not drawn.
        go.Transform.Position = new Vector3(0, 0, -20);
        list.Clear();
        f.Ui.CollectUi(list);
        Assert.Empty(list.Commands);
    }
}
