/*
 * Turns the JSON values of a document into what fields hold. CompileValue picks a reader by the
 * field's type, checks the value and returns a Producer; plain values, materials, meshes and
 * sprites are settled during compiling, while lists and records are made anew on each run, since
 * their items may refer to objects of the build at hand. Constant runs a producer on the spot,
 * without a BuildState, for keys like position or color. Shared materials and whole-image sprites
 * are cached in fields of the class, and faults name the file and path.
 */
using System.Numerics;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>Materials and the plain values a document writes (numbers, vectors, colours, assets), each checked against its field.</summary>
public sealed partial class SceneDocumentSource
{
    private void ReadMaterials(DocPlan plan, JsonElement e, string path, Dictionary<string, Material> into)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(plan.File, path, "expected an object of material id -> material");
        // An id given twice keeps the last material. Without a "name" key the id also serves as
        // the material's name.
        foreach (var p in e.EnumerateObject())
            into[p.Name] = ReadMaterial(plan, p.Value, Join(path, p.Name), p.Name);
    }

    /// <summary>
    /// The keys are applied in document order to a new Material, so a key left out keeps the
    /// Material's own default.
    /// </summary>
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
                    // A JSON null passes as a null string here; IsSafeRelative refuses it, so it
                    // ends in the same error as a missing file.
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

    /// <summary>
    /// Reads the shared file on first need and keeps the result. A missing file is no fault and
    /// gives an empty set, which is kept too. If reading throws, nothing is stored and the next
    /// call tries again.
    /// </summary>
    private Dictionary<string, Material> SharedMaterials()
    {
        if (_sharedMaterials is not null) return _sharedMaterials;
        var dict = new Dictionary<string, Material>(StringComparer.Ordinal);
        if (File.Exists(Path.Combine(GameDir, MaterialsFile)))
        {
            using var doc = ParseFile(MaterialsFile);
            // A plan made only to carry the file name and the last place for error messages; the
            // materials go into dict.
            var plan = new DocPlan { File = MaterialsFile };
            ReadMaterials(plan, doc.RootElement, "", dict);
        }
        return _sharedMaterials = dict;
    }

    // ======================= values =======================

    /// <summary>A value that needs no other object of the document (numbers, vectors, colours and the like).</summary>
    private object? Constant(DocPlan plan, JsonElement e, Type type, string path) => CompileValue(plan, e, type, path)(null!);

    /// <summary>
    /// Compiles one value for a field of the given type. The branches are tried in order, so
    /// special types such as PhysicMaterial and components are caught before the general record
    /// test, and a type that no branch takes is refused. Checks run here, not in the producer, so a
    /// bad value is reported while the document compiles.
    /// </summary>
    private Producer CompileValue(DocPlan plan, JsonElement e, Type type, string path)
    {
        plan.Place = path;
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits a reference type or a nullable value type: it is accepted for an int?
            // field and refused for an int field.
            if (type.IsValueType && under is null) throw Fail(plan.File, path, $"expected a value of type {type.Name}, found null");
            return static _ => null;
        }
        // From here on a nullable field is read like its inner type, so int? takes the same path
        // as int.
        var t = under ?? type;
        object? constant;
        if (t == typeof(string)) constant = e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(plan.File, path, "expected a string");
        else if (t == typeof(bool)) constant = e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(plan.File, path, "expected true or false") };
        else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(plan.File, path, "expected a number");
            // Refuses fractions such as 2.5 as well as whole numbers too large for 64 bits.
            if (!e.TryGetInt64(out var n)) throw Fail(plan.File, path, "expected a whole number");
            // Narrows to the field's type with a range check: 200 fits a byte, while 300 overflows
            // and becomes a load error.
            try { constant = Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(plan.File, path, $"{n} is out of range for {t.Name}"); }
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            var d = Number(plan, e, path);
            // The cast to object boxes the float as a float. Without it the conditional would
            // widen both sides to double, and a float field does not accept a boxed double.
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
        // The same object is handed out on each run, so objects built from one plan share the
        // mesh, material or sprite found here.
        return _ => constant;
    }

    /// <summary>
    /// Accepts structs outside the System namespaces, including those without a namespace, and
    /// otherwise leaves the decision to CloneMap. System structs such as DateTime are refused
    /// unless CloneMap takes them; the vector types never get here, as CompileValue handles them
    /// earlier.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true) || CloneMap.IsPlainRecord(t);

    private static object EnumValue(DocPlan plan, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Compared with the list of names first because Enum.Parse alone would also accept
            // numbers written as text. Case matters.
            if (Enum.GetNames(t).Contains(s)) return Enum.Parse(t, s);
            // Flags combine by name: "FreezePositionZ, FreezeRotationX".
            if (t.IsDefined(typeof(FlagsAttribute), false) && s.Contains(','))
            {
                var parts = s.Split(',', StringSplitOptions.TrimEntries);
                if (parts.All(p => Enum.GetNames(t).Contains(p)))
                {
                    long bits = 0;
                    // Parts are joined bit by bit: names worth 2 and 8 give 10, and a name written
                    // twice changes nothing.
                    foreach (var p in parts) bits |= Convert.ToInt64(Enum.Parse(t, p), System.Globalization.CultureInfo.InvariantCulture);
                    return Enum.ToObject(t, bits);
                }
            }
            throw Fail(plan.File, path, $"unknown value '{s}' of {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(t, n);
            // A flags enum takes numbers that have no name of their own, since they may be
            // combinations; another enum takes only defined values.
            if (Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false)) return v;
            throw Fail(plan.File, path, $"{n} is not a value of {t.Name}");
        }
        throw Fail(plan.File, path, $"expected a name or number of {t.Name}");
    }

    /// <summary>
    /// Reads an array of min to max numbers. The length is checked last, so a bad element is
    /// reported before a wrong count.
    /// </summary>
    private static float[] Floats(DocPlan plan, JsonElement e, string path, int min, int max)
    {
        string want = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Fail(plan.File, path, $"expected {want}");
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail(plan.File, path, $"expected {want}");
            // The count so far is the index of the element being read, so a fault in the third
            // number is told at "[2]".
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
        // Messages quote the number as it is written in the file, not as a double would print it.
        var raw = e.GetRawText();
        // Depending on the runtime, a number too large for a double may fail to parse or come back
        // as infinity; both end here.
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail(plan.File, path, $"{raw} is not a finite number");
        // The limit itself is allowed: 1000000 passes and 1000001 fails.
        if (Math.Abs(d) > MaxMagnitude) throw Fail(plan.File, path, $"{raw} is out of range (a number from -{MaxMagnitude:0} to {MaxMagnitude:0})");
        return d;
    }

    private static Color ColorValue(DocPlan plan, JsonElement e, string path)
    {
        // A string that is no hex colour falls through to the error at the end, which names the
        // accepted forms.
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(plan, e, path, 3, 4);
            // With three numbers the fourth component becomes 1, so [1, 0, 0] gives (1, 0, 0, 1).
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw Fail(plan.File, path, "expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 numbers)");
    }

    private Mesh MeshValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected a mesh name");
        // Looked up while compiling, so the mesh must be known to Assets before the document is
        // read.
        return Assets.FindMesh(e.GetString()!) ?? throw Fail(plan.File, path, $"unknown mesh '{e.GetString()}'");
    }

    private Material MaterialValue(DocPlan plan, JsonElement e, string path)
    {
        // An inline object makes a new Material for this one value; an id gives the instance that
        // other users of the id share.
        if (e.ValueKind == JsonValueKind.Object) return ReadMaterial(plan, e, path, "material");
        if (e.ValueKind != JsonValueKind.String) throw Fail(plan.File, path, "expected a material id or a material object");
        var id = e.GetString()!;
        // The document's own materials come first and hide a shared one with the same id. The
        // shared file is read only if an id is not found here.
        if (plan.Materials.TryGetValue(id, out var m)) return m;
        if (SharedMaterials().TryGetValue(id, out m)) return m;
        throw Fail(plan.File, path, $"unknown material '{id}'");
    }

    private Sprite SpriteValue(DocPlan plan, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            // A registered sprite wins over a file of the same name. The object form below skips
            // this lookup and means a file in every case.
            if (Assets.FindSprite(name) is { } registered) return registered;
            return SpriteFile(plan, name, path, null, default, 100f);
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
            throw Fail(plan.File, path, "expected a sprite path or {\"texture\": path, \"rect\", \"border\", \"pixelsPerUnit\"}");
        // These defaults equal those of the string form, so an object with only a "texture" key
        // yields the same cached sprite as the bare path.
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
                    // Zero is refused along with negative numbers and values that are not numbers.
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
        // For a game g in content/g, "common/a.png" is read from content/common and named
        // "common/a.png", while "b.png" is read from content/g and named "g/b.png".
        var full = shared ? Path.Combine(Path.GetDirectoryName(GameDir)!, rel) : Path.Combine(GameDir, rel);
        var texture = shared ? rel : Game + "/" + rel;
        if (!File.Exists(full)) throw Fail(plan.File, path, $"sprite '{rel}' not found");
        // Only sprites with default settings are cached, because the key is the path alone; one
        // with its own rect, border or scale would otherwise be handed to users of the plain
        // image.
        bool plain = rect is null && border == default && ppu == 100f;
        if (plain && _spriteFiles.TryGetValue(rel, out var cached)) return cached;
        // The header is read even when a rect is given, so a file that is no PNG is refused in
        // that case too.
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
        // Enough for the 8 signature bytes, the first chunk's length and type (4 each), and the
        // width and height (4 each).
        Span<byte> h = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(h) < 24) return null;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The first chunk must be IHDR, since the size is read from fixed positions inside it.
        if (!h[..8].SequenceEqual(sig) || h[12] != 'I' || h[13] != 'H' || h[14] != 'D' || h[15] != 'R') return null;
        // PNG stores numbers with the highest byte first: the bytes 0, 0, 1, 44 give 256 + 44 =
        // 300.
        int w = h[16] << 24 | h[17] << 16 | h[18] << 8 | h[19];
        int ht = h[20] << 24 | h[21] << 16 | h[22] << 8 | h[23];
        return new Vector2(w, ht);
    }

    /// <summary>
    /// Compiles the items now, each with its index in the path, and returns a producer that makes a
    /// new array or list on each run. Builds therefore do not share a collection, though constant
    /// items such as materials are the same objects. An empty array gives an empty collection, not
    /// null.
    /// </summary>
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
                // Each item gets the state of the running build, so a reference inside the list
                // leads to the object made in that build.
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

    /// <summary>
    /// Compiles the named fields and returns a producer that makes a new record on each run. Fields
    /// the document leaves out keep what the new instance starts with.
    /// </summary>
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
            // Kept as object so that a struct stays in one box: SetValue then writes into that
            // box, whereas a variable of the struct's own type would be boxed afresh for each call
            // and lose the values.
            var record = Activator.CreateInstance(t)!;
            // Fields are set in document order, so of a field given twice the last value stays.
            foreach (var (f, v) in fields) f.SetValue(record, v(s));
            return record;
        };
    }
}
