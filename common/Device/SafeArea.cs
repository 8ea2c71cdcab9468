/*
 * Turns the screen's safe area into anchor fractions for one UI rectangle. On start the component
 * settles on landscape or portrait, stores the safe area reported at that moment in the matching
 * field, and has Apply write the anchors from it. The orientation event fires last, so its
 * listeners run after the anchors have been handled. Nothing here runs again on a later rotation
 * or resize.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane;

public enum SafeAreaMode { Autorotate = 0, Portrait = 1, Landscape = 2 }

/// <summary>Fits one UI rectangle's anchors to the screen's safe area, once, when first active.</summary>
public class SafeArea : Component
{
    public SafeAreaMode Mode = SafeAreaMode.Autorotate;
    public RectTransform? RT;
    /// <summary>Fixed insets in place of the screen's safe area, to try a layout on a screen without one.</summary>
    public bool FixedSafeArea;
    public bool Logging;

    public static SafeArea? Instance { get; private set; }
    /// <summary>
    /// Raised once from each component's Start, even when RT is null; a handler added after that
    /// misses the call.
    /// </summary>
    public static Action<bool>? OrientationChangedEvent;

    public bool Landscape { get; private set; }

    private bool _LandscapeAssigned;
    private Rect _LandscapeRect;
    private bool _PortraitAssigned;
    private Rect _PortraitRect;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer component may have taken over Instance in its own Awake, so only the current
        // holder clears it.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        switch (Mode)
        {
            case SafeAreaMode.Landscape: Landscape = true; break;
            case SafeAreaMode.Portrait: Landscape = false; break;
            default:
                bool editor = Engine.Current?.Screen.IsEditor == true;
                // The editor goes by window shape, where a square counts as portrait; elsewhere
                // any orientation but the two landscape ones does.
                Landscape = editor
                    ? Screen.Width > Screen.Height
                    : Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
                break;
        }
        if (Landscape)
        {
            if (!_LandscapeAssigned) { _LandscapeRect = Screen.SafeArea; _LandscapeAssigned = true; }
            Apply(true, true);
        }
        else
        {
            if (!_PortraitAssigned) { _PortraitRect = Screen.SafeArea; _PortraitAssigned = true; }
            Apply(false, true);
        }
        OrientationChangedEvent?.Invoke(Landscape);
    }

    private void Apply(bool horizontal, bool vertical)
    {
        if (RT is null) return;
        if (FixedSafeArea)
        {
            // Landscape insets both sides and the lower edge by 5%; portrait keeps full width and
            // insets 3.5% at each end.
            if (horizontal && vertical) { RT.AnchorMin = new Vector2(0.05f, 0.05f); RT.AnchorMax = new Vector2(0.95f, 1.0f); }
            else { RT.AnchorMin = new Vector2(0, 0.035f); RT.AnchorMax = new Vector2(1.0f, 0.965f); }
            return;
        }
        var r = Landscape ? _LandscapeRect : _PortraitRect;
        float w = Screen.Width, h = Screen.Height;
        // Portrait ignores side insets, so the rectangle spans the full width.
        if (!horizontal) { r.X = 0; r.Width = w; }
        if (!vertical) { r.Y = 0; r.Height = h; }
        // A minimised window has no extent to take fractions of: leave the anchors as they are.
        if (w <= 0 || h <= 0) return;
        // On a 1080 x 2400 portrait screen, a safe area with Y 120 and height 2160 gives anchors
        // (0, 0.05) to (1, 0.95).
        RT.AnchorMin = new Vector2(r.X / w, r.Y / h);
        RT.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
        if (Logging)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                GameObject.Name, r.X, r.Y, r.Width, r.Height, (int)w, (int)h));
    }
}
