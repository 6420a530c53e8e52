using System.Diagnostics;

namespace Scripting.Interop;

/// <summary>
/// Makes sure LuaJIT is mapped when the process starts (LD_PRELOAD): loaded late, the runtime's own
/// reservations leave its compiler no room for machine code near the library.
/// </summary>
public static class LuaPreload
{
    /// <summary>True when LD_PRELOAD already names the library.</summary>
    public static bool IsPreloaded =>
        (Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "").Contains(LuaLibrary.SoName, StringComparison.Ordinal);

    /// <summary>The library's full path from the system's search paths, or null.</summary>
    public static string? FindLibrary()
    {
        foreach (string root in new[] { "/usr/lib", "/usr/local/lib", "/lib", "/usr/lib64" })
        {
            if (!Directory.Exists(root)) continue;
            string direct = Path.Combine(root, LuaLibrary.SoName);
            if (File.Exists(direct)) return direct;
            foreach (string d in Directory.GetDirectories(root, "*-linux-*"))
            {
                string p = Path.Combine(d, LuaLibrary.SoName);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Call first thing in Main: when the library is not preloaded, runs this program again with
    /// LD_PRELOAD set, waits for it and returns its exit code; returns null when already preloaded
    /// (or when the library cannot be found, so the program goes on without the preload).
    /// </summary>
    public static int? ReexecIfNeeded()
    {
        if (IsPreloaded || !OperatingSystem.IsLinux()) return null;
        string? lib = FindLibrary();
        string? exe = Environment.ProcessPath;
        if (lib is null || exe is null) return null;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // under "dotnet app.dll" the first argument is the assembly, which the host needs again
        bool hosted = Path.GetFileNameWithoutExtension(exe) == "dotnet";
        for (int i = hosted ? 0 : 1; i < args.Length; i++) psi.ArgumentList.Add(args[i]);
        string old = Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "";
        psi.Environment["LD_PRELOAD"] = old.Length == 0 ? lib : lib + ":" + old;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not restart the program");
        p.WaitForExit();
        return p.ExitCode;
    }
}
