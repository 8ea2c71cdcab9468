using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A small sample canvas (a sliced panel, an image, a text with an inline sprite and a button),
/// used by the draw-list test, the window test and the benchmark to check drawing against layout.
/// </summary>
public static class UiSample
{
    public sealed record Parts(Canvas Canvas, Image Panel, Image Picture, TextLabel Label, Button Button, Image ButtonImage);

    /// <summary>Builds it on an overlay canvas of constant pixel size: a 400x300 panel centred, the other parts inside it.</summary>
    public static Parts Build(int sortOrder = 0)
    {
        var root = new GameObject("SampleCanvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        root.AddComponent<GraphicRaycaster>();

        var panel = Element<Image>(root.Transform, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        panel.Sprite = UiContent.LoadSprite("common/ui/panel.png", new Vector4(12, 12, 12, 12));
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.15f, 0.2f, 0.35f);

        var picture = Element<Image>(panel.Transform, "Picture", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 100));
        picture.RectTransform.Pivot = new Vector2(0, 1);
        picture.Sprite = UiContent.LoadSprite("common/ui/circle.png");
        picture.Color = new Color(1, 0.8f, 0.1f);

        var label = Element<TextLabel>(panel.Transform, "Label", new Vector2(0, 1), new Vector2(1, 1), new Vector2(70, -20), new Vector2(-180, 100));
        label.RectTransform.Pivot = new Vector2(0.5f, 1);
        label.FontSize = 36;
        label.Color = Color.White;
        label.Text = "Gems <sprite=\"font_sprite_atlas\" index=0>25";

        var buttonImage = Element<Image>(panel.Transform, "Button", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 60));
        buttonImage.RectTransform.Pivot = new Vector2(0.5f, 0);
        buttonImage.Sprite = panel.Sprite;
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = new Color(0.2f, 0.7f, 0.3f);
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        return new Parts(canvas, panel, picture, label, button, buttonImage);
    }

    private static T Element<T>(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return go.AddComponent<T>();
    }
}
