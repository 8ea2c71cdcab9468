using System.Numerics;

namespace Korvane.Platform;

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen (its size is the screen divided by
/// the scale factor); a world-space canvas is a rectangle in the scene, projected through the main
/// camera (or its own event camera). Canvases are drawn and hit in sort order, overlays above.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortOrder;
    /// <summary>World-space canvases: the camera that projects and hit-tests it (the main camera when none).</summary>
    public Camera? WorldCamera;

    internal float ScaleFactorValue = 1f;
    internal long Registration;

    /// <summary>Outermost canvas: not nested in another canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) root = c;
            return root;
        }
    }

    /// <summary>Canvas units to screen pixels (overlay); set from the scaler.</summary>
    public float ScaleFactor => RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? ScaleFactorValue : 1f;

    /// <summary>Size of an overlay canvas in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var e = Engine.Current;
            float w = e?.Screen.Width ?? 0, h = e?.Screen.Height ?? 0;
            var scaler = GetComponent<CanvasScaler>();
            ScaleFactorValue = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(w, h) : 1f;
            if (ScaleFactorValue <= 0) ScaleFactorValue = 1;
            return new Vector2(w, h) / ScaleFactorValue;
        }
    }

    public Camera? EventCamera => RenderMode == CanvasRenderMode.WorldSpace ? (WorldCamera.Alive() && WorldCamera!.IsActiveAndEnabled ? WorldCamera : Camera.Main) : null;

    private Vector2 _size, _pivot;
    private Matrix4x4 _world;
    private Camera? _camera;

    /// <summary>Takes this frame's screen size, scale, pivot, placement and camera for the conversions below.</summary>
    internal void Prepare()
    {
        _size = CanvasSize;
        _pivot = GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f);
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            _world = Transform.LocalToWorldMatrix;
            _camera = EventCamera;
            Depth = _camera is null ? 0 : Vector3.Transform(_world.Translation, _camera.WorldToCamera).Z;
        }
    }

    /// <summary>World-space canvases: distance of the canvas along the camera's view axis at the last preparation.</summary>
    internal float Depth;

    /// <summary>A world-space canvas seen from behind (its front faces the -z side of its object, towards a camera looking along +z).</summary>
    internal bool IsReversed()
    {
        if (RenderMode != CanvasRenderMode.WorldSpace || !_camera.Alive()) return false;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, _world);
        var toCanvas = _world.Translation - _camera!.Transform.Position;
        return Vector3.Dot(normal, toCanvas) < 0;
    }

    /// <summary>A canvas-space point (relative to the root's pivot) in screen pixels; false behind the camera. Uses the last <see cref="Prepare"/>.</summary>
    internal bool CanvasToScreen(Vector2 p, out Vector2 screen)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            screen = (p + _size * _pivot) * ScaleFactorValue;
            return true;
        }
        var cam = _camera;
        if (!cam.Alive()) { screen = default; return false; }
        var world = Vector3.Transform(new Vector3(p, 0), _world);
        var s = cam!.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > cam.NearClipPlane * 0.5f;
    }

    /// <summary>The canvas-space point under a screen point (for world canvases, where the camera's ray meets its plane).</summary>
    public bool ScreenToCanvas(Vector2 screen, Camera? camera, out Vector2 p)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var size = CanvasSize;
            var pivot = GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f);
            p = screen / ScaleFactorValue - size * pivot;
            return true;
        }
        p = default;
        var cam = camera ?? EventCamera;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var m = Transform.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float den = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(den) < 1e-6f) return false;
        float dist = Vector3.Dot(origin - ray.Origin, normal) / den;
        if (dist < 0) return false;
        var hit = ray.GetPoint(dist);
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var local = Vector3.Transform(hit, inv);
        p = new Vector2(local.X, local.Y);
        return true;
    }

    protected internal override void OnEnable() => Engine.Require().Module<UiModule>().Register(this);
    protected internal override void OnDisable() => Engine.Current?.FindModule<UiModule>()?.Unregister(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales an overlay canvas: a constant factor, or by the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the UI is authored for; may change at run time (the next layout uses it).</summary>
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight;
    /// <summary>ConstantPixelSize: the factor itself.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X), lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>The hit tester of one canvas: while it is off, no element of the canvas receives pointer events.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics facing away from the camera are not hit (world-space canvases).</summary>
    public bool IgnoreReversedGraphics = true;
}

/// <summary>Opacity and interaction of a subtree, combined with the groups above unless told to ignore them.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the hits of its subtree to its rectangle.</summary>
public sealed class RectMask : Component
{
}
