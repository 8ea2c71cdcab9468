using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>The two kinds of level-building block.</summary>
public enum BlockType { Hard = 0, Soft = 1 }

/// <summary>Per block type a look and a physics material, for authoring levels.</summary>
public class LevelResourceAPI : Component
{
    public Material[] VisualMaterials = [];
    public PhysicMaterial[] PhysicMaterials = [];

    public Material GetVisualMaterial(BlockType type) => VisualMaterials[(int)type];

    public PhysicMaterial GetPhysicMaterial(BlockType type)
    {
        return PhysicMaterials[(int)type];
    }
}

/// <summary>A level-building block: collects its renderers and colliders and gives them a look and a physics material.</summary>
public class Block : Component
{
    public MeshRenderer[] Renderers = [];
    public Collider[] Colliders = [];

    public void SetupBlock()
    {
        Renderers = GameObject.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        Colliders = GameObject.GetComponentsInChildren<Collider>(true).ToArray();
    }

    public void ApplyBlockType(Material material, PhysicMaterial physicMaterial)
    {
        foreach (var r in Renderers) r.Material = material;
        foreach (var c in Colliders) c.Material = physicMaterial;
    }
}
