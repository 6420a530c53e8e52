namespace QVFramework;

/// <summary>The one rule for "this path lies in that directory", used wherever a script- or platform-given path is checked.</summary>
public static class PlatformPaths
{
    /// <summary>True when path, made absolute with ".." resolved and its parents' links followed, is root itself or lies below it (<see cref="FilePaths.IsInside"/>).</summary>
    public static bool IsInside(string path, string root) => FilePaths.IsInside(path, root);
}
