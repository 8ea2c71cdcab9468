using Korvane.Balls;
using Korvane.Platform;

namespace Korvane.Window.Tests;

/// <summary>Where the ball game's content is, and where its window screenshots are kept for a person to look at.</summary>
public static class BallScreens
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", BallContent.Folder, SceneDocumentSource.SceneListFile))) return d.FullName;
        throw new DirectoryNotFoundException("content/ball not found");
    }

    /// <summary>TestResults/screens at the top of the checkout.</summary>
    public static string Folder(string root) => Directory.CreateDirectory(Path.Combine(root, "TestResults", "screens")).FullName;
}
