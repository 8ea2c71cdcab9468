using System.Numerics;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The one place where the world frame (x right, y up, z forward, left-handed) meets the
/// graphics library's right-handed frame: z is mirrored. Everything the renderer hands to
/// raylib goes through here; nothing outside the renderer sees raylib's frame.
/// </summary>
public static class WorldFrame
{
    /// <summary>The mirror of z, its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRender(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// Model matrix in the render frame (row-vector convention) of a world-frame local-to-world
    /// matrix: mirror, apply, mirror back. Its determinant keeps the sign of the world one, so
    /// the winding of a mesh converted with <see cref="ToRender"/> is kept.
    /// </summary>
    public static Matrix4x4 ModelToRender(in Matrix4x4 localToWorld) => Mirror * localToWorld * Mirror;

    /// <summary>raylib reads matrices column-major: the transpose of System.Numerics' row-vector matrices.</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The camera's eye, target and up in the render frame.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) CameraToRender(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (ToRender(position), ToRender(position + forward), ToRender(up));
    }

    /// <summary>Screen pixels with origin bottom-left (y up) to raylib's window pixels (origin top-left, y down); its own inverse.</summary>
    public static Vector2 FlipY(Vector2 p, float height) => new(p.X, height - p.Y);

    /// <summary>
    /// Normalised device coordinates of a world point as raylib's 3D mode computes them
    /// (right-handed look-at and perspective): x in [-1, 1] left to right, y bottom to top.
    /// Used to check the conversion without a window.
    /// </summary>
    public static Vector3 ProjectToNdc(Vector3 world, Vector3 cameraPosition, Quaternion cameraRotation, float fovDegrees, float aspect, float near, float far)
    {
        var (eye, target, up) = CameraToRender(cameraPosition, cameraRotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, aspect, near, far);
        var clip = Vector4.Transform(new Vector4(ToRender(world), 1), view * proj);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
