using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>The content folder with the given game's scene list, above the benchmark's folder.</summary>
public static class ContentRoot
{
    public static string Find(string game)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, game, SceneDocumentSource.SceneListFile))) return candidate;
        }
        throw new DirectoryNotFoundException($"content/{game} not found above " + AppContext.BaseDirectory);
    }
}
