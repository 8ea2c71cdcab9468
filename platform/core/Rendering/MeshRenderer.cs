using System.Numerics;

namespace Korvane.Platform;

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
