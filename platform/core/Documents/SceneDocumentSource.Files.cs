using System.Text.Json;

namespace Korvane.Platform;

/// <summary>Reading the game's files safely: the scene list, paths that stay inside its folder, parsed and checked text, and faults told as load errors of the file and the place.</summary>
public sealed partial class SceneDocumentSource
{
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
}
