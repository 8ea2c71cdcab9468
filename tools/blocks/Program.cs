namespace Korvane.Blocks.Tool;

/// <summary>
/// korvane-blocks [--check] [--root DIR]: writes content/block/levels/ and the scene list from
/// tools/blocks/blueprints/ and checks every level; with --check it only checks that the written
/// documents are those of the blueprints and that every level keeps the rules. Exit code 1 on a problem.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool checkOnly = args.Contains("--check");
        int r = Array.IndexOf(args, "--root");
        string root = r >= 0 && r + 1 < args.Length ? args[r + 1] : FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory) ?? ".";
        string contentRoot = Path.Combine(root, "content");
        string gameDir = Path.Combine(contentRoot, BlockContent.Folder);
        var problems = new List<string>();
        var blueprints = ContentBuild.ReadAll(Path.Combine(root, "tools", "blocks", "blueprints"), problems);
        if (problems.Count == 0)
        {
            if (checkOnly) problems.AddRange(ContentBuild.Stale(gameDir, blueprints));
            else ContentBuild.WriteAll(gameDir, blueprints);
        }
        if (problems.Count == 0) problems.AddRange(ContentBuild.CheckLevels(contentRoot));
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count > 0) return 1;
        Console.WriteLine($"{blueprints.Count} levels, {blueprints.Sum(b => b.PartCount)} parts: sound");
        return 0;
    }

    private static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.slnx"))) return dir.FullName;
        return null;
    }
}
