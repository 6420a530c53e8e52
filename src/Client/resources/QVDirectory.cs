namespace QVFramework;

/// <summary>Folder operations for the scripts and the file store. Stateless; any thread.</summary>
public static class QVDirectory
{
    /// <summary>Creates the folder of <paramref name="path"/> (its parent when it names a file) with every missing level.</summary>
    public static void create(string path, bool isDir)
    {
        string? dir = isDir ? path : Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    public static bool exists(string path)
    {
        try
        {
            return !string.IsNullOrEmpty(path) && Directory.Exists(path);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static void move(string path, string dest) => Directory.Move(path, dest);

    /// <summary>Folders at any depth below <paramref name="path"/> whose names match the pattern.</summary>
    public static string[] getDirectories(string path, string searchPattern) =>
        Directory.GetDirectories(path, searchPattern, SearchOption.AllDirectories);

    public static string[] GetFiles(string path, string searchPattern, SearchOption searchOption) =>
        Directory.GetFiles(path, searchPattern, searchOption);

    public static void delete(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, true);
    }
}
