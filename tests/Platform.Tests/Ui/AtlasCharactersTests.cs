/*
 * Gathers the characters the program can draw and fails when one is missing from the glyph atlas
 * or from the default font. One path reads the JSON content with Strings, the other reads the C#
 * sources with Literals, and both hand each text to Note, which fills a single map from code point
 * to file. The first test then compares that map with the atlas list and with the font. Literals
 * is a small hand-written scanner and not a full C# lexer, so the second test pins down the forms
 * it must read.
 */
using System.Text;
using System.Text.Json;

namespace Korvane.Platform.Tests.Ui;

/// <summary>
/// The desktop builds each font's glyph atlas from <see cref="UiFont.AtlasCodePoints"/> and draws
/// any other character as '?'. Every character that the shipped content (scene documents and
/// templates) and the code's own string literals can put on screen must be in that list and in
/// the font itself.
/// </summary>
public class AtlasCharactersTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the scan does not depend on the working directory. Running out of parents throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Korvane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// Relative to the repository root. The tests folder is not listed, so sample characters in
    /// test code, such as U+2605 below, do not have to be in the atlas.
    /// </summary>
    private static readonly string[] CodeFolders = ["app", "common", "ball_game", "block_game", "chess_camera", "platform"];

    [Fact]
    public void Every_character_of_the_content_and_the_code_is_in_the_atlas_and_the_font()
    {
        var root = RepoRoot();
        var used = new Dictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var s in Strings(doc.RootElement)) Note(used, s, file);
        }
        foreach (var folder in CodeFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj and bin is not hand-written source, so its literals are
                // left out.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
                foreach (var s in Literals(File.ReadAllText(file))) Note(used, s, file);
            }
        // Also guards the scan itself: if the readers found nothing, both checks below would pass
        // on an empty map.
        Assert.Contains(0x25BC, used.Keys); // the tutorials' pointing arrow: the case that was drawn as '?'

        var atlas = UiFont.AtlasCodePoints.ToHashSet();
        var font = UiFont.Load(UiContent.DefaultFont); // the nearest content folder above the tests: this checkout's
        var missing = used.Where(u => !atlas.Contains(u.Key)).Select(u => $"U+{u.Key:X4} '{char.ConvertFromUtf32(u.Key)}' ({Path.GetRelativePath(root, u.Value)})").ToList();
        Assert.True(missing.Count == 0, "not in the glyph atlas: " + string.Join(", ", missing));
        // The space, code 32, must be in the atlas list but is not required to have a glyph.
        var noGlyph = used.Keys.Where(c => c > 32 && !font.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(noGlyph.Count == 0, "not in the font: " + string.Join(", ", noGlyph));
    }

    [Fact]
    public void The_literal_reader_finds_escaped_verbatim_and_raw_texts_and_skips_comments()
    {
        // Both comments hold quoted text, so a reader that failed to skip them would return extra
        // entries.
        const string code = "var a = \"x\\u25BCy\"; // not \"\\ud800\" this\n/* nor \"\u00e9\" */ var b = @\"q\"\"r\"; var c = \"\"\"\nraw \u2605\n\"\"\"; var d = '\u2713';";
        Assert.Equal(["x\u25BCy", "q\"r", "\nraw \u2605\n", "\u2713"], Literals(code));
    }

    /// <summary>
    /// Records the code points of a text, not its UTF-16 units: the pair D83D DE00 becomes the one
    /// key 1F600, with ++i stepping over the second half. Control characters below 32 are dropped,
    /// and TryAdd keeps the first file that used a character.
    /// </summary>
    private static void Note(Dictionary<int, string> used, string s, string file)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int c = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            if (c >= 32) used.TryAdd(c, file);
        }
    }

    /// <summary>
    /// Walks the tree depth first and yields string values only; property names, numbers and
    /// booleans are passed over.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
            case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) foreach (var s in Strings(v)) yield return s; break;
        }
    }

    /// <summary>The string and character literals of C# source, comments skipped, escapes read.</summary>
    private static List<string> Literals(string src)
    {
        var found = new List<string>();
        int i = 0;
        while (i < src.Length)
        {
            char c = src[i];
            // Comments are tested before quotes, so an apostrophe or quote inside one cannot open
            // a literal.
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '/') { while (i < src.Length && src[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '*') { int end = src.IndexOf("*/", i + 2, StringComparison.Ordinal); i = end < 0 ? src.Length : end + 2; continue; }
            // Must come before the plain quote case, which would read the first two quotes as an
            // empty literal. The text is kept as it stands, line breaks included.
            if (src.AsSpan(i).StartsWith("\"\"\""))
            {
                int end = src.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                if (end < 0) end = src.Length;
                found.Add(src[(i + 3)..end]);
                i = Math.Min(src.Length, end + 3);
                continue;
            }
            if (c == '@' && i + 1 < src.Length && src[i + 1] == '"' || c == '$' && i + 2 < src.Length && src[i + 1] == '@' && src[i + 2] == '"')
            {
                // Steps past the opening quote whatever the length of the prefix.
                i = src.IndexOf('"', i) + 1;
                var sb = new StringBuilder();
                while (i < src.Length)
                {
                    // A doubled quote stands for one quote and reading goes on; a single one ends
                    // the literal.
                    if (src[i] == '"') { if (i + 1 < src.Length && src[i + 1] == '"') { sb.Append('"'); i += 2; continue; } i++; break; }
                    sb.Append(src[i++]);
                }
                found.Add(sb.ToString());
                continue;
            }
            if (c == '"' || c == '\'')
            {
                char q = c;
                i++;
                var sb = new StringBuilder();
                // Stopping at the line end keeps an unbalanced quote from swallowing the lines
                // after it.
                while (i < src.Length && src[i] != q && src[i] != '\n')
                {
                    if (src[i] == '\\' && i + 1 < src.Length)
                    {
                        char e = src[i + 1];
                        // Six source characters, backslash, u and four hex digits, give one
                        // character.
                        if (e == 'u' && i + 5 < src.Length) { sb.Append((char)Convert.ToInt32(src.Substring(i + 2, 4), 16)); i += 6; continue; }
                        // Any other escaped character stands for itself, which is how an escaped
                        // quote stays inside the literal.
                        sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => e });
                        i += 2;
                        continue;
                    }
                    sb.Append(src[i++]);
                }
                i++;
                found.Add(sb.ToString());
                continue;
            }
            i++;
        }
        return found;
    }
}
