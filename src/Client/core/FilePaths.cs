using System.Runtime.InteropServices;

namespace QVFramework;

/// <summary>
/// Where a path really lies, for every check of "this path stays in that directory" (archive entries,
/// script deletions, platform copies). Text alone is not enough: a symbolic link already inside the
/// directory can lead out of it. A path's parents are resolved through the file system; its last name
/// is taken as it stands, since writing replaces and deleting removes a link rather than following it.
/// Stateless; any thread.
/// </summary>
public static class FilePaths
{
    /// <summary>
    /// True when <paramref name="path"/>, with ".." resolved and every existing parent followed to its real
    /// place, is <paramref name="root"/> (itself followed) or lies below it. A path through a dangling link
    /// or that cannot be resolved counts as outside.
    /// </summary>
    public static bool IsInside(string path, string root)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root)) return false;
        try
        {
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            if (f == r) return true;
            if (!f.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            string? realRoot = Real(r), parent = Path.GetDirectoryName(f);
            string? realParent = parent == null ? null : Real(parent);
            if (realRoot == null || realParent == null) return false;
            string real = Path.Combine(realParent, Path.GetFileName(f));
            return real.StartsWith(Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException
            or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The full path with every link on the way followed: the longest part that exists is resolved by the
    /// system, the missing rest appended as it stands. Null when a missing part is itself a (dangling) link.
    /// </summary>
    public static string? Real(string path)
    {
        string full = Path.GetFullPath(path);
        string rest = "";
        string current = full;
        while (!Directory.Exists(current) && !File.Exists(current))
        {
            if (new FileInfo(current).LinkTarget != null) return null;
            string? parent = Path.GetDirectoryName(current);
            if (parent == null) return null;
            rest = rest.Length == 0 ? Path.GetFileName(current) : Path.Combine(Path.GetFileName(current), rest);
            current = parent;
        }
        string? resolved = RealPath(current);
        if (resolved == null) return null;
        return rest.Length == 0 ? resolved : Path.Combine(resolved, rest);
    }

    private static unsafe string? RealPath(string path)
    {
        nint resolved = realpath(path, 0);
        if (resolved == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            NativeMemory.Free((void*)resolved);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);
}
