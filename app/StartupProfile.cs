using System.Runtime;

namespace Korvane.App;

/// <summary>
/// The runtime's start-up profile of a game: which methods its start compiles, recorded at
/// each start and read at the next, when they are compiled ahead on other cores while the
/// main thread opens the window and builds the first scene. Kept beside the program (it
/// belongs to this build), or in the data folder when the program's folder is read-only; a
/// profile that cannot be written or read only leaves the start as slow as without one.
/// </summary>
public static class StartupProfile
{
    public static string FileName(string game) => $"startup-{game}.jitprofile";

    public static void Begin(string game, string dataDir)
    {
        var folder = Writable(AppContext.BaseDirectory) ? AppContext.BaseDirectory : dataDir;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName(game));
    }

    private static bool Writable(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, ".korvane-write-probe");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
