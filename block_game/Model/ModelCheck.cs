using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>What a model is checked against: the building camera's view and the spawn points' drop areas.</summary>
public sealed record BuildingView(Camera Camera, Vector3 CameraPosition, Quaternion CameraRotation, IReadOnlyList<Vector3> SpawnPoints, float DistanceMin, float DistanceMax)
{
    /// <summary>The view of a started persistent scene: the main camera at its building pose, the world's spawn points, the orbit's zoom range.</summary>
    public static BuildingView Of(BlockWorld world)
    {
        var cam = world.OrbitCamera?.GetComponent<Camera>() ?? Camera.Main ?? throw new InvalidOperationException("no main camera");
        var (pos, rot) = world.BuildingCameraPose;
        return new BuildingView(cam, pos, rot, world.Points.Select(p => p.Position).ToArray(),
            world.OrbitCamera?.DistanceMin ?? 15f, world.OrbitCamera?.DistanceMax ?? 35f);
    }
}

/// <summary>
/// The rules a level's model must keep for the level to be winnable and playable: one model root,
/// groups that do not nest, each with parts and waves 0 to its highest without a gap, required
/// groups of the same model without a cycle, parts that can be matched by identity, the part
/// count the level list shows, everything inside the building camera's view and clear of the
/// spawn points' drop areas, and a preview distance inside the zoom range.
/// </summary>
public static class ModelCheck
{
    /// <summary>How far the drop offsets reach around a spawn point (x and z from -2 to 1) plus half a brick.</summary>
    public const float DropReachLow = 2.5f, DropReachHigh = 1.5f;

    /// <summary>The problems of the models among the open scene's root objects (before set-up); empty when it is sound.</summary>
    public static List<string> Check(IEnumerable<GameObject> roots, int expectedParts, BuildingView? view)
    {
        var problems = new List<string>();
        var models = roots.Select(r => r.GetComponentsInChildren<BlockScene>(true)).SelectMany(x => x).ToList();
        if (models.Count != 1)
        {
            problems.Add($"the scene holds {models.Count} models (BlockScene), not 1");
            if (models.Count == 0) return problems;
        }
        var model = models[0];
        var groups = model.GameObject.GetComponentsInChildren<BlockGroup>(true);
        var groupSet = new HashSet<BlockGroup>(groups);
        if (groups.Count == 0) problems.Add("the model has no groups");
        int total = 0;
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            string gname = $"group '{g.GameObject.Name}'";
            if (!g.GameObject.ActiveSelf) problems.Add($"{gname} is inactive");
            if (g.Transform.Parent?.GetComponentInParent<BlockGroup>(true) is { } outer)
                problems.Add($"{gname} lies inside group '{outer.GameObject.Name}'");
            var parts = g.GameObject.GetComponentsInChildren<BlockPart>(true);
            if (parts.Count == 0) { problems.Add($"{gname} has no parts"); continue; }
            var orders = new SortedSet<int>(parts.Select(p => p.Order));
            if (orders.Min < 0) problems.Add($"{gname} has a part of negative order {orders.Min}");
            for (int o = 0; o <= orders.Max; o++)
                if (!orders.Contains(o)) { problems.Add($"{gname} has no part of order {o} (its waves run to {orders.Max})"); break; }
            foreach (var r in g.RequiredGroups)
            {
                if (r is null) problems.Add($"{gname} requires a group that does not exist");
                else if (!groupSet.Contains(r)) problems.Add($"{gname} requires group '{r.GameObject.Name}' of another model");
            }
            foreach (var p in parts)
            {
                total++;
                string pname = $"{gname} part '{p.GameObject.Name}'";
                var renderer = p.GetComponent<MeshRenderer>();
                if (renderer?.Mesh is null || string.IsNullOrEmpty(renderer.Mesh.Name)) problems.Add($"{pname} has no named mesh");
                else if (renderer.Materials.Length != renderer.Mesh.SubMeshCount) problems.Add($"{pname} has {renderer.Materials.Length} materials for {renderer.Mesh.SubMeshCount} submeshes");
                if (renderer is not null && renderer.Materials.Any(m => m is null || string.IsNullOrEmpty(m.Name))) problems.Add($"{pname} has an unnamed material");
                if (p.GetComponent<Rigidbody>() is not { IsKinematic: true, UseGravity: false }) problems.Add($"{pname} has no still body (kinematic, no gravity)");
                if (p.GetComponent<BoxCollider>() is null) problems.Add($"{pname} has no box collider");
                if (!p.GameObject.ActiveSelf || p.GameObject.Layer != 0) problems.Add($"{pname} must be active on layer 0");
                var id = p.ID.Length > 0 ? p.ID : BlockPart.BuildID(renderer, p.Transform.LocalScale.X);
                ids[id] = ids.GetValueOrDefault(id) + 1;
            }
        }
        if (FindCycle(groups) is { } cycle) problems.Add("required groups form a cycle: " + cycle);
        if (total != expectedParts) problems.Add($"the model has {total} parts, the level list shows {expectedParts}");
        if (view is not null) CheckView(model, view, problems);
        return problems;
    }

    private static string? FindCycle(List<BlockGroup> groups)
    {
        var state = new Dictionary<BlockGroup, int>();
        var path = new List<BlockGroup>();
        string? Visit(BlockGroup g)
        {
            state[g] = 1;
            path.Add(g);
            foreach (var r in g.RequiredGroups)
            {
                if (r is null) continue;
                int s = state.GetValueOrDefault(r);
                if (s == 1) return string.Join(" -> ", path.SkipWhile(x => x != r).Append(r).Select(x => x.GameObject.Name));
                if (s == 0 && Visit(r) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[g] = 2;
            return null;
        }
        foreach (var g in groups)
            if (state.GetValueOrDefault(g) == 0 && Visit(g) is { } c) return c;
        return null;
    }

    private static void CheckView(BlockScene model, BuildingView view, List<string> problems)
    {
        if (model.Distance < view.DistanceMin || model.Distance > view.DistanceMax)
            problems.Add($"the preview distance {model.Distance} lies outside the zoom range {view.DistanceMin} to {view.DistanceMax}");
        var cam = view.Camera.Transform;
        var (savedPos, savedRot) = (cam.Position, cam.Rotation);
        cam.Position = view.CameraPosition;
        cam.Rotation = view.CameraRotation;
        try
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in model.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                var (c, size) = r.Bounds;
                var lo = c - size / 2;
                var hi = c + size / 2;
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
            }
            if (min.X > max.X) return;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var s = view.Camera.WorldToScreenPoint(corner);
                if (s.Z <= view.Camera.NearClipPlane || s.X < 0 || s.Y < 0 || s.X > Screen.Width || s.Y > Screen.Height)
                {
                    problems.Add($"the model's corner {Fmt(corner)} lies outside the building camera's view (screen {s.X:0}, {s.Y:0})");
                    break;
                }
            }
            foreach (var p in view.SpawnPoints)
            {
                bool overlapX = min.X - 1 < p.X + DropReachHigh && max.X + 1 > p.X - DropReachLow;
                bool overlapZ = min.Z - 1 < p.Z + DropReachHigh && max.Z + 1 > p.Z - DropReachLow;
                if (overlapX && overlapZ) problems.Add($"the model reaches the drop area of the spawn point at {Fmt(p)}");
            }
        }
        finally
        {
            cam.Position = savedPos;
            cam.Rotation = savedRot;
        }
    }

    private static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
