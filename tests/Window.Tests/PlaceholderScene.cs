/*
 * Builds a small scene in code. Source hands Build to a CodeSceneSource as a callback under a path
 * made from the game's name, and Build then creates the camera, the light, the shapes and an
 * object that plays sounds. Shape is the shared helper for the visible objects. The public
 * constants and fields hold the numbers Build uses, so a check of the drawn frame can use the same
 * ones. TapSound works by itself afterwards, looking at the touches in its Update.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Window.Tests;

/// <summary>
/// The scene a game runs until its own scenes exist: a camera, a directional light and a
/// sphere, a box and a cylinder standing on a plane, each in its own colour.
/// </summary>
public static class PlaceholderScene
{
    public static readonly Color Background = new(0.19f, 0.30f, 0.47f);
    public static readonly Color SphereColor = new(0.90f, 0.20f, 0.20f);
    public static readonly Color BoxColor = new(0.20f, 0.45f, 0.95f);
    public static readonly Color CylinderColor = new(0.95f, 0.80f, 0.15f);
    public static readonly Color PlaneColor = new(0.55f, 0.62f, 0.55f);

    public static readonly Vector3 CameraPosition = new(0, 5f, -11f);
    public static readonly Vector3 CameraTarget = new(0, 0.8f, 0);
    /// <summary>
    /// The centre height 0.9 is half of SphereDiameter, so the sphere just touches the ground at y
    /// 0. Change the two together.
    /// </summary>
    public static readonly Vector3 SpherePosition = new(-1.8f, 0.9f, 0);
    public const float SphereDiameter = 1.8f;
    /// <summary>
    /// The height 0.75 is half of BoxSize, which puts the bottom face on the ground.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(1.8f, 0.75f, 0);
    public const float BoxSize = 1.5f;
    public static readonly Vector3 CylinderPosition = new(0, 1.0f, 2.2f);
    /// <summary>Direction the light travels: down, away from the camera and slightly to the right.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    public static ISceneSource Source(string game) =>
        new CodeSceneSource().Add($"placeholder/{game}.scene", () => Build(game));

    public static void Build(string game)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget, Vector3.UnitY);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = Background;

        var light = new GameObject("Directional Light");
        light.Transform.Rotation = EulerMath.LookRotation(LightDirection, Vector3.UnitY);
        light.AddComponent<Light>().Intensity = 1f;

        Shape("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(4, 1, 4), PlaneColor);
        Shape("Sphere", PrimitiveShape.Sphere, SpherePosition, new Vector3(SphereDiameter), SphereColor);
        var box = Shape("Box", PrimitiveShape.Box, BoxPosition, new Vector3(BoxSize), BoxColor);
        // The turn is about the vertical axis alone, so the bottom face stays flat on the ground.
        box.Transform.Rotation = EulerMath.FromEuler(0, 30, 0);
        Shape("Cylinder", PrimitiveShape.Cylinder, CylinderPosition, new Vector3(1.2f, 1f, 1.2f), CylinderColor);

        new GameObject("Tap Sound").AddComponent<TapSound>();

        Log.Info($"placeholder scene of the {game} game: its own scenes are not built yet");
    }

    public const string TapSoundPath = "test/placeholder/sounds/tap.wav";

    /// <summary>Plays a short tone whenever a touch begins, so input and sound can be tried in the window.</summary>
    public sealed class TapSound : Component
    {
        public float Volume = 0.5f;
        public int Played;

        protected override void Update()
        {
            var touches = Input.Touches;
            // A held finger stays silent because only the Began phase counts. Two touches that
            // begin in the same frame play the tone twice and raise Played by 2.
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].Phase == TouchPhase.Began) { Audio.PlayOneShot(TapSoundPath, Volume); Played++; }
        }
    }

    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(shape);
        // Each shape gets a new material, so changing one colour at run time leaves the others
        // alone.
        r.Material = new Material { Name = name, Color = color };
        return go;
    }
}
