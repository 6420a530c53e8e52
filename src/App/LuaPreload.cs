using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;

namespace App;

/// <summary>
/// Makes sure LuaJIT is mapped when the process starts (LD_PRELOAD): loaded late, the runtime's own
/// reservations leave its compiler no room for machine code near the library. A program calls
/// <see cref="EnsurePreloaded"/> first thing in Main; when the library is not preloaded the program
/// starts itself again with LD_PRELOAD set (an exec, so the process id and the standard streams stay
/// the same). A failed look-up or exec only reports and goes on.
/// </summary>
public static class LuaPreload
{
    /// <summary>Set in the re-executed process so that a library that still does not load cannot loop.</summary>
    public const string GuardVariable = "GAMECLIENT_PRELOAD_DONE";

    /// <summary>True when LD_PRELOAD already names the library.</summary>
    public static bool IsPreloaded() =>
        (Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "").Contains(LuaLibrary.SoName, StringComparison.Ordinal);

    /// <summary>The library's full path as the system's loader finds it, or null when it does not load.</summary>
    public static string? FindLibrary()
    {
        try
        {
            return LuaLibrary.Path;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Returns only when no exec happened (already preloaded, not Linux, library missing, exec failed).</summary>
    public static void EnsurePreloaded(Action<string> report)
    {
        if (!OperatingSystem.IsLinux() || IsPreloaded() || Environment.GetEnvironmentVariable(GuardVariable) == "1") return;
        var library = FindLibrary();
        if (library is null)
        {
            report($"{LuaLibrary.SoName} not found; scripts may fail to start");
            return;
        }
        var argv = ReadOwnCommandLine();
        var exe = Environment.ProcessPath;
        if (argv is null || argv.Length == 0 || exe is null)
        {
            report("cannot read the program's command line to preload " + LuaLibrary.SoName);
            return;
        }
        var preload = Environment.GetEnvironmentVariable("LD_PRELOAD");
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = (string?)e.Value ?? "";
        env["LD_PRELOAD"] = string.IsNullOrEmpty(preload) ? library : library + ":" + preload;
        env[GuardVariable] = "1";
        Exec(exe, argv, [.. env.Select(kv => kv.Key + "=" + kv.Value)]);
        report("could not restart with " + LuaLibrary.SoName + " preloaded (errno " + Marshal.GetLastPInvokeError() + ")");
    }

    private static string[]? ReadOwnCommandLine()
    {
        try
        {
            var raw = File.ReadAllBytes("/proc/self/cmdline");
            var parts = Encoding.UTF8.GetString(raw).Split('\0');
            return parts.Length > 0 && parts[^1].Length == 0 ? parts[..^1] : parts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static unsafe void Exec(string path, string[] argv, string[] envp)
    {
        var handles = new List<IntPtr>();
        IntPtr Alloc(string s)
        {
            var p = Marshal.StringToCoTaskMemUTF8(s);
            handles.Add(p);
            return p;
        }
        var args = new IntPtr[argv.Length + 1];
        for (int i = 0; i < argv.Length; i++) args[i] = Alloc(argv[i]);
        var envs = new IntPtr[envp.Length + 1];
        for (int i = 0; i < envp.Length; i++) envs[i] = Alloc(envp[i]);
        try
        {
            fixed (IntPtr* a = args)
            fixed (IntPtr* e = envs)
                execve(path, a, e);
        }
        finally
        {
            foreach (var h in handles) Marshal.FreeCoTaskMem(h);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr* argv, IntPtr* envp);
}
