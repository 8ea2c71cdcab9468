using System.Numerics;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>What a model is checked against: the building camera's view and the spawn points' drop areas.</summary>
public sealed record BuildingView(Camera Camera, Vector3 CameraPosition, Quaternion CameraRotation, IReadOnlyList<Vector3> SpawnPoints, float DistanceMin, float DistanceMax, float LawnY = 0)
{
    /// <summary>The name of the persistent scene's ground object whose collider's top is the lawn the models stand on.</summary>
    public const string LawnName = "Lawn";

    /// <summary>The view of a started persistent scene: the main camera at its building pose, the world's spawn points, the orbit's zoom range, the lawn's height.</summary>
    public static BuildingView Of(BlockWorld world)
    {
        var cam = world.OrbitCamera?.GetComponent<Camera>() ?? Camera.Main ?? throw new InvalidOperationException("no main camera");
        var (pos, rot) = world.BuildingCameraPose;
        var lawn = GameObject.Find(LawnName)?.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"the persistent scene holds no '{LawnName}' with a box collider");
        return new BuildingView(cam, pos, rot, world.Points.Select(p => p.Position).ToArray(),
            world.OrbitCamera?.DistanceMin ?? 15f, world.OrbitCamera?.DistanceMax ?? 35f, ModelCheck.BoxOf(lawn).Max.Y);
    }
}

/// <summary>
/// The rules a level's model must keep for the level to be winnable and playable: one model root,
/// groups that do not nest, each with parts and waves 0 to its highest without a gap, required
/// groups of the same model without a cycle, the part count the level list shows, and a preview
/// distance inside the zoom range. Against the building view, the places as the player meets
/// them: each rests on the lawn or on parts of groups that open before or with its own (a part of
/// its own group), no two share room, each lies above the lawn
/// and inside the camera's view, clear of the spawn points' drop areas, and each place's identity
/// is held by a part the player can take, one part per place, when the place opens.
/// </summary>
public static class ModelCheck
{
    /// <summary>How far the drop offsets reach around a spawn point (x and z from -2 to 1) plus half a brick.</summary>
    public const float DropReachLow = 2.5f, DropReachHigh = 1.5f;
    /// <summary>How close two faces must be to touch, and how far boxes must reach into each other to share room or a face.</summary>
    public const float Touch = 0.01f;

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
            }
        }
        var cycle = FindCycle(groups);
        if (cycle is not null) problems.Add("required groups form a cycle: " + cycle);
        if (total != expectedParts) problems.Add($"the model has {total} parts, the level list shows {expectedParts}");
        if (cycle is null) CheckIdentities(groups, problems);
        if (view is not null)
        {
            CheckView(model, view, problems);
            if (cycle is null) CheckRoom(groups, view.LawnY, problems);
        }
        return problems;
    }

    /// <summary>The world box a part's collider takes up (its authored size, turned and scaled with the part).</summary>
    public static Bounds BoxOf(BoxCollider box)
    {
        var t = box.Transform;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + box.Size * new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Each group with the groups that must complete before it opens (its required groups and theirs).</summary>
    private static Dictionary<BlockGroup, HashSet<BlockGroup>> Before(List<BlockGroup> groups)
    {
        var before = new Dictionary<BlockGroup, HashSet<BlockGroup>>();
        HashSet<BlockGroup> Of(BlockGroup g)
        {
            if (before.TryGetValue(g, out var set)) return set;
            set = new HashSet<BlockGroup>();
            foreach (var r in g.RequiredGroups)
                if (r is not null && r != g) { set.Add(r); set.UnionWith(Of(r)); }
            return before[g] = set;
        }
        foreach (var g in groups) Of(g);
        return before;
    }

    /// <summary>
    /// Builds the model as the game does, group by group as they open and wave by wave, each place
    /// taking a part of its identity from those the player can tap (active, on the tap layer, with
    /// an enabled collider) that no earlier place took; names each place left without one.
    /// </summary>
    private static void CheckIdentities(List<BlockGroup> groups, List<string> problems)
    {
        var free = new Dictionary<string, int>(StringComparer.Ordinal);
        var all = groups.SelectMany(g => g.GameObject.GetComponentsInChildren<BlockPart>(true).Select(p => (Group: g, Part: p))).ToList();
        foreach (var (_, p) in all)
            if (p.GameObject.ActiveSelf && p.GameObject.Layer == 0 && p.GetComponent<BoxCollider>() is { Enabled: true } box && box.Size.X * box.Size.Y * box.Size.Z > 0)
                free[IdentityOf(p)] = free.GetValueOrDefault(IdentityOf(p)) + 1;
        var done = new HashSet<BlockGroup>();
        var missing = new HashSet<string>(StringComparer.Ordinal);
        for (bool opened = true; opened;)
        {
            opened = false;
            foreach (var g in groups)
            {
                if (done.Contains(g) || g.RequiredGroups.Any(r => r is null || !done.Contains(r))) continue;
                // The places of a group that opens are taken wave by wave, highest order first.
                foreach (var (_, p) in all.Where(x => x.Group == g && x.Part.Order >= 0).OrderByDescending(x => x.Part.Order))
                {
                    string id = IdentityOf(p);
                    if (free.GetValueOrDefault(id) > 0) free[id]--;
                    else if (missing.Add(id))
                        problems.Add($"group '{g.GameObject.Name}' place '{p.GameObject.Name}' opens with no part the player can take left to hold its identity '{id}'");
                }
                done.Add(g);
                opened = true;
            }
        }
    }

    private static string IdentityOf(BlockPart p) => p.ID.Length > 0 ? p.ID : BlockPart.BuildID(p.GetComponent<MeshRenderer>(), p.Transform.LocalScale.X);

    /// <summary>
    /// The room the places take up: none lies under the lawn or shares room with another; each
    /// rests on the lawn or, across a face and not only along an edge, on a part already placed
    /// or shown with it when it opens: a part of its own group or of a group that opens before or with it.
    /// </summary>
    private static void CheckRoom(List<BlockGroup> groups, float lawnY, List<string> problems)
    {
        var before = Before(groups);
        var places = new List<(BlockGroup Group, BlockPart Part, Bounds Box)>();
        foreach (var g in groups)
            foreach (var p in g.GameObject.GetComponentsInChildren<BlockPart>(true))
                if (p.GetComponent<BoxCollider>() is { } box) places.Add((g, p, BoxOf(box)));
        string Name((BlockGroup Group, BlockPart Part, Bounds Box) x) => $"group '{x.Group.GameObject.Name}' part '{x.Part.GameObject.Name}' at {Fmt(x.Part.Transform.Position)}";
        // A group opens with or after another when every group that must complete before the other also comes before it.
        bool OpensBeforeOrWith(BlockGroup other, BlockGroup g) => other == g || before[g].Contains(other) || (!before[other].Contains(g) && before[other].IsSubsetOf(before[g]));
        for (int i = 0; i < places.Count; i++)
        {
            var a = places[i];
            if (a.Box.Min.Y < lawnY - Touch) problems.Add($"{Name(a)} lies under the lawn (its bottom at {a.Box.Min.Y:0.###})");
            for (int j = i + 1; j < places.Count; j++)
            {
                var o = Overlap(a.Box, places[j].Box);
                if (o.X > Touch && o.Y > Touch && o.Z > Touch) problems.Add($"{Name(a)} and {Name(places[j])} share a place");
            }
            if (MathF.Abs(a.Box.Min.Y - lawnY) <= Touch) continue;
            bool onFace = false, onEdge = false;
            BlockGroup? late = null;
            foreach (var b in places)
            {
                if (b.Part == a.Part || MathF.Abs(b.Box.Max.Y - a.Box.Min.Y) > Touch) continue;
                var o = Overlap(a.Box, b.Box);
                if (o.X < -Touch || o.Z < -Touch) continue;
                if (o.X <= Touch || o.Z <= Touch) { onEdge = true; continue; }
                if (OpensBeforeOrWith(b.Group, a.Group)) { onFace = true; break; }
                late = b.Group;
            }
            if (onFace) continue;
            if (late is not null) problems.Add($"{Name(a)} rests only on group '{late.GameObject.Name}', which may open after its own");
            else if (onEdge) problems.Add($"{Name(a)} touches the parts under it only along an edge");
            else problems.Add($"{Name(a)} floats: neither the lawn nor a part lies under it");
        }
    }

    /// <summary>How far two boxes reach into each other on each axis (negative: the gap between them).</summary>
    private static Vector3 Overlap(Bounds a, Bounds b) => Vector3.Min(a.Max, b.Max) - Vector3.Max(a.Min, b.Min);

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
