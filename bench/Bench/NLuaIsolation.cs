using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// NLua's own Lua 5.4 exports the same C API names as LuaJIT. LuaJIT is loaded globally first, so
/// Lua 5.4's internal calls would bind to LuaJIT's functions; loading it with RTLD_DEEPBIND makes
/// it prefer its own symbols.
/// </summary>
internal static unsafe class NLuaIsolation
{
    private const int RtldNow = 2, RtldDeepBind = 8;
    private static nint _handle;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen(byte* file, int mode);

    public static void Install()
    {
        if (_handle != 0) return;
        string path = Path.Combine(AppContext.BaseDirectory, "liblua54.so");
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name) _handle = dlopen(p, RtldNow | RtldDeepBind);
        if (_handle == 0) throw new DllNotFoundException(path);
        NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly,
            (lib, _, _) => lib.Contains("lua54", StringComparison.Ordinal) ? _handle : 0);
    }
}
