/*
 * Runs a headless engine whose scene is made by Build and gives tests handles to its camera and
 * controller. The constructor registers Build as the scene's maker, Host.Start runs it, which
 * fills Camera and Controller, and one frame follows before a test gets the rig. Tests then act
 * through Host, Camera or Controller and advance time with Step. Disposing the rig disposes the
 * host.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Chess.Tests;

/// <summary>
/// A small chess camera scene built in code, run headless: a camera at the root with the rig, a
/// look-at target, a look-at box and a full-screen touch area with the pointer controller.
/// </summary>
public sealed class ChessRig : IDisposable
{
    public sealed record Setup
    {
        public Vector3 Target { get; init; } = Vector3.Zero;
        public Vector3 BoxCenter { get; init; } = Vector3.Zero;
        public Vector3 BoxSize { get; init; } = new(10, 2, 10);
        /// <summary>Start pose of the camera: pitch (x) and yaw (y) in degrees.</summary>
        public float Pitch { get; init; } = 45;
        public float Yaw { get; init; }
        public float Distance { get; init; } = 25;
        public float DistanceMin { get; init; } = 15;
        public float DistanceMax { get; init; } = 35;
        public float VerticalAngleMin { get; init; } = 10;
        public float VerticalAngleMax { get; init; } = 80;
        public int Width { get; init; } = 540;
        public int Height { get; init; } = 960;
    }

    public HeadlessHost Host { get; }
    public ChessCamera Camera { get; private set; } = null!;
    /// <summary>
    /// Stays null when the rig is built with withController: false, despite its non-nullable type.
    /// </summary>
    public ChessCameraController Controller { get; private set; } = null!;
    public Transform CameraTransform => Camera.Transform;

    public ChessRig(Setup? setup = null, bool withController = true)
    {
        var s = setup ?? new Setup();
        Host = new HeadlessHost(new CodeSceneSource().Add("rig", () => Build(s, withController)), width: s.Width, height: s.Height);
        Host.Start();
        Host.Step();
    }

    private void Build(Setup s, bool withController)
    {
        new GameObject("Chess").AddComponent<ChessAPI>();
        var target = new GameObject("Board centre");
        target.Transform.Position = s.Target;
        var box = new GameObject("Look-at box");
        box.Transform.Position = s.BoxCenter;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = s.BoxSize;
        collider.IsTrigger = true;

        var cam = new GameObject("Main Camera");
        cam.Transform.LocalRotation = EulerMath.FromEuler(s.Pitch, s.Yaw, 0);
        // Backs away from the target along the view direction, so the authored pose agrees with
        // Distance. With pitch 45, yaw 0 and distance 25 the camera stands near (0, 17.7, -17.7).
        cam.Transform.LocalPosition = s.Target - s.Distance * cam.Transform.Forward;
        cam.AddComponent<Camera>();
        Camera = cam.AddComponent<ChessCamera>();
        Camera.Target = target.Transform;
        Camera.BoxCollider = collider;
        Camera.Distance = s.Distance;
        Camera.DistanceMin = s.DistanceMin;
        Camera.DistanceMax = s.DistanceMax;
        Camera.VerticalAngleMin = s.VerticalAngleMin;
        Camera.VerticalAngleMax = s.VerticalAngleMax;

        // Without the controller there is no canvas or touch area either, so pointer input has
        // nothing to hit.
        if (!withController) return;
        var canvas = new GameObject("Touch");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var area = new GameObject("Touch area");
        area.Transform.SetParent(canvas.Transform, false);
        var rt = area.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the area over the whole canvas,
        // whatever Width and Height are.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // The image is fully transparent but still gives the raycaster a graphic to hit, which is
        // how touches reach the controller on the same object.
        area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        Controller = area.AddComponent<ChessCameraController>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The camera's distance from the point it looks at (after the glide).</summary>
    public float SeenDistance => Vector3.Distance(CameraTransform.Position, Camera.TargetSmoothPosition);

    public void Dispose() => Host.Dispose();
}
