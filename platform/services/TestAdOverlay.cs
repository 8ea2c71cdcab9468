/*
 * Puts the ad that LocalVideoAds is showing on a canvas and turns button presses into that ad's
 * outcome. Setting Ads subscribes to AdShown, whose handler records the ad and its start time and
 * builds the canvas if none is alive. After that Refresh, run from two engine callbacks, compares
 * the service's Current with the recorded ad and derives visibility, buttons and countdown from
 * the two. The buttons only call Skip or Watch; the canvas disappears when a later Refresh finds
 * that the ad is no longer current.
 */
using System.Globalization;
using System.Numerics;

namespace Korvane.Platform.Services;

/// <summary>
/// The local stand-in's test ad on screen: a canvas above every other that covers the whole
/// screen and takes all input while an ad is shown, with the placement, a countdown, a Skip
/// button for rewarded placements during the countdown and a Close button at its end. Skip
/// ends the show as skipped, Close as watched to the end; the outcome reaches the listeners
/// once, in a later frame. Ads that end by themselves (automatic modes) show the countdown only.
/// </summary>
public sealed class TestAdOverlay : EngineModule
{
    public const int SortOrder = 30000;
    /// <summary>Placements whose test ad can be skipped before its end.</summary>
    public static readonly HashSet<string> SkippablePlacements = new(StringComparer.Ordinal) { "rewardedVideo" };

    private LocalVideoAds? _ads;
    private PendingAd? _shownAd;
    private double _shownAt;
    /// <summary>
    /// Countdown value last written, in tenths of a second. The -1 matches no real value, since the
    /// time left is never below 0, so the first Refresh of an ad writes its text.
    /// </summary>
    private int _shownTenths = -1;
    private GameObject? _root;
    private TextLabel? _placement, _countdown;
    private GameObject? _skip, _close;

    public override int Order => 1000;

    /// <summary>
    /// Setting this moves the AdShown subscription from the old service to the new one. An ad the
    /// new service is already showing stays undrawn, because only the event records an ad in
    /// _shownAd.
    /// </summary>
    public LocalVideoAds? Ads
    {
        get => _ads;
        set
        {
            if (_ads == value) return;
            if (_ads is not null) _ads.AdShown -= OnAdShown;
            _ads = value;
            if (_ads is not null) _ads.AdShown += OnAdShown;
        }
    }

    /// <summary>The overlay's root while it exists (for tests and screenshots).</summary>
    public GameObject? Root => _root.Alive() ? _root : null;
    public Button? SkipButton => _skip.Alive() ? _skip!.GetComponent<Button>() : null;
    public Button? CloseButton => _close.Alive() ? _close!.GetComponent<Button>() : null;
    /// <summary>Real seconds left of the ad on screen (0 once it may be closed).</summary>
    public double SecondsLeft => _shownAd is null || _ads is null ? 0 : Math.Max(0, _ads.AutoSeconds - (Engine.Time.HostRealtime - _shownAt));

    private void OnAdShown(PendingAd ad)
    {
        // Recorded before Refresh runs, which hides the canvas for an ad other than this one.
        _shownAd = ad;
        _shownAt = Engine.Time.HostRealtime;
        _shownTenths = -1;
        Build();
        if (_placement is not null) _placement.SetPlainText($"placement \"{ad.PlacementId}\"");
        Refresh();
    }

    public override void OnUiEvents() => Refresh();
    public override void OnLateFrame() => Refresh();

    private void Refresh()
    {
        var ad = _ads?.Current;
        // The canvas hides itself here, not in the button handlers, so ads that end by themselves
        // take the same path as those ended by a press.
        if (ad is null || ad != _shownAd)
        {
            if (_root.Alive() && _root!.ActiveSelf) _root.SetActive(false);
            if (ad is null) _shownAd = null;
            return;
        }
        if (!_root.Alive()) Build();
        if (!_root!.ActiveSelf) _root.SetActive(true);
        double left = SecondsLeft;
        bool over = left <= 0;
        bool manual = _ads!.Mode == LocalAdMode.Manual;
        Show(_skip, manual && !over && SkippablePlacements.Contains(ad.PlacementId));
        Show(_close, manual && over);
        // Rounded up, so 2.34 s left gives 24 and reads "2.4", and 0.04 s still reads "0.1"; zero
        // tenths appears only once the ad is over. An unchanged value returns early and leaves the
        // label alone.
        int tenths = (int)Math.Ceiling(left * 10);
        if (tenths == _shownTenths || _countdown is null) return;
        _shownTenths = tenths;
        _countdown.Text = over ? (manual ? "the ad has ended" : "") : "ends in " + (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    private static void Show(GameObject? go, bool on)
    {
        // Touches the object only on a real change, as Refresh calls this repeatedly while an ad
        // is up.
        if (go.Alive() && go!.ActiveSelf != on) go.SetActive(on);
    }

    private void Build()
    {
        // One canvas serves successive ads and is built again only after its root has been
        // destroyed; KeepAcrossScenes below lets it outlive a scene change.
        if (_root.Alive()) return;
        var root = new GameObject("Test ad");
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();
        SceneManager.KeepAcrossScenes(root);

        var back = Element<Image>(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        Text(root, "Title", "TEST AD", 130, new Vector2(0, 330));
        _placement = Text(root, "Placement", "", 54, new Vector2(0, 170));
        _countdown = Text(root, "Countdown", "", 64, new Vector2(0, 40));
        // Both handlers look up the current ad when pressed, so buttons built once also work for
        // later ads, and a press with no ad does nothing.
        _skip = ButtonOf(root, "Skip", "SKIP", new Color(0.45f, 0.45f, 0.5f), () => _ads?.Current?.Skip());
        _close = ButtonOf(root, "Close", "CLOSE", new Color(0.25f, 0.75f, 0.37f), () => _ads?.Current?.Watch());
        _root = root;
    }

    private static T Element<T>(GameObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    private static TextLabel Text(GameObject parent, string name, string text, float size, Vector2 pos)
    {
        // The box height follows the font size: 130 gives 208 units.
        var label = Element<TextLabel>(parent, name, new Vector2(0.5f), new Vector2(0.5f), pos, new Vector2(1000, size * 1.6f));
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Both buttons get the same place and size, which works because Refresh shows Skip only before
    /// the end and Close only after it. They start inactive until Refresh turns one on.
    /// </summary>
    private static GameObject ButtonOf(GameObject parent, string name, string caption, Color color, Action onClick)
    {
        var image = Element<Image>(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -260), new Vector2(520, 150));
        image.Sprite = UiContent.LoadSprite("common/ui/panel.png", new Vector4(12, 12, 12, 12));
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Element<TextLabel>(image.GameObject, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.Text = caption;
        label.FontSize = 64;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        // The caption covers the whole button, so it must not take the press meant for the image
        // beneath.
        label.RaycastTarget = false;
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    /// <summary>
    /// Goes through the setter so that the service drops its reference to this overlay's handler.
    /// </summary>
    public override void OnShutdown() => Ads = null;
}
