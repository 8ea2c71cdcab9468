using System.Numerics;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// A game's scenes and templates read from JSON documents under its content folder:
/// <c>scenes.json</c> (the scene list, build index to document path), one document per scene,
/// <c>templates/*.json</c> (object trees, referenced by id: the path under templates/ without
/// ".json") and an optional <c>materials.json</c>. <see cref="Prepare"/> reads and checks the
/// whole document first; any fault throws <see cref="SceneLoadException"/> naming the file and
/// the place, before anything of the open scene is touched.
/// </summary>
public sealed class SceneDocumentSource : ISceneSource
{
    public const string SceneListFile = "scenes.json";
    public const string MaterialsFile = "materials.json";
    public const string TemplatesFolder = "templates";

    private readonly List<string> _scenes = new();
    private readonly Dictionary<string, TemplatePlan> _templatePlans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templateRoots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _spriteFiles = new(StringComparer.Ordinal);
    private Dictionary<string, Material>? _sharedMaterials;

    public string GameDir { get; }
    /// <summary>The content folder every game shares (fonts, UI art); sprite paths under it are allowed.</summary>
    public const string SharedFolder = "common";
    /// <summary>The game's name: its content folder's name.</summary>
    public string Game { get; }
    public ComponentRegistry Registry { get; }
    public AssetCatalog Assets { get; }

    /// <summary>Reads the scene list of a game's content folder (e.g. content/ball).</summary>
    public SceneDocumentSource(string gameDir, ComponentRegistry registry, AssetCatalog? assets = null)
    {
        GameDir = Path.GetFullPath(gameDir).TrimEnd(Path.DirectorySeparatorChar);
        Game = Path.GetFileName(GameDir);
        Registry = registry;
        Assets = assets ?? new AssetCatalog();
        ReadSceneList();
    }

    public int Count => _scenes.Count;

    /// <summary>The scene's document path relative to the game's content folder, e.g. "levels/level_01.json".</summary>
    public string PathOf(int buildIndex) => _scenes[buildIndex];

    public Action Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new SceneLoadException($"{SceneListFile}: no scene at build index {buildIndex} (the list has {_scenes.Count})");
        return PrepareFile(_scenes[buildIndex]);
    }

    private (string Path, DocPlan Plan)? _readAhead;

    /// <summary>
    /// Reads and checks a scene ahead of its load, on any thread (a host does it while its
    /// window opens, before the engine asks for the scene): the next <see cref="Prepare"/> of
    /// that scene uses what was read instead of reading it again. A document that does not
    /// load is left for <see cref="Prepare"/>, which reports it as always. Nothing else may
    /// use the source meanwhile.
    /// </summary>
    public void ReadAhead(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count) return;
        try { _readAhead = (_scenes[buildIndex], Compile(_scenes[buildIndex], isTemplate: false)); }
        catch (SceneLoadException) { _readAhead = null; }
    }

    /// <summary>Reads and checks any scene document of this game; the action creates its objects.</summary>
    public Action PrepareFile(string relativePath)
    {
        DocPlan doc;
        if (_readAhead is { } ahead && ahead.Path == relativePath) doc = ahead.Plan;
        else doc = Compile(relativePath, isTemplate: false);
        _readAhead = null;
        return () =>
        {
            using var hold = Engine.Require().Lifecycle.HoldCreation();
            var state = new BuildState(register: true);
            foreach (var root in doc.Roots) Build(root, null, state);
            state.Finish();
        };
    }

    /// <summary>The inert (never registered) object tree of a template, loaded once; clone it with Instantiate.</summary>
    public GameObject Template(string id)
    {
        if (_templateRoots.TryGetValue(id, out var root)) return root;
        var plan = TemplatePlanOf(id, null, "");
        root = BuildInert(plan);
        _templateRoots[id] = root;
        return root;
    }

    // ======================= files =======================

    private void ReadSceneList()
    {
        try { ReadSceneListCore(); }
        catch (Exception e) when (e is not SceneLoadException) { throw Unexpected(SceneListFile, "", e); }
    }

    private void ReadSceneListCore()
    {
        var full = Path.Combine(GameDir, SceneListFile);
        if (!File.Exists(full)) throw new SceneLoadException($"{SceneListFile}: not found in {GameDir}");
        using var doc = ParseFile(SceneListFile);
        var root = doc.RootElement;
        JsonElement list;
        if (root.ValueKind == JsonValueKind.Array) list = root;
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("scenes", out list) && list.ValueKind == JsonValueKind.Array) { }
        else throw new SceneLoadException($"{SceneListFile}: expected {{\"scenes\": [paths]}} or an array of paths");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new SceneLoadException($"{SceneListFile}: scenes[{i}]: expected a document path");
            var p = e.GetString()!;
            if (!IsSafeRelative(p, ".json")) throw new SceneLoadException($"{SceneListFile}: scenes[{i}]: '{p}' is not a .json path inside the game's folder");
            _scenes.Add(p);
            i++;
        }
    }

    /// <summary>A relative path with forward slashes that stays inside the game's folder.</summary>
    private bool IsSafeRelative(string p, string? extension)
    {
        if (string.IsNullOrWhiteSpace(p) || p.Contains('\\') || p.Contains(':') || p.StartsWith('/') || p.Any(char.IsControl) || Path.IsPathRooted(p)) return false;
        if (p.Split('/').Any(s => s.Length == 0 || s == "." || s == "..")) return false;
        if (extension is not null && !p.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return false;
        var full = Path.GetFullPath(Path.Combine(GameDir, p));
        return full.StartsWith(GameDir + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private JsonDocument ParseFile(string rel)
    {
        var full = Path.Combine(GameDir, rel);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{rel}: cannot be read: {e.Message}", e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{rel}: not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}", e);
        }
        try { CheckText(rel, doc.RootElement, ""); }
        catch { doc.Dispose(); throw; }
        return doc;
    }

    /// <summary>
    /// Every key and string of a document must be text: valid UTF-8 with no lone surrogate and
    /// no NUL character. The parser only finds out when a string is first read, which may be deep
    /// inside a load, so the whole document is read once up front.
    /// </summary>
    private static void CheckText(string rel, JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    var name = ReadText(rel, path, () => p.Name, "a key");
                    CheckText(rel, p.Value, Join(path, name));
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray()) CheckText(rel, x, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                ReadText(rel, path, () => e.GetString()!, "text");
                break;
        }
    }

    private static string ReadText(string rel, string path, Func<string> read, string what)
    {
        string s;
        try { s = read(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw Fail(rel, path, $"{what} is not valid UTF-8 or holds a lone surrogate");
        }
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') throw Fail(rel, path, $"{what} holds a NUL character");
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) throw Fail(rel, path, $"{what} is not valid UTF-8 or holds a lone surrogate");
        }
        return s;
    }

    /// <summary>A fault of a kind the checks above did not foresee, still told as a load error of the file and the place.</summary>
    private static SceneLoadException Unexpected(string rel, string path, Exception e)
    {
        // A constructor or setter called through reflection reports its own fault inside the wrapper.
        var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        return new(path.Length == 0 ? $"{rel}: cannot be read: {cause.Message}" : $"{rel}: {path}: cannot be read: {cause.Message}", e);
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    // ======================= plans =======================

    private sealed class DocPlan
    {
        public required string File;
        /// <summary>The place last read, for a fault that no check names.</summary>
        public string Place = "";
        public readonly List<ObjNode> Roots = new();
        public readonly Dictionary<string, ObjNode> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CompNode> Components = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
        public readonly List<(string Path, JsonElement Value, Action<Producer> Set, Type Type)> Pending = new();
        /// <summary>Clip lists of animators, with their object, checked once every object is read.</summary>
        public readonly List<(ObjNode Object, CompNode Animator, JsonElement Clips, string Path)> ClipChecks = new();
    }

    private sealed class TemplatePlan
    {
        public required string Id;
        public required DocPlan Doc;
        public ObjNode Root => Doc.Roots[0];
    }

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
        public readonly List<CompNode> Components = new();
        public readonly List<ObjNode> Children = new();
        public readonly List<Override> Overrides = new();
    }

    private sealed class CompNode
    {
        public required Type Type;
        public required string Path;
        public bool Enabled = true;
        public readonly List<(DocMember Field, Producer Value)> Fields = new();
    }

    private sealed class Override
    {
        public required string[] ChildPath;
        public required Type Type;
        public readonly List<(DocMember Field, Producer Value)> Fields = new();
    }

    private delegate object? Producer(BuildState state);

    private sealed class BuildState(bool register)
    {
        public readonly bool Register = register;
        public readonly Dictionary<ObjNode, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<CompNode, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<Action> Assign = new();

        public void Finish()
        {
            foreach (var a in Assign) a();
            Assign.Clear();
        }
    }

    private static SceneLoadException Fail(string file, string path, string message) =>
        new(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");

    private static string Join(string path, string segment) =>
        path.Length == 0 ? segment : segment.StartsWith('[') ? path + segment : $"{path}.{segment}";

    private DocPlan Compile(string rel, bool isTemplate)
    {
        if (!IsSafeRelative(rel, ".json")) throw new SceneLoadException($"{rel}: not a .json path inside the game's folder");
        if (!File.Exists(Path.Combine(GameDir, rel))) throw new SceneLoadException($"{rel}: document not found");
        using var json = ParseFile(rel);
        var plan = new DocPlan { File = rel };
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
            plan.Roots.Add(ReadObject(plan, root, "", allowMaterials: true));
        }
        else
        {
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "materials": ReadMaterials(plan, p.Value, "materials", plan.Materials); break;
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
            foreach (var p in overrides.EnumerateObject()) node.Overrides.Add(ReadOverride(plan, node, p.Name, p.Value, Join(opath, p.Name)));
        }
        return node;
    }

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
        if (!e.TryGetProperty("type", out var typeName)) throw Fail(plan.File, path, "no \"type\" given");
        var type = ResolveType(plan, typeName, Join(path, "type"));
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
            var field = FieldOf(plan, type, p.Name, node.Path);
            var fieldPath = Join(node.Path, p.Name);
            var list = node.Fields;
            int slot = list.Count;
            list.Add((field, null!));
            plan.Pending.Add((fieldPath, p.Value.Clone(), v => list[slot] = (field, v), field.FieldType));
        }
        return node;
    }

    private static DocMember FieldOf(DocPlan plan, Type type, string name, string path)
    {
        var f = Array.Find(CloneMap.FieldsOf(type), x => x.Name == name);
        if (f is not null) return new DocMember(f.FieldType, f.SetValue);
        // The engine's own components keep some authored values in properties whose setters act
        // (a rigid body's kinematic flag and constraints); those can be written too. Game types
        // are written through their public fields only.
        if (typeof(Component).IsAssignableFrom(type) && type.Assembly == typeof(Component).Assembly)
        {
            var prop = type.GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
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
        var parts = key.Split('/');
        var typeName = parts[^1];
        if (!Registry.TryResolve(typeName, out var type, out var error)) throw Fail(plan.File, path, error);
        var childPath = parts[..^1];
        // The addressed object must exist in the template (or among the added children) and carry the type.
        ObjNode? target = instance;
        foreach (var name in childPath)
        {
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

    private static IEnumerable<ObjNode> ChildrenOf(ObjNode n) =>
        n.Template is null ? n.Children : ChildrenOf(n.Template.Root).Concat(n.Children);

    private static string NameOf(ObjNode n) => n.Name ?? (n.Template is { } t ? NameOf(t.Root) : "Object");

    private static bool Carries(ObjNode n, Type type) =>
        type == typeof(Transform) || n.Components.Any(c => type.IsAssignableFrom(c.Type)) || (n.Template is { } t && Carries(t.Root, type));

    private TemplatePlan TemplatePlanOf(string id, string? fromFile, string path)
    {
        if (_templatePlans.TryGetValue(id, out var cached)) return cached;
        var rel = $"{TemplatesFolder}/{id}.json";
        var where = fromFile ?? rel;
        if (!IsSafeRelative(rel, ".json")) throw Fail(where, path, $"'{id}' is not a template id");
        if (!File.Exists(Path.Combine(GameDir, rel))) throw Fail(where, path, $"unknown template '{id}'");
        if (!_loadingTemplates.Add(id)) throw Fail(where, path, $"template '{id}' contains itself");
        try
        {
            var plan = new TemplatePlan { Id = id, Doc = Compile(rel, isTemplate: true) };
            _templatePlans[id] = plan;
            return plan;
        }
        finally { _loadingTemplates.Remove(id); }
    }

    // ======================= materials =======================

    private void ReadMaterials(DocPlan plan, JsonElement e, string path, Dictionary<string, Material> into)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected an object of material id -> material");
        foreach (var p in e.EnumerateObject())
            into[p.Name] = ReadMaterial(plan, p.Value, Join(path, p.Name), p.Name);
    }

    private Material ReadMaterial(DocPlan plan, JsonElement e, string path, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected a material object");
        var m = new Material { Name = name };
        foreach (var p in e.EnumerateObject())
        {
            var pp = Join(path, p.Name);
            switch (p.Name)
            {
                case "name": m.Name = (string)Constant(plan, p.Value, typeof(string), pp)!; break;
                case "color": m.Color = (Color)Constant(plan, p.Value, typeof(Color), pp)!; break;
                case "transparent": m.Transparent = (bool)Constant(plan, p.Value, typeof(bool), pp)!; break;
                case "unlit": m.Unlit = (bool)Constant(plan, p.Value, typeof(bool), pp)!; break;
                case "texture":
                    var tex = (string)Constant(plan, p.Value, typeof(string), pp)!;
                    if (!IsSafeRelative(tex, null) || !File.Exists(Path.Combine(GameDir, tex))) throw Fail(plan.File, pp, $"texture '{tex}' not found in the game's folder");
                    m.Texture = Game + "/" + tex; // named from the content folder, as the renderer loads it
                    break;
                case "colors":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(plan.File, pp, "expected an object of property name -> colour");
                    foreach (var c in p.Value.EnumerateObject()) m.SetColor(c.Name, (Color)Constant(plan, c.Value, typeof(Color), Join(pp, c.Name))!);
                    break;
                default: throw Fail(plan.File, pp, "unknown material key (name, color, transparent, unlit, texture, colors)");
            }
        }
        return m;
    }

    private Dictionary<string, Material> SharedMaterials()
    {
        if (_sharedMaterials is not null) return _sharedMaterials;
        var dict = new Dictionary<string, Material>(StringComparer.Ordinal);
        if (File.Exists(Path.Combine(GameDir, MaterialsFile)))
        {
            using var doc = ParseFile(MaterialsFile);
            var plan = new DocPlan { File = MaterialsFile };
            ReadMaterials(plan, doc.RootElement, "", dict);
        }
        return _sharedMaterials = dict;
    }

    // ======================= values =======================

    /// <summary>A value that needs no other object of the document (numbers, vectors, colours and the like).</summary>
    private object? Constant(DocPlan plan, JsonElement e, Type type, string path) => CompileValue(plan, e, type, path)(null!);

    private Producer CompileValue(DocPlan plan, JsonElement e, Type type, string path)
    {
        plan.Place = path;
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && under is null) throw Fail(plan.File, path, $"expected a value of type {type.Name}, found null");
            return static _ => null;
        }
        var t = under ?? type;
        object? constant;
        if (t == typeof(string)) constant = e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(plan.File, path, "expected a string");
        else if (t == typeof(bool)) constant = e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(plan.File, path, "expected true or false") };
        else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(plan.File, path, "expected a number");
            if (!e.TryGetInt64(out var n)) throw Fail(plan.File, path, "expected a whole number");
            try { constant = Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(plan.File, path, $"{n} is out of range for {t.Name}"); }
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            var d = Number(plan, e, path);
            constant = t == typeof(float) ? (object)(float)d : d;
        }
        else if (t.IsEnum) constant = EnumValue(plan, e, t, path);
        else if (t == typeof(Vector2)) { var f = Floats(plan, e, path, 2, 2); constant = new Vector2(f[0], f[1]); }
        else if (t == typeof(Vector3)) { var f = Floats(plan, e, path, 3, 3); constant = new Vector3(f[0], f[1], f[2]); }
        else if (t == typeof(Vector4)) { var f = Floats(plan, e, path, 4, 4); constant = new Vector4(f[0], f[1], f[2], f[3]); }
        else if (t == typeof(Quaternion)) { var f = Floats(plan, e, path, 3, 3); constant = EulerMath.FromEuler(f[0], f[1], f[2]); }
        else if (t == typeof(Rect)) { var f = Floats(plan, e, path, 4, 4); constant = new Rect(f[0], f[1], f[2], f[3]); }
        else if (t == typeof(Color)) constant = ColorValue(plan, e, path);
        else if (t == typeof(Mesh)) constant = MeshValue(plan, e, path);
        else if (t == typeof(Material)) constant = MaterialValue(plan, e, path);
        else if (t == typeof(Sprite)) constant = SpriteValue(plan, e, path);
        else if (t == typeof(MethodBinding)) return BindingValue(plan, e, path);
        else if (t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>))) return UiEventValue(plan, e, t, path);
        else if (t == typeof(UiCall)) return UiCallValue(plan, e, null, path);
        else if (t == typeof(PhysicMaterial)) return RecordValue(plan, e, t, path); // written inline: { "Bounciness": 0.5, ... }
        else if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return ReferenceValue(plan, e, t, path);
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return ListValue(plan, e, t, path);
        else if (IsPlainRecord(t)) return RecordValue(plan, e, t, path);
        else throw Fail(plan.File, path, $"a field of type {t.Name} cannot be set from a document");
        return _ => constant;
    }

    private static bool IsPlainRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true) || CloneMap.IsPlainRecord(t);

    private static object EnumValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (Enum.GetNames(t).Contains(s)) return Enum.Parse(t, s);
            // Flags combine by name: "FreezePositionZ, FreezeRotationX".
            if (t.IsDefined(typeof(FlagsAttribute), false) && s.Contains(','))
            {
                var parts = s.Split(',', StringSplitOptions.TrimEntries);
                if (parts.All(p => Enum.GetNames(t).Contains(p)))
                {
                    long bits = 0;
                    foreach (var p in parts) bits |= Convert.ToInt64(Enum.Parse(t, p), System.Globalization.CultureInfo.InvariantCulture);
                    return Enum.ToObject(t, bits);
                }
            }
            throw Fail(plan.File, path, $"unknown value '{s}' of {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(t, n);
            if (Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false)) return v;
            throw Fail(plan.File, path, $"{n} is not a value of {t.Name}");
        }
        throw Fail(plan.File, path, $"expected a name or number of {t.Name}");
    }

    private static float[] Floats(DocPlan plan, JsonElement e, string path, int min, int max)
    {
        string want = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Fail(plan.File, path, $"expected {want}");
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail(plan.File, path, $"expected {want}");
            list.Add((float)Number(plan, x, $"{path}[{list.Count}]"));
        }
        if (list.Count < min || list.Count > max) throw Fail(plan.File, path, $"expected {want}");
        return list.ToArray();
    }

    /// <summary>
    /// The largest magnitude a document's number may have. Beyond it a value is a slip of the
    /// keyboard (1e39 is infinity as a float) and would break the physics or the layout later,
    /// far from the document that caused it.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    private static double Number(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(plan.File, path, "expected a number");
        var raw = e.GetRawText();
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail(plan.File, path, $"{raw} is not a finite number");
        if (Math.Abs(d) > MaxMagnitude) throw Fail(plan.File, path, $"{raw} is out of range (a number from -{MaxMagnitude:0} to {MaxMagnitude:0})");
        return d;
    }

    private static Color ColorValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(plan, e, path, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw Fail(plan.File, path, "expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 numbers)");
    }

    private Mesh MeshValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected a mesh name");
        return Assets.FindMesh(e.GetString()!) ?? throw Fail(plan.File, path, $"unknown mesh '{e.GetString()}'");
    }

    private Material MaterialValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object) return ReadMaterial(plan, e, path, "material");
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected a material id or a material object");
        var id = e.GetString()!;
        if (plan.Materials.TryGetValue(id, out var m)) return m;
        if (SharedMaterials().TryGetValue(id, out m)) return m;
        throw Fail(plan.File, path, $"unknown material '{id}'");
    }

    private Sprite SpriteValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            if (Assets.FindSprite(name) is { } registered) return registered;
            return SpriteFile(plan, name, path, null, default, 100f);
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
            throw Fail(plan.File, path, "expected a sprite path or {\"texture\": path, \"rect\", \"border\", \"pixelsPerUnit\"}");
        Rect? rect = null;
        Vector4 border = default;
        float ppu = 100f;
        foreach (var p in e.EnumerateObject())
        {
            var pp = Join(path, p.Name);
            switch (p.Name)
            {
                case "texture": break;
                case "rect": { var f = Floats(plan, p.Value, pp, 4, 4); rect = new Rect(f[0], f[1], f[2], f[3]); break; }
                case "border": { var f = Floats(plan, p.Value, pp, 4, 4); border = new Vector4(f[0], f[1], f[2], f[3]); break; }
                case "pixelsPerUnit":
                    if (p.Value.ValueKind != JsonValueKind.Number || Number(plan, p.Value, pp) <= 0) throw Fail(plan.File, pp, "expected a number above 0");
                    ppu = (float)Number(plan, p.Value, pp);
                    break;
                default: throw Fail(plan.File, pp, "unknown sprite key (texture, rect, border, pixelsPerUnit)");
            }
        }
        return SpriteFile(plan, tex.GetString()!, path, rect, border, ppu);
    }

    private Sprite SpriteFile(DocPlan plan, string rel, string path, Rect? rect, Vector4 border, float ppu)
    {
        if (!IsSafeRelative(rel, null)) throw Fail(plan.File, path, $"'{rel}' is not a path inside the game's folder");
        // A path under common/ names the art every game shares (content/common); any other path is
        // the game's own. Textures are named from the content folder, as the renderer loads them.
        bool shared = rel.StartsWith(SharedFolder + "/", StringComparison.Ordinal);
        var full = shared ? Path.Combine(Path.GetDirectoryName(GameDir)!, rel) : Path.Combine(GameDir, rel);
        var texture = shared ? rel : Game + "/" + rel;
        if (!File.Exists(full)) throw Fail(plan.File, path, $"sprite '{rel}' not found");
        bool plain = rect is null && border == default && ppu == 100f;
        if (plain && _spriteFiles.TryGetValue(rel, out var cached)) return cached;
        var size = PngSize(full) ?? throw Fail(plan.File, path, $"sprite '{rel}' is not a PNG image");
        var sprite = new Sprite
        {
            Name = Path.GetFileNameWithoutExtension(rel),
            Texture = texture,
            PixelRect = rect ?? new Rect(0, 0, size.X, size.Y),
            Border = border,
            PixelsPerUnit = ppu,
        };
        if (plain) _spriteFiles[rel] = sprite;
        return sprite;
    }

    /// <summary>Width and height from a PNG header, or null when the file is no PNG.</summary>
    internal static Vector2? PngSize(string file)
    {
        Span<byte> h = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(h) < 24) return null;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!h[..8].SequenceEqual(sig) || h[12] != 'I' || h[13] != 'H' || h[14] != 'D' || h[15] != 'R') return null;
        int w = h[16] << 24 | h[17] << 16 | h[18] << 8 | h[19];
        int ht = h[20] << 24 | h[21] << 16 | h[22] << 8 | h[23];
        return new Vector2(w, ht);
    }

    private Producer ListValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(plan.File, path, "expected an array");
        var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var items = new List<Producer>();
        int i = 0;
        foreach (var x in e.EnumerateArray()) items.Add(CompileValue(plan, x, et, $"{path}[{i++}]"));
        if (t.IsArray)
            return s =>
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k](s), k);
                return arr;
            };
        return s =>
        {
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item(s));
            return list;
        };
    }

    private Producer RecordValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, $"expected an object ({t.Name})");
        var fields = new List<(DocMember, Producer)>();
        foreach (var p in e.EnumerateObject())
        {
            var f = FieldOf(plan, t, p.Name, path);
            fields.Add((f, CompileValue(plan, p.Value, f.FieldType, Join(path, p.Name))));
        }
        return s =>
        {
            var record = Activator.CreateInstance(t)!;
            foreach (var (f, v) in fields) f.SetValue(record, v(s));
            return record;
        };
    }

    /// <summary>
    /// A reference: "id" (an object of this document, or one of its components) or
    /// {"template": "id"}. For a component-typed field an object id gives that object's
    /// component of the field's type.
    /// </summary>
    private Producer ReferenceValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out var tid) && tid.ValueKind == JsonValueKind.String && e.EnumerateObject().Count() == 1)
        {
            var root = Template(tid.GetString()!);
            if (t == typeof(GameObject)) return _ => root;
            var c = t == typeof(Transform) ? root.Transform : root.GetComponent(t);
            if (c is null) throw Fail(plan.File, path, $"template '{tid.GetString()}' has no {t.FullName} on its root");
            return _ => c;
        }
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected an id or {\"template\": id}");
        var id = e.GetString()!;
        if (plan.Objects.TryGetValue(id, out var obj))
        {
            if (t == typeof(GameObject)) return s => s.Objects[obj];
            if (t == typeof(Transform)) return s => s.Objects[obj].Transform;
            if (!Carries(obj, t)) throw Fail(plan.File, path, $"'{id}' has no component of type {t.FullName}");
            return s => s.Objects[obj].GetComponent(t);
        }
        if (plan.Components.TryGetValue(id, out var comp))
        {
            if (t == typeof(GameObject)) return s => s.Components[comp].GameObject;
            if (t == typeof(Transform)) return s => s.Components[comp].Transform;
            if (!t.IsAssignableFrom(comp.Type)) throw Fail(plan.File, path, $"'{id}' is a {comp.Type.FullName}, not a {t.FullName}");
            return s => s.Components[comp];
        }
        throw Fail(plan.File, path, $"unknown id '{id}'");
    }

    private static readonly HashSet<string> BindingKeys = [nameof(MethodBinding.Target), nameof(MethodBinding.Component), nameof(MethodBinding.Method), nameof(MethodBinding.Argument)];

    /// <summary>A method binding; with an event's value type, its method must take that value in place of a constant.</summary>
    private Producer BindingValue(DocPlan plan, JsonElement e, string path, Type? eventValue = null)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected a binding {\"Target\", \"Component\", \"Method\", \"Argument\"}");
        foreach (var p in e.EnumerateObject())
            if (!BindingKeys.Contains(p.Name)) throw Fail(plan.File, Join(path, p.Name), "unknown binding key (Target, Component, Method, Argument)");
        string Str(string key)
        {
            if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                throw Fail(plan.File, Join(path, key), "expected a non-empty string");
            return v.GetString()!;
        }
        var target = Str(nameof(MethodBinding.Target));
        var compName = Str(nameof(MethodBinding.Component));
        var method = Str(nameof(MethodBinding.Method));
        object? arg = null;
        if (e.TryGetProperty(nameof(MethodBinding.Argument), out var a))
        {
            arg = a.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => a.GetString(),
                JsonValueKind.Number when a.TryGetInt32(out var i) => i,
                JsonValueKind.Number => (float)Number(plan, a, Join(path, nameof(MethodBinding.Argument))),
                _ => throw Fail(plan.File, Join(path, nameof(MethodBinding.Argument)), "expected a constant: a number, a string, true or false"),
            };
        }
        Type type;
        if (compName == nameof(GameObject)) type = typeof(GameObject);
        else if (!Registry.TryResolve(compName, out type, out var error)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Component)), error);
        Func<BuildState, EngineObject?> receiver;
        if (plan.Objects.TryGetValue(target, out var obj))
        {
            if (type != typeof(GameObject) && !Carries(obj, type)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"'{target}' has no {type.FullName}");
            receiver = type == typeof(GameObject) ? s => s.Objects[obj] : s => s.Objects[obj].GetComponent(type);
        }
        else if (plan.Components.TryGetValue(target, out var comp))
        {
            if (type != typeof(GameObject) && !type.IsAssignableFrom(comp.Type)) throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"'{target}' is a {comp.Type.FullName}, not a {type.FullName}");
            receiver = type == typeof(GameObject) ? s => s.Components[comp].GameObject : s => s.Components[comp];
        }
        else throw Fail(plan.File, Join(path, nameof(MethodBinding.Target)), $"unknown id '{target}'");
        var methodPath = Join(path, nameof(MethodBinding.Method));
        if (eventValue is not null ? !MethodBinding.TryFindForValue(type, method, eventValue, out _, out var why) : !MethodBinding.TryFind(type, method, arg, out _, out _, out why))
            throw Fail(plan.File, methodPath, why);
        return s => new MethodBinding { Target = target, Component = compName, Method = method, Argument = arg, Receiver = receiver(s) };
    }

    /// <summary>
    /// A UI event: <c>{"Calls": [binding, ...]}</c>. Each call is written like a method binding and
    /// checked the same way at load time (target, component, method and argument must all fit); the
    /// argument "$value" passes the event's own value (a slider's number, a toggle's state) and needs
    /// a method taking exactly that type. A call that loads is a call that works.
    /// </summary>
    private Producer UiEventValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected {\"Calls\": [bindings]}");
        var valueType = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        var calls = new List<Producer>();
        foreach (var p in e.EnumerateObject())
        {
            var pp = Join(path, p.Name);
            if (p.Name != nameof(UiEvent.Calls)) throw Fail(plan.File, pp, "unknown key (a UI event has \"Calls\")");
            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(plan.File, pp, "expected an array of bindings");
            int i = 0;
            foreach (var x in p.Value.EnumerateArray()) calls.Add(UiCallValue(plan, x, valueType, $"{pp}[{i++}]"));
        }
        var callsField = t.GetField(nameof(UiEvent.Calls))!;
        return s =>
        {
            var ev = Activator.CreateInstance(t)!;
            var list = (List<UiCall>)callsField.GetValue(ev)!;
            foreach (var c in calls) list.Add((UiCall)c(s)!);
            return ev;
        };
    }

    private Producer UiCallValue(DocPlan plan, JsonElement e, Type? valueType, string path)
    {
        bool dynamic = e.ValueKind == JsonValueKind.Object && e.TryGetProperty(nameof(MethodBinding.Argument), out var a0)
            && a0.ValueKind == JsonValueKind.String && a0.GetString() == "$value";
        Producer binding;
        if (dynamic)
        {
            var argPath = Join(path, nameof(MethodBinding.Argument));
            if (valueType is null) throw Fail(plan.File, argPath, "this event carries no value for \"$value\"");
            // Check everything but the argument, whose type is the event's.
            var copy = new Dictionary<string, JsonElement>();
            foreach (var p in e.EnumerateObject()) if (p.Name != nameof(MethodBinding.Argument)) copy[p.Name] = p.Value;
            using var doc = JsonDocument.Parse(JsonSerializer.Serialize(copy));
            binding = BindingValue(plan, doc.RootElement.Clone(), path, valueType);
        }
        else binding = BindingValue(plan, e, path);
        return s =>
        {
            var b = (MethodBinding)binding(s)!;
            var call = new UiCall
            {
                Target = b.Receiver switch { GameObject go => go, Component comp => comp.GameObject, _ => null },
                Component = b.Component,
                Method = b.Method,
                Receiver = b.Receiver,
            };
            switch (dynamic ? (object)"$value" : b.Argument)
            {
                case "$value": call.Argument = UiArgument.Dynamic; break;
                case null: call.Argument = UiArgument.None; break;
                case int i: call.Argument = UiArgument.Int; call.IntValue = i; break;
                case float f: call.Argument = UiArgument.Float; call.FloatValue = f; break;
                case bool flag: call.Argument = UiArgument.Bool; call.BoolValue = flag; break;
                case string str: call.Argument = UiArgument.String; call.StringValue = str; break;
            }
            return call;
        };
    }

    /// <summary>
    /// A clip event calls a method on the animator's own object by the rule of method bindings; one
    /// that no component written for the object could take fails the load rather than being skipped
    /// when the clip plays. The clip list itself has been read (and its shape checked) by now.
    /// </summary>
    private static void CheckClipEvents(DocPlan plan, ObjNode obj, CompNode animator, JsonElement clips, string path)
    {
        int ci = 0;
        foreach (var clip in clips.EnumerateArray())
        {
            var clipPath = $"{path}[{ci++}]";
            if (!clip.TryGetProperty(nameof(AnimationClip.Events), out var events) || events.ValueKind != JsonValueKind.Array) continue;
            int ei = 0;
            foreach (var ev in events.EnumerateArray())
            {
                var evPath = Join(clipPath, $"{nameof(AnimationClip.Events)}[{ei++}]");
                string Text(string key) => ev.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var component = Text(nameof(AnimationEvent.Component));
                var method = Text(nameof(AnimationEvent.Method));
                var kind = ev.TryGetProperty(nameof(AnimationEvent.Argument), out var k)
                    ? (UiArgument)EnumValue(plan, k, typeof(UiArgument), Join(evPath, nameof(AnimationEvent.Argument)))
                    : UiArgument.None;
                object? constant = kind switch
                {
                    UiArgument.None => null,
                    UiArgument.Int => ev.TryGetProperty(nameof(AnimationEvent.IntValue), out var iv) && iv.TryGetInt32(out var n) ? n : 0,
                    UiArgument.Float => ev.TryGetProperty(nameof(AnimationEvent.FloatValue), out var fv) ? (float)Number(plan, fv, Join(evPath, nameof(AnimationEvent.FloatValue))) : 0f,
                    UiArgument.String => Text(nameof(AnimationEvent.StringValue)),
                    _ => throw Fail(plan.File, Join(evPath, nameof(AnimationEvent.Argument)), $"a clip event takes no {kind} argument (None, Int, Float or String)"),
                };
                bool found = component == nameof(GameObject)
                    ? MethodBinding.TryFindOn(typeof(GameObject), method, constant, null, out _, out _)
                    : ComponentsOf(obj).Any(c => c != animator && !typeof(Transform).IsAssignableFrom(c.Type)
                        && (component.Length == 0 || MethodBinding.Answers(c.Type, component))
                        && MethodBinding.TryFindOn(c.Type, method, constant, null, out _, out _));
                if (!found)
                    throw Fail(plan.File, Join(evPath, nameof(AnimationEvent.Method)),
                        $"no {(component.Length > 0 ? component : "component")} on the animator's object has a method {method}({constant?.GetType().Name}) that a scene may call");
            }
        }
    }

    /// <summary>The components written for an object: its template's root's and its own.</summary>
    private static IEnumerable<CompNode> ComponentsOf(ObjNode n) =>
        n.Template is { } t ? ComponentsOf(t.Root).Concat(n.Components) : n.Components;

    // ======================= building =======================

    private GameObject BuildInert(TemplatePlan plan)
    {
        var state = new BuildState(register: false);
        var root = Build(plan.Root, null, state);
        state.Finish();
        return root;
    }

    private GameObject Build(ObjNode node, Transform? parent, BuildState state)
    {
        GameObject go;
        if (node.Template is { } template)
        {
            // The template's own tree with its own ids, its fields set before this instance's overrides.
            var inner = new BuildState(state.Register);
            go = Build(template.Root, parent, inner);
            inner.Finish();
            if (node.Name is not null) go.Name = node.Name;
        }
        else
        {
            go = new GameObject(node.Name ?? "Object", state.Register);
            if (parent is not null) go.Transform.SetParent(parent, false);
        }
        state.Objects[node] = go;
        if (node.Active is bool active) go.SetActiveSelfRaw(active);
        if (node.Layer is int layer) go.Layer = layer;
        if (node.Position is Vector3 p) go.Transform.LocalPosition = p;
        if (node.Rotation is Quaternion r) go.Transform.LocalRotation = r;
        if (node.Scale is Vector3 sc) go.Transform.LocalScale = sc;
        foreach (var cn in node.Components)
        {
            var c = (Component)Activator.CreateInstance(cn.Type)!;
            c.SetEnabledRaw(cn.Enabled);
            go.AddComponentCore(c);
            state.Components[cn] = c;
            if (cn.Fields.Count > 0)
                state.Assign.Add(() => { foreach (var (f, v) in cn.Fields) f.SetValue(c, v(state)); });
        }
        foreach (var child in node.Children) Build(child, go.Transform, state);
        foreach (var ov in node.Overrides)
        {
            var target = go.Transform;
            foreach (var name in ov.ChildPath) target = target.Find(name)!;
            var c = ov.Type == typeof(Transform) ? target : target.GameObject.GetComponent(ov.Type)!;
            state.Assign.Add(() => { foreach (var (f, v) in ov.Fields) f.SetValue(c, v(state)); });
        }
        return go;
    }
}

/// <summary>Templates of the running game, by id (the path under templates/ without ".json").</summary>
public static class Templates
{
    /// <summary>The inert template tree; clone it with <see cref="EngineObject.Instantiate(GameObject, Transform?)"/>.</summary>
    public static GameObject Get(string id) =>
        Engine.Require().Scenes is SceneDocumentSource docs
            ? docs.Template(id)
            : throw new InvalidOperationException("the running game has no scene documents");

    public static GameObject Instantiate(string id, Transform? parent = null) => EngineObject.Instantiate(Get(id), parent);
}
