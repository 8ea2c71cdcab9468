/*
 * Starts a headless host on the repository's content/test folder and checks objects of its second
 * scene by name and material, so renaming things in that content breaks this test.
 */
namespace Korvane.Platform.Tests.Documents;

public class ShippedContentTests
{
    private static string RepoRoot()
    {
        // Climbs from the test binaries, so the working directory doesn't matter; Parent is null
        // above the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Korvane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void SampleContentLoadsEveryScene()
    {
        var source = new SceneDocumentSource(Path.Combine(RepoRoot(), "content", "test"), new ComponentRegistry());
        using var host = new HeadlessHost(source);
        host.Start();
        Assert.NotNull(Camera.Main);
        // This only requests the load; the step below carries it out.
        SceneManager.LoadScene(1);
        host.Step();
        var balls = host.Engine.RootObjects().Where(o => o.Name.StartsWith("Ball")).ToList();
        Assert.Equal(2, balls.Count);
        Assert.Equal("glass", balls[0].Transform.Find("Shell")!.GameObject.GetComponent<MeshRenderer>()!.Materials[0].Name);
        Assert.Equal("ground", balls[1].Transform.Find("Shell")!.GameObject.GetComponent<MeshRenderer>()!.Materials[0].Name);
        Assert.False(GameObject.Find("Hidden").Alive());
    }
}
