using System.Runtime.InteropServices;

namespace Scripting.Interop;

/// <summary>
/// Loads LuaJIT once, with RTLD_GLOBAL, so that Debian's Lua modules (which do not link to it) resolve
/// their Lua symbols against it, and the error trampoline that sits next to this assembly.
/// </summary>
public static unsafe class LuaLibrary
{
    public const string SoName = "libluajit-5.1.so.2";
    private const string ShimName = "libscripting_shim.so";
    private const int RtldNow = 2, RtldGlobal = 0x100;

    private static readonly Lazy<nint> _luaJit = new(LoadLuaJit);
    private static readonly Lazy<nint> _shim = new(LoadShim);

    public static nint LuaJit => _luaJit.Value;
    public static nint Shim => _shim.Value;

    /// <summary>True when the library was already mapped at start (preloaded), which keeps room for compiled code near it.</summary>
    public static bool WasPreloaded { get; private set; }

    /// <summary>
    /// The full path of the loaded library, as the system's loader resolved its name: the one place the
    /// path is found (a program preloading it asks here, no directory is searched by hand).
    /// </summary>
    public static string Path
    {
        get
        {
            nint map = 0;
            if (dlinfo(LuaJit, RtldDiLinkmap, &map) != 0 || map == 0)
                throw new DllNotFoundException($"{SoName}: the loader gives no path");
            // struct link_map { ElfW(Addr) l_addr; char *l_name; ... }
            return Marshal.PtrToStringUTF8(((nint*)map)[1]) ?? throw new DllNotFoundException($"{SoName}: the loader gives no path");
        }
    }

    private const int RtldDiLinkmap = 2;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen(byte* file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlinfo")]
    private static extern int dlinfo(nint handle, int request, nint* info);

    private const int RtldNoload = 4;

    private static nint LoadLuaJit()
    {
        // not LuaApi's helper: its type initialiser loads this library
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(SoName + "\0"))
        {
            WasPreloaded = dlopen(name, RtldNow | RtldNoload) != 0;
            nint h = dlopen(name, RtldNow | RtldGlobal);
            if (h == 0) throw new DllNotFoundException($"{SoName} could not be loaded (is libluajit-5.1-2 installed?)");
            return h;
        }
    }

    private static nint LoadShim()
    {
        _ = LuaJit; // the trampoline resolves its Lua symbols against the global LuaJIT
        foreach (string dir in new[] { AppContext.BaseDirectory, System.IO.Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location) ?? "" })
        {
            string path = System.IO.Path.Combine(dir, ShimName);
            if (File.Exists(path)) return NativeLibrary.Load(path);
        }
        throw new DllNotFoundException($"{ShimName} not found next to the program");
    }
}
