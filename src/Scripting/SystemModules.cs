/*
 * Looks up a compiled Lua module by relative path in a directory list that is built on the first
 * search and then kept, so later changes to LUA_CPATH or to the installed directories go unseen.
 */
namespace Scripting;

/// <summary>Finds the system's compiled Lua 5.1 modules (Debian installs them per architecture).</summary>
internal static class SystemModules
{
    private static readonly Lazy<string[]> _dirs = new(() =>
    {
        var dirs = new List<string>();
        string? env = Environment.GetEnvironmentVariable("LUA_CPATH");
        // Entries ending in "?.so" lose those four characters: "/opt/lua/?.so" becomes
        // "/opt/lua/". Other patterns are skipped.
        if (!string.IsNullOrEmpty(env))
            foreach (string pattern in env.Split(';'))
                if (pattern.EndsWith("?.so", StringComparison.Ordinal)) dirs.Add(pattern[..^4]);
        foreach (string root in new[] { "/usr/lib", "/usr/local/lib", "/usr/lib64" })
        {
            if (!Directory.Exists(root)) continue;
            foreach (string d in Directory.GetDirectories(root, "*-linux-*"))
                dirs.Add(Path.Combine(d, "lua", "5.1"));
            dirs.Add(Path.Combine(root, "lua", "5.1"));
        }
        return dirs.Where(Directory.Exists).Distinct().ToArray();
    });

    public static string? Find(string relativePath)
    {
        // The first match wins, so LUA_CPATH directories come before the system roots.
        foreach (string dir in _dirs.Value)
        {
            string path = Path.Combine(dir, relativePath);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
