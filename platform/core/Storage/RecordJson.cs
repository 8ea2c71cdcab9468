/*
 * Turns record objects into JSON text and back by reflection over their public fields. ToJson
 * walks the object through WriteValue; FromJson parses the text and walks it through ReadValue.
 * Both recurse into lists, arrays and nested records and take their fields from StoredFields,
 * which caches the list per type under a lock. Each step carries a path such as $.a[2].b, so that
 * a RecordJsonException can name the place.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>Text that cannot be read into a record (bad JSON, or a value of the wrong kind); the message names the place.</summary>
public sealed class RecordJsonException : Exception
{
    public RecordJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The JSON serialiser of stored records (profiles, remote configuration). Writing gives the
/// public instance fields in declaration order (base class first), nested records as objects,
/// lists and arrays as arrays, enums as numbers, numbers in the invariant culture; statics and
/// constants are not written. Reading builds a new record through its parameterless
/// constructor and sets only the fields present, so absent keys keep the constructor's values;
/// unknown keys are ignored.
/// </summary>
public static class RecordJson
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static string ToJson(object record, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        // The writer's using ends before the stream is read; bytes still buffered in the writer
        // would otherwise be missing from the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
            WriteValue(w, record, record.GetType(), "$", 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        // Input nested deeper than 64 levels raises JsonException too, so it is reported as
        // invalid JSON. The exception counts lines and bytes from 0, hence the + 1 in the message.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException e)
        {
            throw new RecordJsonException($"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RecordJsonException($"$: expected an object for {type.Name}, found {Describe(doc.RootElement)}");
            // ReadValue returns null only for a JSON null, which the check above has ruled out.
            // The record is finished before the document is disposed, as its elements cannot be
            // read afterwards.
            return ReadValue(doc.RootElement, type, "$")!;
        }
    }

    /// <summary>Public instance fields that are stored, in declaration order, base class first.</summary>
    public static FieldInfo[] StoredFields(Type t)
    {
        // The cache is static, so calls on different threads share it. Callers receive the cached
        // array itself and must not change it.
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            for (var b = t; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType) chain.Insert(0, b);
            // DeclaredOnly makes each type give only its own fields, so the base-first order of
            // the chain holds. Within a type the metadata token sets the order, because GetFields
            // promises none. Readonly, delegate and NonSerialized fields are left out.
            f = chain.SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(x => !x.IsInitOnly && !typeof(Delegate).IsAssignableFrom(x.FieldType) && !x.IsDefined(typeof(NonSerializedAttribute)))
                    .OrderBy(x => x.MetadataToken))
                .ToArray();
            Fields[t] = f;
            return f;
        }
    }

    // ---------------- writing ----------------

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, string path, int depth)
    {
        // The root is depth 0 and each list or record level adds one. Without the limit, a record
        // that reaches itself would recurse until the stack overflows, which cannot be caught.
        if (depth > 64) throw new RecordJsonException($"{path}: nested too deeply (a record that contains itself?)");
        if (value is null) { w.WriteNullValue(); return; }
        // The runtime type decides, so a field declared as a base class but holding a derived
        // object writes the derived fields too. Reading builds the declared type and ignores those
        // extra keys.
        var t = Nullable.GetUnderlyingType(declared) ?? value.GetType();
        // A boxed enum matches none of the integer cases below, so without this line it would be
        // refused as a non-record.
        if (t.IsEnum) { w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        switch (value)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            // Formatted as a float before it widens to the double parameter, so 0.1f is written as
            // 0.1 and not as 0.10000000149011612.
            case float f: WriteFloating(w, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f), f); return;
            case double d: WriteFloating(w, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d), d); return;
            case decimal m: w.WriteNumberValue(m); return;
        }
        if (value is IList list && (t.IsArray || IsList(t)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            w.WriteStartArray();
            for (int i = 0; i < list.Count; i++) WriteValue(w, list[i], et, $"{path}[{i}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        // IsRecord refuses dictionaries, engine objects and assets, but lets System.Numerics
        // structs through: a Vector3 becomes an object with X, Y and Z. A scalar without a case
        // above, such as char, is refused here as well.
        if (!IsRecord(t)) throw new RecordJsonException($"{path}: a field of type {t.Name} cannot be stored");
        w.WriteStartObject();
        foreach (var f in StoredFields(t))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, $"{path}.{f.Name}", depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The value v serves only to name a NaN or an infinity; ReadFloating accepts exactly these
    /// three strings.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter w, string shortest, bool finite, double v)
    {
        // Shortest text that reads back to the same value, invariant culture; JSON has no NaN or infinity.
        if (finite) w.WriteRawValue(shortest, skipInputValidation: true);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    // ---------------- reading ----------------

    private static object? ReadValue(JsonElement e, Type type, string path)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An explicit null replaces the constructor's value, unlike an absent key. An int?
            // field takes it, an int field is an error.
            if (!type.IsValueType || under is not null) return null;
            throw Bad(path, "a value", e);
        }
        var t = under ?? type;
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String
                ? TextOf(e) ?? throw new RecordJsonException($"{path}: {Describe(e)} is not valid text")
                : throw Bad(path, "a string", e);
        if (t == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(path, "true or false", e) };
        if (t.IsEnum)
        {
            // The number need not match a named member of the enum. Unlike in integer fields, 3.0
            // is refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(t, n);
            throw Bad(path, "a whole number", e);
        }
        // Must come before the IsPrimitive test, because float and double are primitives and would
        // be read as integers.
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ReadFloating(e, t, path);
        if (t.IsPrimitive) return ReadInteger(e, t, path);
        if (t.IsArray || IsList(t))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Bad(path, "an array", e);
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, et, $"{path}[{i++}]"));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (!IsRecord(t)) throw new RecordJsonException($"{path}: a field of type {t.Name} cannot be read");
        if (e.ValueKind != JsonValueKind.Object) throw Bad(path, $"an object ({t.Name})", e);
        object record;
        // A nested record is built anew, so its absent keys get the values of its own constructor,
        // not those the outer constructor put in that field.
        try { record = Activator.CreateInstance(t)!; }
        catch (TargetInvocationException x) { throw new RecordJsonException($"{path}: the constructor of {t.Name} failed: {x.InnerException?.Message}", x.InnerException); }
        var fields = StoredFields(t);
        foreach (var p in e.EnumerateObject())
        {
            var f = FieldOf(p, fields);
            if (f is null) continue; // unknown keys are ignored
            // The record stays boxed as object, so for a struct SetValue changes the box itself;
            // setting fields on an unboxed copy would be lost. When a key occurs twice, the later
            // one wins.
            f.SetValue(record, ReadValue(p.Value, f.FieldType, $"{path}.{f.Name}"));
        }
        return record;
    }

    private static object ReadFloating(JsonElement e, Type t, string path)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
        else if (e.ValueKind == JsonValueKind.String && TextOf(e) is { } s && (s is "NaN" or "Infinity" or "-Infinity"))
            d = s == "NaN" ? double.NaN : s == "Infinity" ? double.PositiveInfinity : double.NegativeInfinity;
        else throw Bad(path, "a number", e);
        if (t == typeof(float)) return (float)d;
        // Read again from the element, because a double keeps only 15 to 17 significant digits and
        // a decimal can hold more.
        if (t == typeof(decimal)) return e.GetDecimal();
        return d;
    }

    private static object ReadInteger(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Bad(path, "a number", e);
        // Succeeds only for plain integers that fit a long. The fallback takes 3.0 as 3 and 1e3 as
        // 1000, and refuses 2.5.
        if (!e.TryGetInt64(out var n))
        {
            // Accept a whole number written with a fraction part (3.0), nothing else.
            var d = e.GetDouble();
            if (d != Math.Floor(d) || Math.Abs(d) > long.MaxValue) throw Bad(path, "a whole number", e);
            n = (long)d;
        }
        // ChangeType checks the target's range instead of wrapping, so 300 for a byte ends in the
        // out-of-range message.
        try { return Convert.ChangeType(n, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new RecordJsonException($"{path}: {n} is out of range for {t.Name}"); }
    }

    private static RecordJsonException Bad(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {Describe(found)}");

    /// <summary>The field a key names; a key that is not valid text names none, like any unknown key.</summary>
    private static FieldInfo? FieldOf(JsonProperty p, FieldInfo[] fields)
    {
        string name;
        try { name = p.Name; }
        catch (InvalidOperationException) { return null; }
        // The match is exact, case included: a key "score" does not fill a field Score.
        return Array.Find(fields, x => x.Name == name);
    }

    /// <summary>The string's text, or null when it holds an escaped lone surrogate, which no .NET string can carry faithfully.</summary>
    private static string? TextOf(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>What was found, for a message; a string that is not valid text is shown as written, escapes included.</summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Truncate(TextOf(e) ?? e.GetRawText()[1..^1])}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static string Truncate(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Matches List&lt;T&gt; itself only, not a class derived from it or an interface such as
    /// IList&lt;T&gt;.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A class with a parameterless constructor, or a struct, outside the framework's own types.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && (t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true || t.Namespace == "System.Numerics");
}
