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
        var preload = Environment.GetEnvironmentVariable("LD_PRELOAD");
        string failure = SelfRestart.Exec(new Dictionary<string, string>
        {
            ["LD_PRELOAD"] = string.IsNullOrEmpty(preload) ? library : library + ":" + preload,
            [GuardVariable] = "1",
        });
        report("could not restart with " + LuaLibrary.SoName + " preloaded (" + failure + ")");
    }
}
