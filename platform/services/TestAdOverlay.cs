using System.Numerics;

namespace Korvane.Platform.Services;

/// <summary>
/// Draws the local stand-in's test ad over the whole screen while one is shown, with the time
/// left. It only draws: the ad ends by itself, or through <see cref="PendingAd.Watch"/> and
/// <see cref="PendingAd.Skip"/> from whoever offers buttons for them.
/// </summary>
public sealed class TestAdOverlay : EngineModule, IDrawSource
{
    public override int Order => 1000;

    public LocalVideoAds? Ads { get; set; }
    private PendingAd? _shownAd;
    private float _shownAt;

    public void CollectBillboards(List<WorldBillboard> into) { }

    public void CollectUi(UiDrawList into)
    {
        var ad = Ads?.Current;
        if (ad is null) { _shownAd = null; return; }
        float now = Engine.Time.RealtimeSinceStartup;
        if (_shownAd != ad) { _shownAd = ad; _shownAt = now; }
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        into.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad,
            P0 = new Vector2(0, 0), P1 = new Vector2(w, 0), P2 = new Vector2(w, h), P3 = new Vector2(0, h),
            Uv1 = Vector2.One,
            Color = new Color(0.08f, 0.08f, 0.1f, 0.96f),
        });
        float size = MathF.Max(18, h / 24);
        double left = Math.Max(0, Ads!.AutoSeconds - (now - _shownAt));
        Text(into, "TEST AD", new Vector2(w * 0.1f, h * 0.62f), size * 1.6f);
        Text(into, $"placement \"{ad.PlacementId}\"", new Vector2(w * 0.1f, h * 0.54f), size);
        Text(into, $"ends in {left:0.0} s", new Vector2(w * 0.1f, h * 0.48f), size);
    }

    private static void Text(UiDrawList into, string text, Vector2 topLeft, float size) => into.Add(new UiDrawCommand
    {
        Kind = UiDrawKind.Text,
        P0 = topLeft,
        Text = text,
        FontSize = size,
        Color = Color.White,
    });
}
