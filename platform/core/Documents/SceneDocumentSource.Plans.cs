/*
 * Compiles a JSON document into a DocPlan, checking it before an object is built. Compile parses
 * the file and CompileInto reads the materials and the object tree, while field values wait in
 * Pending until the ids of the document are known; each then becomes a Producer, which Build runs
 * to get the value. Templates compile through TemplatePlanOf into plans cached by id and shared by
 * their instances, so a plan must not change once compiled. A BuildState holds what differs
 * between builds: the objects and components made for the plan's nodes.
 */
using System.Numerics;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>The document compiler: a document read and checked into a plan of objects and components, before anything is built.</summary>
public sealed partial class SceneDocumentSource
{
    private sealed class DocPlan
    {
        public required string File;
        /// <summary>The place last read, for a fault that no check names.</summary>
        public string Place = "";
        /// <summary>
        /// A scene may have any number of roots, even none; a template has exactly one.
        /// </summary>
        public readonly List<ObjNode> Roots = new();
        /// <summary>
        /// Object and component ids share one id space, kept by AddId. It covers this document
        /// only, so a template's ids cannot clash with those of the scene that uses it.
        /// </summary>
        public readonly Dictionary<string, ObjNode> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CompNode> Components = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values read but not yet compiled. Set puts the finished producer into the slot
        /// reserved for it in the component's or override's field list.
        /// </summary>
        public readonly List<(string Path, JsonElement Value, Action<Producer> Set, Type Type)> Pending = new();
        /// <summary>Clip lists of animators, with their object, checked once every object is read.</summary>
        public readonly List<(ObjNode Object, CompNode Animator, JsonElement Clips, string Path)> ClipChecks = new();
    }

    private sealed class TemplatePlan
    {
        public required string Id;
        public required DocPlan Doc;
        /// <summary>
        /// Usable only after Compile has returned, as CompileInto is what adds the root.
        /// </summary>
        public ObjNode Root => Doc.Roots[0];
    }

    /// <summary>
    /// A null property means that the document says nothing about it: Build then leaves the
    /// template's value, or the new object's default, as it is.
    /// </summary>
    private sealed class ObjNode
    {
        public required string Path;
        public string? Name;
        public bool? Active;
        public int? Layer;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public TemplatePlan? Template;
        /// <summary>
        /// On a template instance, these components and the children below are added to those the
        /// template brings.
        /// </summary>
        public readonly List<CompNode> Components = new();
        public readonly List<ObjNode> Children = new();
        public readonly List<Override> Overrides = new();
    }

    private sealed class CompNode
    {
        public required Type Type;
        public required string Path;
        public bool Enabled = true;
        /// <summary>
        /// Kept in document order, which is also the order of assignment. A Value is null until
        /// CompileInto has worked through Pending, so the producers must not be run before that.
        /// </summary>
        public readonly List<(DocMember Field, Producer Value)> Fields = new();
    }

    private sealed class Override
    {
        /// <summary>
        /// Object names leading down from the instance; empty when the override is for the
        /// instance's own object.
        /// </summary>
        public required string[] ChildPath;
        public required Type Type;
        public readonly List<(DocMember Field, Producer Value)> Fields = new();
    }

    /// <summary>
    /// Yields a field's value for one build. A constant ignores the state, which is why Constant
    /// can pass null; a list or record passes it on to its items.
    /// </summary>
    private delegate object? Producer(BuildState state);

    private sealed class BuildState(bool register)
    {
        public readonly bool Register = register;
        /// <summary>
        /// Keyed by node, not by id, so objects without an id are found too. A second instance of
        /// the same template meets the same nodes again and needs a BuildState of its own.
        /// </summary>
        public readonly Dictionary<ObjNode, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<CompNode, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<Action> Assign = new();

        /// <summary>
        /// Call once the whole tree is built. An assignment must not queue another one, since
        /// changing the list inside the loop throws. Clearing it makes a second call do nothing.
        /// </summary>
        public void Finish()
        {
            foreach (var a in Assign) a();
            Assign.Clear();
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside expressions such as a switch arm or after "??".
    /// </summary>
    private static SceneLoadException Fail(string file, string path, string message) =>
        new(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");

    /// <summary>
    /// Adds a step to a place in the document: "objects[0]" and "name" give "objects[0].name",
    /// "objects[0]" and "[2]" give "objects[0][2]", and an empty path gives the segment alone.
    /// </summary>
    private static string Join(string path, string segment) =>
        path.Length == 0 ? segment : segment.StartsWith('[') ? path + segment : $"{path}.{segment}";

    private DocPlan Compile(string rel, bool isTemplate)
    {
        if (!IsSafeRelative(rel, ".json")) throw new SceneLoadException($"{rel}: not a .json path inside the game's folder");
        if (!File.Exists(Path.Combine(GameDir, rel))) throw new SceneLoadException($"{rel}: document not found");
        using var json = ParseFile(rel);
        var plan = new DocPlan { File = rel };
        // A load error passes through unchanged, so a fault inside a nested template keeps the
        // name of that template's file. Other exceptions are reported at the place last read.
        try { CompileInto(plan, json.RootElement, isTemplate); }
        catch (Exception e) when (e is not SceneLoadException) { throw Unexpected(rel, plan.Place, e); }
        return plan;
    }

    private void CompileInto(DocPlan plan, JsonElement root, bool isTemplate)
    {
        var rel = plan.File;
        if (root.ValueKind != JsonValueKind.Object) throw Fail(rel, "", "expected an object");
        if (isTemplate)
        {
            foreach (var p in root.EnumerateObject())
                if (p.Name == "materials") ReadMaterials(plan, p.Value, "materials", plan.Materials);
            // A template file is itself its root object, hence the empty path and the "materials"
            // key let through among the object's own keys.
            plan.Roots.Add(ReadObject(plan, root, "", allowMaterials: true));
        }
        else
        {
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "materials": ReadMaterials(plan, p.Value, "materials", plan.Materials); break;
                    // Read after this loop, so an unknown key is reported before any object is
                    // looked at. A scene's "name" is accepted but not used.
                    case "objects": break;
                    case "name": break;
                    default: throw Fail(rel, "", $"unknown key '{p.Name}' (a scene has \"objects\" and \"materials\")");
                }
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw Fail(rel, "", "expected \"objects\": an array of objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) plan.Roots.Add(ReadObject(plan, o, $"objects[{i++}]", allowMaterials: false));
        }
        // Field values last: every id of the document is known by now.
        foreach (var (path, value, set, type) in plan.Pending) set(CompileValue(plan, value, type, path));
        plan.Pending.Clear();
        foreach (var (obj, animator, clips, path) in plan.ClipChecks) CheckClipEvents(plan, obj, animator, clips, path);
        plan.ClipChecks.Clear();
    }

    private static readonly HashSet<string> ObjectKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    /// <summary>
    /// Reads one object and, by recursion, its children. Keys are looked up by name, so their order
    /// in the file does not matter, and of a key given twice the last one counts.
    /// </summary>
    private ObjNode ReadObject(DocPlan plan, JsonElement e, string path, bool allowMaterials)
    {
        plan.Place = path;
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected an object");
        var node = new ObjNode { Path = path };
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name) && !(allowMaterials && p.Name == "materials"))
                throw Fail(plan.File, path, $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)})");
        if (e.TryGetProperty("template", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw Fail(plan.File, Join(path, "template"), "expected a template id");
            // Compiles the whole template if it is not cached yet. This must come before the
            // overrides, which are checked against the template's tree.
            node.Template = TemplatePlanOf(t.GetString()!, plan.File, Join(path, "template"));
        }
        if (e.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0) throw Fail(plan.File, Join(path, "id"), "expected a non-empty string");
            AddId(plan, id.GetString()!, Join(path, "id"));
            plan.Objects[id.GetString()!] = node;
        }
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String) throw Fail(plan.File, Join(path, "name"), "expected a string");
            node.Name = name.GetString();
        }
        if (e.TryGetProperty("active", out var active))
            node.Active = active.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(plan.File, Join(path, "active"), "expected true or false") };
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l < 0 || l > 31)
                throw Fail(plan.File, Join(path, "layer"), "expected a whole number from 0 to 31");
            node.Layer = l;
        }
        // Position, rotation and scale cannot refer to other objects, so they are compiled at once
        // instead of going through Pending.
        if (e.TryGetProperty("position", out var pos)) node.Position = (Vector3)Constant(plan, pos, typeof(Vector3), Join(path, "position"))!;
        if (e.TryGetProperty("rotation", out var rot)) node.Rotation = (Quaternion)Constant(plan, rot, typeof(Quaternion), Join(path, "rotation"))!;
        if (e.TryGetProperty("scale", out var scale)) node.Scale = (Vector3)Constant(plan, scale, typeof(Vector3), Join(path, "scale"))!;
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(plan.File, Join(path, "components"), "expected an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var comp = ReadComponent(plan, c, Join(path, $"components[{i++}]"));
                node.Components.Add(comp);
                if (typeof(Animator).IsAssignableFrom(comp.Type) && c.TryGetProperty(nameof(Animator.Clips), out var clips))
                    plan.ClipChecks.Add((node, comp, clips.Clone(), Join(comp.Path, nameof(Animator.Clips))));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(plan.File, Join(path, "children"), "expected an array");
            int i = 0;
            foreach (var c in children.EnumerateArray()) node.Children.Add(ReadObject(plan, c, Join(path, $"children[{i++}]"), false));
        }
        if (e.TryGetProperty("overrides", out var overrides))
        {
            var opath = Join(path, "overrides");
            if (node.Template is null) throw Fail(plan.File, opath, "overrides apply only to a template instance");
            if (overrides.ValueKind != JsonValueKind.Object) throw Fail(plan.File, opath, "expected an object of component type -> field values");
            // Read last because an override may address a child this instance adds, and those are
            // in node.Children only by now.
            foreach (var p in overrides.EnumerateObject()) node.Overrides.Add(ReadOverride(plan, node, p.Name, p.Value, Join(opath, p.Name)));
        }
        return node;
    }

    /// <summary>
    /// Only checks; the caller stores the id afterwards.
    /// </summary>
    private static void AddId(DocPlan plan, string id, string path)
    {
        if (plan.Objects.ContainsKey(id) || plan.Components.ContainsKey(id)) throw Fail(plan.File, path, $"the id '{id}' is used twice");
    }

    private Type ResolveType(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected a component type name");
        if (!Registry.TryResolve(e.GetString()!, out var type, out var error)) throw Fail(plan.File, path, error);
        return type;
    }

    private CompNode ReadComponent(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected an object with a \"type\"");
        // The type is fetched ahead of the loop because the other keys are checked against it,
        // wherever "type" stands in the object.
        if (!e.TryGetProperty("type", out var typeName)) throw Fail(plan.File, path, "no \"type\" given");
        var type = ResolveType(plan, typeName, Join(path, "type"));
        // The type is added to the place for error messages, as in "objects[0].components[1]
        // (Ns.Door)".
        var node = new CompNode { Type = type, Path = $"{path} ({type.FullName})" };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": continue;
                case "id":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Length == 0) throw Fail(plan.File, Join(node.Path, "id"), "expected a non-empty string");
                    AddId(plan, p.Value.GetString()!, Join(node.Path, "id"));
                    plan.Components[p.Value.GetString()!] = node;
                    continue;
                case "enabled":
                    node.Enabled = p.Value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(plan.File, Join(node.Path, "enabled"), "expected true or false") };
                    continue;
            }
            // The name is checked now, so an unknown field fails here; only its value waits.
            var field = FieldOf(plan, type, p.Name, node.Path);
            var fieldPath = Join(node.Path, p.Name);
            var list = node.Fields;
            // Reserves the field's place, as values are filled in later. The second field gets
            // slot 1, and its callback replaces entry 1. The variable belongs to one pass of the
            // loop, so each callback keeps its own slot.
            int slot = list.Count;
            list.Add((field, null!));
            plan.Pending.Add((fieldPath, p.Value.Clone(), v => list[slot] = (field, v), field.FieldType));
        }
        return node;
    }

    private static DocMember FieldOf(DocPlan plan, Type type, string name, string path)
    {
        // Names match by exact case, and a field wins over a property of the same name.
        var f = Array.Find(CloneMap.FieldsOf(type), x => x.Name == name);
        if (f is not null) return new DocMember(f.FieldType, f.SetValue);
        // The engine's own components keep some authored values in properties whose setters act
        // (a rigid body's kinematic flag and constraints); those can be written too. Game types
        // are written through their public fields only.
        if (typeof(Component).IsAssignableFrom(type) && type.Assembly == typeof(Component).Assembly)
        {
            var prop = type.GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
            // Needs a public setter and no index parameters, since SetValue passes only the target
            // and the value.
            if (prop is { CanRead: true, CanWrite: true } && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
                return new DocMember(prop.PropertyType, prop.SetValue);
        }
        throw Fail(plan.File, path, $"unknown field '{name}' on {type.FullName}");
    }

    /// <summary>A field, or an engine component's settable property, that a document writes.</summary>
    private sealed class DocMember(Type type, Action<object?, object?> set)
    {
        public Type FieldType { get; } = type;
        public void SetValue(object? target, object? value) => set(target, value);
    }

    private Override ReadOverride(DocPlan plan, ObjNode instance, string key, JsonElement value, string path)
    {
        // The last part is the component type and the parts before it are child names:
        // "Arm/Hand/Ns.Light" means the Ns.Light on Hand below Arm, and "Ns.Light" alone the one
        // on the instance itself.
        var parts = key.Split('/');
        var typeName = parts[^1];
        if (!Registry.TryResolve(typeName, out var type, out var error)) throw Fail(plan.File, path, error);
        var childPath = parts[..^1];
        // The addressed object must exist in the template (or among the added children) and carry the type.
        ObjNode? target = instance;
        foreach (var name in childPath)
        {
            // Of siblings with the same name the first is taken, the template's children before
            // the added ones.
            target = ChildrenOf(target!).FirstOrDefault(c => NameOf(c) == name);
            if (target is null) throw Fail(plan.File, path, $"the template has no child '{string.Join("/", childPath)}'");
        }
        if (!Carries(target!, type)) throw Fail(plan.File, path, $"the object has no {type.FullName} to override");
        if (value.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected an object of field values");
        var ov = new Override { ChildPath = childPath, Type = type };
        foreach (var p in value.EnumerateObject())
        {
            var field = FieldOf(plan, type, p.Name, path);
            var list = ov.Fields;
            int slot = list.Count;
            list.Add((field, null!));
            plan.Pending.Add((Join(path, p.Name), p.Value.Clone(), v => list[slot] = (field, v), field.FieldType));
        }
        return ov;
    }

    /// <summary>
    /// Goes down a chain of templates, innermost first. Build creates children in this same order,
    /// so change the two together.
    /// </summary>
    private static IEnumerable<ObjNode> ChildrenOf(ObjNode n) =>
        n.Template is null ? n.Children : ChildrenOf(n.Template.Root).Concat(n.Children);

    /// <summary>
    /// Must give the name Build gives: the node's own, else that of the template's root, else
    /// "Object". Otherwise an override path could pass the check and then miss its object.
    /// </summary>
    private static string NameOf(ObjNode n) => n.Name ?? (n.Template is { } t ? NameOf(t.Root) : "Object");

    /// <summary>
    /// A component of a derived type counts as well, and Transform is accepted for any object.
    /// </summary>
    private static bool Carries(ObjNode n, Type type) =>
        type == typeof(Transform) || n.Components.Any(c => type.IsAssignableFrom(c.Type)) || (n.Template is { } t && Carries(t.Root, type));

    private TemplatePlan TemplatePlanOf(string id, string? fromFile, string path)
    {
        if (_templatePlans.TryGetValue(id, out var cached)) return cached;
        var rel = $"{TemplatesFolder}/{id}.json";
        // Faults found here are told at the place that asked for the template; without such a
        // file, the template's own path is named.
        var where = fromFile ?? rel;
        if (!IsSafeRelative(rel, ".json")) throw Fail(where, path, $"'{id}' is not a template id");
        if (!File.Exists(Path.Combine(GameDir, rel))) throw Fail(where, path, $"unknown template '{id}'");
        // Holds the templates being compiled right now. If a contains b and b contains a, the
        // second request for a finds it in the set and fails instead of recursing without end.
        if (!_loadingTemplates.Add(id)) throw Fail(where, path, $"template '{id}' contains itself");
        try
        {
            var plan = new TemplatePlan { Id = id, Doc = Compile(rel, isTemplate: true) };
            // Cached only after a complete compile, so a template that failed is compiled again on
            // the next request.
            _templatePlans[id] = plan;
            // Leaving through finally also clears the mark after a failure; otherwise the next
            // request would wrongly report that the template contains itself.
            return plan;
        }
        finally { _loadingTemplates.Remove(id); }
    }
}
