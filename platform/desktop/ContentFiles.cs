namespace Korvane.Platform.Desktop;

/// <summary>Resolves content paths (fonts, textures, sounds) inside the content folder only.</summary>
internal static class ContentFiles
{
    /// <summary>Resolves against the content folder the UI model measures from, so both read the same files.</summary>
    public static string? Resolve(string? relative) => Resolve(UiContent.Root, relative);

    /// <summary>The full path of a relative content path, or null when it is empty, rooted or leaves the folder.</summary>
    public static string? Resolve(string contentDir, string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(contentDir);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Reports a problem once per key, so a missing file does not flood the log every frame.</summary>
internal sealed class WarnOnce
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    public void Say(string key, string message)
    {
        if (_said.Add(key)) Log.Warning(message);
    }
}
