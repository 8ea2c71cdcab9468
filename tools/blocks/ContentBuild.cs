using System.Text;
using Korvane.Platform;

namespace Korvane.Blocks.Tool;

/// <summary>Turns the blueprints into the block game's level documents and scene list, and checks the written levels.</summary>
public static class ContentBuild
{
    public const string LevelsFolder = "levels";
    /// <summary>How a model is split: 3 to 6 groups, each shown in 2 to 5 waves.</summary>
    public const int MinGroups = 3, MaxGroups = 6, MinWaves = 2, MaxWaves = 5;

    /// <summary>The blueprint files in level order (their names start with the level's number, 01 to 20).</summary>
    public static string[] BlueprintFiles(string blueprintDir) =>
        Directory.GetFiles(blueprintDir, "*.txt").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();

    /// <summary>The document path (relative to the game's folder) of level i written from a blueprint.</summary>
    public static string LevelPath(int level, Blueprint bp) =>
        $"{LevelsFolder}/{level + 1:00}_{string.Concat(bp.Name.ToLowerInvariant().Where(char.IsLetterOrDigit))}.json";

    /// <summary>Every level's blueprint read and matched to its level: its name, and the count of parts the level list shows.</summary>
    public static List<Blueprint> ReadAll(string blueprintDir, List<string> problems)
    {
        var list = new List<Blueprint>();
        foreach (var file in BlueprintFiles(blueprintDir))
        {
            try { list.Add(Blueprint.Parse(File.ReadAllText(file), Path.GetFileName(file))); }
            catch (FormatException e) { problems.Add(e.Message); }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var bp = list[i];
            if (i >= ConfigData.LevelCount) { problems.Add($"{bp.File}: more blueprints than the {ConfigData.LevelCount} levels"); continue; }
            if (bp.Name != Localization.LevelNames[i]) problems.Add($"{bp.File}: level {i + 1} is named '{Localization.LevelNames[i]}', the blueprint '{bp.Name}'");
            if (bp.PartCount != ConfigData.PiecesCount[i]) problems.Add($"{bp.File}: {bp.PartCount} parts, the level list shows {ConfigData.PiecesCount[i]}");
            if (bp.Groups.Count is < MinGroups or > MaxGroups) problems.Add($"{bp.File}: {bp.Groups.Count} groups, a model has {MinGroups} to {MaxGroups}");
            foreach (var g in bp.Groups)
                if (g.Layers.Count is < MinWaves or > MaxWaves) problems.Add($"{bp.File}: group '{g.Name}' has {g.Layers.Count} waves, a group has {MinWaves} to {MaxWaves}");
            if (bp.Groups.Count > 0 && bp.Groups[0].Needs.Count > 0) problems.Add($"{bp.File}: the first group waits for another");
        }
        return list;
    }

    /// <summary>The scene list: the persistent scene, the empty scene, then one level per blueprint.</summary>
    public static string SceneList(IReadOnlyList<Blueprint> blueprints)
    {
        var sb = new StringBuilder("{ \"scenes\": [\n    \"scenes/persistent.json\",\n    \"scenes/empty.json\"");
        for (int i = 0; i < blueprints.Count; i++) sb.Append($",\n    \"{LevelPath(i, blueprints[i])}\"");
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    /// <summary>Writes each level's document and the scene list into the game's folder.</summary>
    public static void WriteAll(string gameDir, IReadOnlyList<Blueprint> blueprints)
    {
        Directory.CreateDirectory(Path.Combine(gameDir, LevelsFolder));
        for (int i = 0; i < blueprints.Count; i++)
            File.WriteAllText(Path.Combine(gameDir, LevelPath(i, blueprints[i])), SceneWriter.Write(blueprints[i]));
        File.WriteAllText(Path.Combine(gameDir, SceneDocumentSource.SceneListFile), SceneList(blueprints));
    }

    /// <summary>The written documents that differ from what their blueprints give (or are missing).</summary>
    public static List<string> Stale(string gameDir, IReadOnlyList<Blueprint> blueprints)
    {
        var stale = new List<string>();
        for (int i = 0; i < blueprints.Count; i++)
        {
            var path = Path.Combine(gameDir, LevelPath(i, blueprints[i]));
            if (!File.Exists(path) || File.ReadAllText(path) != SceneWriter.Write(blueprints[i]))
                stale.Add($"{LevelPath(i, blueprints[i])} is not what {blueprints[i].File} gives: run the block content tool");
        }
        var list = Path.Combine(gameDir, SceneDocumentSource.SceneListFile);
        if (!File.Exists(list) || File.ReadAllText(list) != SceneList(blueprints)) stale.Add("the scene list does not name the blueprints' levels: run the block content tool");
        return stale;
    }

    /// <summary>
    /// Loads each level scene the game's scene list names, after the persistent scene, and checks
    /// its model against the building view. The problems are prefixed with the level's name.
    /// </summary>
    public static List<string> CheckLevels(string contentRoot)
    {
        var problems = new List<string>();
        var dataDir = Directory.CreateTempSubdirectory("korvane-blockcheck-").FullName;
        try
        {
            var source = BlockContent.Source(contentRoot);
            using var host = new HeadlessHost(source, new EngineSettings { DataDir = dataDir, ContentDir = contentRoot });
            host.Start();
            host.Step();
            var world = BlockWorld.Instance ?? throw new InvalidOperationException("the persistent scene holds no world controller");
            var view = BuildingView.Of(world);
            int levels = source.Count - 2;
            if (levels != ConfigData.LevelCount) problems.Add($"the scene list holds {levels} levels, not {ConfigData.LevelCount}");
            for (int i = 0; i < levels && i < ConfigData.LevelCount; i++)
            {
                Log.Reset();
                SceneManager.LoadScene(i + 2);
                host.Step();
                string name = $"level {i + 1} ({Localization.LevelNames[i]}, {source.PathOf(i + 2)})";
                var errors = Log.Lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
                if (errors.Count > 0) { problems.AddRange(errors.Select(e => $"{name}: {e}")); continue; }
                var roots = Component.FindObjectsOfType<BlockScene>(true).Select(m => m.Transform.Root.GameObject).Distinct();
                problems.AddRange(ModelCheck.Check(roots, ConfigData.PiecesCount[i], view).Select(p => $"{name}: {p}"));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return problems;
    }
}
