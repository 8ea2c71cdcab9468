using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korvane.Balls.Levels;

/// <summary>A level scene of the set: its mode, its place in the mode and its file name.</summary>
public readonly record struct LevelEntry(GameModeType Mode, int Index, string Name)
{
    public int Number => Index + 1;
    public override string ToString() => Name;
}

/// <summary>
/// The ball game's level set: per mode a file stem and a level count. The scene list is the
/// persistent scene, the empty menu scene, then the levels mode by mode; the persistent
/// scene's LevelsPerMode gives the same counts.
/// </summary>
public static partial class LevelSet
{
    public static readonly string[] Stems = ["journey", "hunting", "fight", "survival", "challenge", "race"];
    /// <summary>The full set: the number of levels each mode has when every one is made.</summary>
    public static readonly int[] Planned = [20, 15, 10, 10, 10, 10];

    public static string NameOf(int mode, int index) => $"{Stems[mode]}_{index + 1:00}";

    /// <summary>Every planned level, whether it exists yet or not.</summary>
    public static IEnumerable<LevelEntry> All() => All(Planned);

    public static IEnumerable<LevelEntry> All(int[] counts)
    {
        for (int m = 0; m < Stems.Length; m++)
            for (int i = 0; i < counts[m]; i++)
                yield return new LevelEntry((GameModeType)m, i, NameOf(m, i));
    }

    /// <summary>Per mode, how many levels exist in the folder, counted from the first without a gap.</summary>
    public static int[] Existing(string levelsDir)
    {
        var counts = new int[Stems.Length];
        for (int m = 0; m < Stems.Length; m++)
            while (counts[m] < Planned[m] && File.Exists(Path.Combine(levelsDir, NameOf(m, counts[m]) + ".json"))) counts[m]++;
        return counts;
    }

    public static LevelEntry Find(string name) =>
        All().FirstOrDefault(e => e.Name == name) is { Name: not null } e ? e : throw new ArgumentException($"no level '{name}' in the set");

    /// <summary>The scene list file's text for the given counts.</summary>
    public static string SceneList(int[] counts)
    {
        var scenes = new JsonArray("scenes/persistent.json", "scenes/empty.json");
        foreach (var e in All(counts)) scenes.Add($"levels/{e.Name}.json");
        return new JsonObject { ["scenes"] = scenes }.ToJsonString() + "\n";
    }

    /// <summary>The persistent scene's text with only its LevelsPerMode array replaced by the counts.</summary>
    public static string WithCounts(string persistent, int[] counts)
    {
        var m = CountsArray().Match(persistent);
        if (!m.Success) throw new FormatException("the persistent scene has no LevelsPerMode array");
        string indent = m.Groups[1].Value;
        string inner = string.Join(",", counts.Select(c => $"\n{indent} {c}"));
        return persistent[..m.Index] + $"\"LevelsPerMode\": [{inner}\n{indent}]" + persistent[(m.Index + m.Length)..];
    }

    [GeneratedRegex("\"LevelsPerMode\":\\s*\\[[^\\]]*\\n([ \\t]*)\\]")]
    private static partial Regex CountsArray();
}
