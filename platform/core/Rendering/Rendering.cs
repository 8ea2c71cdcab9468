using System.Numerics;

namespace Korvane.Platform;

public enum PrimitiveShape { None, Sphere, Box, Cylinder, Plane, Capsule, Quad }

/// <summary>A mesh: a primitive shape, or triangles registered in code or loaded from content.</summary>
public sealed class Mesh : Asset
{
    public PrimitiveShape Primitive { get; init; }
    public Vector3[] Vertices { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public int[] Triangles { get; init; } = [];
    /// <summary>
    /// Triangle index lists of the submeshes, one per material slot; empty for a mesh of one
    /// submesh, whose triangles are <see cref="Triangles"/>.
    /// </summary>
    public int[][] SubMeshes { get; init; } = [];
    /// <summary>Number of submeshes (at least 1).</summary>
    public int SubMeshCount => SubMeshes.Length == 0 ? 1 : SubMeshes.Length;
    /// <summary>The triangle indices of one submesh.</summary>
    public int[] SubMeshTriangles(int index) => SubMeshes.Length == 0 ? Triangles : SubMeshes[index];
    /// <summary>Local bounds (centre and full size).</summary>
    public Vector3 BoundsCenter { get; init; }
    public Vector3 BoundsSize { get; init; } = Vector3.One;

    private static readonly Dictionary<PrimitiveShape, Mesh> Primitives = new();

    /// <summary>The shared unit primitive: sphere of diameter 1, unit box, cylinder of height 2 and diameter 1, 10×10 plane.</summary>
    public static Mesh Of(PrimitiveShape shape)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(shape, out var m))
            {
                var size = shape switch
                {
                    PrimitiveShape.Cylinder => new Vector3(1, 2, 1),
                    PrimitiveShape.Capsule => new Vector3(1, 2, 1),
                    PrimitiveShape.Plane => new Vector3(10, 0, 10),
                    PrimitiveShape.Quad => new Vector3(1, 1, 0),
                    _ => Vector3.One,
                };
                Primitives[shape] = m = new Mesh { Name = shape.ToString(), Primitive = shape, BoundsSize = size };
            }
            return m;
        }
    }
}

/// <summary>A surface look: a main colour and named colour properties (outline, emission, tints).</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    public const string MainColor = "_Color";

    public Material() { }
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        Texture = source.Texture;
    }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>Drawn with alpha blending after the opaque objects.</summary>
    public bool Transparent { get; set; }
    public bool Unlit { get; set; }
    /// <summary>Image drawn on the surface (content path), tinted by the colour; null for a plain colour.</summary>
    public string? Texture { get; set; }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || name == MainColor;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>Name of the tint property, which multiplies the main colour (alpha included) where it is set.</summary>
    public const string TintColor = "_TintColor";

    /// <summary>
    /// Name of the property holding the texture's tiling (repeats across and along, as red and
    /// green) and offset (blue and alpha), applied to the texture coordinates where it is set.
    /// </summary>
    public const string TextureTiling = "_MainTex_ST";

    /// <summary>The texture's tiling (x, y) and offset (z, w): (1, 1, 0, 0) unless set.</summary>
    public System.Numerics.Vector4 TextureScaleOffset =>
        _colors.TryGetValue(TextureTiling, out var t) ? new System.Numerics.Vector4(t.R, t.G, t.B, t.A) : new System.Numerics.Vector4(1, 1, 0, 0);

    /// <summary>The colour the surface is drawn with: the main colour, times the tint where there is one.</summary>
    public Color DrawnColor => _colors.TryGetValue(TintColor, out var tint) ? Color * tint : Color;
}

/// <summary>Draws a mesh with a list of materials at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material[] Materials = [];
    public bool CastShadows = true;

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null) { Materials = []; return; }
            if (Materials.Length == 0) Materials = [value];
            else Materials[0] = value;
        }
    }

    /// <summary>An own copy of the first material, so a change here touches no other renderer.</summary>
    public Material? OwnMaterial
    {
        get
        {
            if (Materials.Length == 0) return null;
            if (!_ownCopy) { Materials = (Material[])Materials.Clone(); Materials[0] = new Material(Materials[0]); _ownCopy = true; }
            return Materials[0];
        }
    }

    private bool _ownCopy;

    /// <summary>World-space bounds (centre, full size) from the mesh bounds and the transform.</summary>
    public (Vector3 Center, Vector3 Size) Bounds
    {
        get
        {
            var m = Mesh ?? Mesh.Of(PrimitiveShape.Box);
            var t = Transform;
            var c = t.TransformPoint(m.BoundsCenter);
            var half = m.BoundsSize * t.LossyScale * 0.5f;
            var q = t.Rotation;
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), q));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), q));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), q));
            return (c, (ax + ay + az) * 2);
        }
    }
}

/// <summary>One outlined piece: a renderer and the index of one of its submeshes.</summary>
public readonly record struct OutlineTarget(MeshRenderer Renderer, int SubMesh);

/// <summary>
/// Draws an outline around each target (renderer, submesh) while its object is active; targets
/// whose renderer is destroyed or inactive are skipped. The look (colour, width in pixels) is
/// this component's.
/// </summary>
public sealed class OutlineRenderer : Component
{
    public Color OutlineColor = new(1f, 0.85f, 0.2f, 1f);
    public float Width = 3f;
    public readonly List<OutlineTarget> Targets = new();

    private static List<OutlineRenderer> All => Engine.Require().OutlineList;
    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
    /// <summary>The enabled outline renderers of the running engine.</summary>
    public static IReadOnlyList<OutlineRenderer> AllEnabled => All;
}

public enum LightKind { Directional, Point }

/// <summary>A light for the lit shader: the scene's directional light, or a point light.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Shadows = true;
}

public enum CameraClear { SolidColor, Skybox, Nothing }

/// <summary>A perspective (or orthographic) camera. The main camera is the first enabled one marked main.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public bool IsMain = true;
    public int Depth;
    /// <summary>Layers drawn, one bit a layer.</summary>
    public int CullingMask = -1;

    private static List<Camera> Cameras => Engine.Require().CameraList;

    protected internal override void OnEnable() => Cameras.Add(this);
    protected internal override void OnDisable() => Cameras.Remove(this);

    /// <summary>The enabled main camera with the lowest depth, or none.</summary>
    public static Camera? Main
    {
        get
        {
            if (Engine.Current is null) return null;
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsMain && c.IsActiveAndEnabled && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Cameras;

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>View matrix (world to camera, camera looking along its +z) in the row-vector convention.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv);
            return inv;
        }
    }

    /// <summary>Screen pixel (origin bottom-left) of a world point; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCamera);
        float w = Screen.Width, h = Screen.Height;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * Aspect;
            return new Vector3((local.X / halfW * 0.5f + 0.5f) * w, (local.Y / halfH * 0.5f + 0.5f) * h, local.Z);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * t * Aspect), ny = local.Y / (local.Z * t);
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = screen.X / w * 2 - 1, ny = screen.Y / h * 2 - 1;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * Aspect;
            var origin = Transform.Position + Vector3.Transform(new Vector3(nx * halfW, ny * halfH, NearClipPlane), rot);
            return new Ray(origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(nx * t * Aspect, ny * t, 1), rot));
        return new Ray(Transform.Position, dir);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (along == 0 ? screen.Z : screen.Z / along);
    }
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
