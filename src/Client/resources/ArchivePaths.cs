namespace QVFramework;

/// <summary>
/// Where an archive entry may be written: the one rule every extractor shares. The joined path must lie
/// inside the destination folder after "." and ".." are resolved and after the links among its parents
/// are followed (<see cref="FilePaths"/>); a sibling that merely starts with the destination's name
/// ("out2" beside "out") does not. Stateless; any thread.
/// </summary>
internal static class ArchivePaths
{
    /// <summary>The destination as a full path ending in the folder separator.</summary>
    public static string Root(string destination)
    {
        string full = Path.GetFullPath(destination);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The full target of <paramref name="entryName"/> below <paramref name="root"/> (from <see cref="Root"/>),
    /// or null when it would leave it. With <paramref name="stripRoot"/> a rooted name is taken relative to
    /// the destination; otherwise a rooted name counts as outside.
    /// </summary>
    public static string? Resolve(string root, string entryName, bool stripRoot)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Contains('\0')) return null;
        string name = entryName.Replace('\\', '/');
        if (name.StartsWith('/'))
        {
            if (!stripRoot) return null;
            name = name.TrimStart('/');
        }
        if (name.Length >= 2 && name[1] == ':') return null;
        string target = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (target.Length + 1 == root.Length && root.StartsWith(target, StringComparison.Ordinal)) return root;
        // The text stays inside; a link already in the destination may still lead out of it.
        return target.StartsWith(root, StringComparison.Ordinal) && FilePaths.IsInside(target, root) ? target : null;
    }

    /// <summary>The log line of an entry that is not written.</summary>
    public static void LogSkipped(string archive, string entryName, string why) =>
        QVLog.LogWarning("skipped archive entry \"" + entryName + "\" of " + archive + ": " + why, QVLog.LogType.Download);
}
