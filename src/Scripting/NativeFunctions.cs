/*
 * Implements callbacks that scripts and the Lua runtime invoke to find and compile script files,
 * release native objects, suspend or stop coroutines, wrap a function as an enumerator and write
 * to the log. Those that need a ScriptState look it up from the Lua pointer and pass the work to
 * its Reader, Objects, Coroutines or References. Arguments come from the Lua stack, and the return
 * value counts the results left there. Each callback catches its exceptions, since none may cross
 * into native code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>The binding layer's own native functions (loaders, finaliser, coroutine helpers).</summary>
internal static unsafe class NativeFunctions
{
    /// <summary>
    /// Falls back to the shared reader when the pointer has no state or the state has no reader of
    /// its own.
    /// </summary>
    private static ScriptFileReader ReaderOf(nint L) => ScriptState.FromPointer(L)?.Reader ?? ScriptFileReader.Instance;

    /// <summary>The Lua-path searcher of <c>require</c>, reading through <see cref="ScriptFileReader"/>.</summary>
    [UnmanagedCallersOnly]
    public static int Loader(nint L)
    {
        try
        {
            string? name = LuaApi.ToString(L, 1);
            if (name is null) return RaiseError(L, "module name must be a string");
            // Module "ui.main" is looked up as "ui/main.lua".
            string fileName = name.Replace('.', '/') + ".lua";
            ScriptFileReader reader = ReaderOf(L);
            byte[]? bytes = reader.Load(fileName);
            if (bytes is null)
            {
                // A searcher that returns text tells require to try the next one; the text joins
                // the final error if none succeeds.
                PushString(L, reader.FindFileError(fileName));
                return 1;
            }
            // On a compile failure the message is already on top of the stack, and Error is
            // returned in place of a result count.
            return Load(L, bytes, fileName) == Ok ? 1 : Error;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary><c>loadfile(name)</c>: the chunk, or nil and the reader's not-found text.</summary>
    [UnmanagedCallersOnly]
    public static int LoadFile(nint L)
    {
        try
        {
            string? fileName = LuaApi.ToString(L, 1);
            if (fileName is null) return RaiseError(L, "loadfile needs a file name");
            ScriptFileReader reader = ReaderOf(L);
            byte[]? bytes = reader.Load(fileName);
            if (bytes is null)
            {
                lua_pushnil(L);
                PushString(L, "cannot open " + fileName + reader.FindFileError(fileName));
                return 2;
            }
            if (Load(L, bytes, fileName) == Ok) return 1;
            // The compile message is on top, so nil is slipped beneath it to give the script nil
            // first and the message second.
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>
    /// Compiles without running and returns the Lua status, leaving either the chunk or an error
    /// message on the stack. The "@" prefix makes Lua treat the chunk name as a file name in
    /// messages and tracebacks.
    /// </summary>
    internal static int Load(nint L, byte[] bytes, string fileName)
    {
        // Skips a UTF-8 byte order mark, which the Lua parser would otherwise meet as source text.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        fixed (byte* p = bytes)
        fixed (byte* name = Utf8("@" + fileName))
            return luaL_loadbuffer(L, p + skip, (nuint)(bytes.Length - skip), name);
    }

    /// <summary>The finaliser of every native-object userdata.</summary>
    [UnmanagedCallersOnly]
    public static int Collect(nint L)
    {
        // Failures are only logged, because an error raised here would surface in whatever code
        // happened to trigger the collection.
        try
        {
            ScriptState.FromPointer(L)?.Objects.OnCollected(L, 1);
        }
        catch (Exception e) { ScriptState.DebugLog("finaliser failed: " + e.Message); }
        return 0;
    }

    /// <summary>wait(co, kind, arg): suspends the calling coroutine until the engine event.</summary>
    [UnmanagedCallersOnly]
    public static int Wait(nint L)
    {
        try
        {
            ScriptState? state = ScriptState.FromPointer(L);
            if (state is null) return RaiseError(L, "no script state");
            if (lua_type(L, 1) != TThread) return RaiseError(L, "this function must be called inside a coroutine");
            int kind = (int)lua_tonumber(L, 2);
            // Only a number or a native object is passed on; any other type becomes null.
            object? arg = lua_type(L, 3) switch
            {
                TNumber => lua_tonumber(L, 3),
                TUserdata => state.Objects.ToObject(L, 3),
                _ => null,
            };
            // Registers the thread at stack index 1 with its event. The callback then returns
            // normally with no results and does not yield itself.
            state.Coroutines.Add(L, 1, kind, arg);
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>
    /// A first argument that is not a coroutine is ignored without an error.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Stop(nint L)
    {
        try
        {
            if (lua_type(L, 1) == TThread) ScriptState.FromPointer(L)?.Coroutines.Stop(lua_tothread(L, 1));
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>WrapLuaCoroutine(f): a native enumerator that calls f each step while it returns true.</summary>
    [UnmanagedCallersOnly]
    public static int Wrap(nint L)
    {
        try
        {
            ScriptState? state = ScriptState.FromPointer(L);
            if (state is null) return RaiseError(L, "no script state");
            if (lua_type(L, 1) != TFunction) return RaiseError(L, "WrapLuaCoroutine expects a function");
            // The enumerator needs a reference, as the stack slot is gone once this call returns.
            ScriptFunction f = state.References.GetFunction(L, 1);
            state.Objects.Push(L, new ScriptEnumerator(f));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>
    /// A value with no text form, such as nil, is logged as an empty line.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Log(nint L)
    {
        try
        {
            Engine.Log.Warning(LuaApi.ToString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
