using System.Runtime.InteropServices;
using System.Text;

namespace App;

/// <summary>
/// Starts the program again in its own process with an exec: the process id, the standard streams
/// and the command line stay the same, only the environment (and what the exec resets) is new. For
/// what can only be set before the runtime starts.
/// </summary>
public static class SelfRestart
{
    /// <summary>
    /// Execs the program with its environment and <paramref name="changes"/> on top; returns only when
    /// that was not possible, with the reason.
    /// </summary>
    public static string Exec(IReadOnlyDictionary<string, string>? changes = null)
    {
        var argv = ReadOwnCommandLine();
        var exe = Environment.ProcessPath;
        if (argv is null || argv.Length == 0 || exe is null) return "cannot read the program's command line";
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = (string?)e.Value ?? "";
        foreach (var (k, v) in changes ?? new Dictionary<string, string>()) env[k] = v;
        Execve(exe, argv, [.. env.Select(kv => kv.Key + "=" + kv.Value)]);
        return "errno " + Marshal.GetLastPInvokeError();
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

    private static unsafe void Execve(string path, string[] argv, string[] envp)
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
