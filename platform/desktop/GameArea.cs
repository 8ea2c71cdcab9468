using System.Numerics;
using Raylib_cs;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Where the game draws in the window, in window pixels from the top-left. The games are laid
/// out for a portrait phone or tablet, so a window wider than the device's portrait shape gets a
/// centred area of that shape at the window's full height, with dark bars beside it; any other
/// window is the game's screen whole. The engine's screen is the area: its size, its density,
/// the pointer's coordinates (from the area's bottom-left).
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    /// <summary>The widest shape, width over height, a portrait phone screen takes (9:16).</summary>
    public const float PhoneShape = 9f / 16f;
    /// <summary>The same for a tablet (3:4).</summary>
    public const float TabletShape = 3f / 4f;

    /// <summary>The colour of the bars beside the area.</summary>
    public static readonly Raylib_cs.Color BarColor = new(12, 12, 14, 255);

    public bool Whole => Width == WindowWidth && Height == WindowHeight;

    /// <summary>The area's bottom edge in GL's frame (y up from the window's bottom).</summary>
    public int GlY => WindowHeight - Y - Height;

    public static GameArea WholeWindow(int width, int height) => new(0, 0, width, height, width, height);

    public static float PortraitShape(DeviceKind kind) => kind == DeviceKind.Tablet ? TabletShape : PhoneShape;

    /// <summary>The area of a window of this size for a device of this kind.</summary>
    public static GameArea Fit(int windowWidth, int windowHeight, DeviceKind kind)
    {
        float shape = PortraitShape(kind);
        int width = Math.Max(1, (int)MathF.Round(windowHeight * shape));
        if (windowWidth <= width) return WholeWindow(windowWidth, windowHeight);
        return new((windowWidth - width) / 2, 0, width, windowHeight, windowWidth, windowHeight);
    }

    /// <summary>A window point (top-left origin) in the area's frame, still from the top-left.</summary>
    public Vector2 FromWindow(Vector2 windowPoint) => windowPoint - new Vector2(X, Y);

    /// <summary>
    /// Draws from here on into the area alone: the viewport, a 2D frame of the area's pixels and
    /// a scissor that keeps every clear and draw off the bars. Nothing to do for a whole window.
    /// </summary>
    internal void Apply()
    {
        if (Whole) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(X, GlY, Width, Height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Width, Height, 0, 0, 1));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(X, GlY, Width, Height);
    }

    /// <summary>Back to the whole window (before the frame ends or something is drawn off the area).</summary>
    internal void Release()
    {
        if (Whole) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, WindowWidth, WindowHeight, 0, 0, 1));
    }

    /// <summary>
    /// raylib's 3D mode takes its aspect from the whole window; drawn into the area, the scene's
    /// projection is made again with the area's aspect.
    /// </summary>
    internal void FixProjection(in Camera3D camera)
    {
        if (Whole) return;
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        double aspect = Width / (double)Math.Max(1, Height);
        double top = camera.Projection == CameraProjection.Perspective ? near * Math.Tan(camera.FovY * 0.5 * Math.PI / 180) : camera.FovY / 2.0;
        double right = top * aspect;
        var projection = camera.Projection == CameraProjection.Perspective
            ? Raymath.MatrixFrustum(-right, right, -top, top, near, far)
            : Raymath.MatrixOrtho(-right, right, -top, top, near, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
    }
}
