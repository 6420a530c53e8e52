namespace QVFramework;

/// <summary>The one rule for "this path lies in that directory", used wherever a script- or platform-given path is checked.</summary>
public static class PlatformPaths
{
    /// <summary>True when path, made absolute with ".." resolved, is root itself or lies below it.</summary>
    public static bool IsInside(string path, string root)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root)) return false;
        try
        {
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return f == r || f.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
