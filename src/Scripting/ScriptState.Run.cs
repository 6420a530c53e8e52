using System.Text;
using static Scripting.Interop.LuaApi;

namespace Scripting;

public sealed unsafe partial class ScriptState
{
    /// <summary>The chunk name texts run under when none is given.</summary>
    public const string DefaultChunkName = "chunk";

    /// <summary>Runs a text; errors are raised as <see cref="ScriptException"/>.</summary>
    public void DoString(string chunk, string chunkName = DefaultChunkName) => Run(Encoding.UTF8.GetBytes(chunk), chunkName, 0);

    /// <summary>Runs a text and returns its first result converted to T.</summary>
    public T? DoString<T>(string chunk, string chunkName = DefaultChunkName) => RunTyped<T>(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a script file read through <see cref="Reader"/>.</summary>
    public void DoFile(string fileName) => Run(ReadScript(fileName), "@" + fileName, 0);

    public T? DoFile<T>(string fileName) => RunTyped<T>(ReadScript(fileName), "@" + fileName);

    /// <summary><c>require(name)</c> in the state.</summary>
    public void Require(string name)
    {
        int top = CallRequire(name);
        lua_settop(_handle, top);
    }

    public T? Require<T>(string name)
    {
        int top = CallRequire(name);
        T? v = ToValue<T>(-1);
        lua_settop(_handle, top);
        return v;
    }

    private int CallRequire(string name)
    {
        ThrowIfDisposed();
        CheckMainThread();
        nint L = _handle;
        int top = lua_gettop(L);
        PushTraceback();
        RawGetField(L, GlobalsIndex, "require");
        PushString(L, name);
        if (MarkedPCall("require " + name, 1, 1, top + 1) != Ok) ThrowTop(top);
        return top;
    }

    private byte[] ReadScript(string fileName)
    {
        ScriptFileReader reader = Reader;
        byte[]? bytes = reader.Load(fileName);
        if (bytes is null) throw new ScriptException("cannot open " + fileName + reader.FindFileError(fileName));
        return bytes;
    }

    private void Run(byte[] code, string chunkName, int results)
    {
        int top = Exec(code, chunkName);
        lua_settop(_handle, top);
    }

    private T? RunTyped<T>(byte[] code, string chunkName)
    {
        int top = Exec(code, chunkName);
        T? v = lua_gettop(_handle) > top ? ToValue<T>(top + 1) : default;
        lua_settop(_handle, top);
        return v;
    }

    /// <summary>Loads and runs protected; leaves the results above the returned top.</summary>
    private int Exec(byte[] code, string chunkName)
    {
        ThrowIfDisposed();
        CheckMainThread();
        nint L = _handle;
        int top = lua_gettop(L);
        PushTraceback();
        int skip = code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? 3 : 0;
        int status;
        fixed (byte* p = code)
        fixed (byte* n = Utf8(chunkName))
            status = luaL_loadbuffer(L, p + skip, (nuint)(code.Length - skip), n);
        if (status != Ok) ThrowTop(top);
        if (MarkedPCall("chunk " + chunkName, 0, MultRet, top + 1) != Ok) ThrowTop(top);
        lua_remove(L, top + 1);
        return top;
    }

    private void ThrowTop(int top)
    {
        string msg = PopError();
        lua_settop(_handle, top);
        throw new ScriptException(msg);
    }

    /// <summary>The global function at a dotted path ("a.b.c"), or null.</summary>
    public ScriptFunction? GetFunction(string path, bool logMiss = true)
    {
        nint L = _handle;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(path) || lua_type(L, -1) != TFunction)
            {
                if (logMiss) Log("Lua function " + path + " not exists");
                return null;
            }
            return References.GetFunction(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The global table at a dotted path, or null.</summary>
    public ScriptTable? GetTable(string path, bool logMiss = true)
    {
        nint L = _handle;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(path) || lua_type(L, -1) != TTable)
            {
                if (logMiss) Log("Lua table " + path + " not exists");
                return null;
            }
            return References.GetTable(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Reads a global by dotted path (metamethods honoured, protected); false when a step is missing or fails.</summary>
    private bool PushPath(string path)
    {
        ThrowIfDisposed();
        CheckMainThread();
        nint L = _handle;
        lua_pushvalue(L, GlobalsIndex);
        foreach (string part in path.Split('.'))
        {
            int t = lua_type(L, -1);
            if (t != TTable && t != TUserdata) return false;
            PushString(L, part);
            if (scr_pgettable(L) != Ok) return false;
            if (lua_type(L, -1) == TNil) return false;
        }
        return true;
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal(string name, object? value)
    {
        nint L = _handle;
        PushValue(L, value);
        RawSetField(L, GlobalsIndex, name);
    }

    public object? GetGlobal(string name)
    {
        nint L = _handle;
        int top = lua_gettop(L);
        RawGetField(L, GlobalsIndex, name);
        object? v = ToValue(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>The current script traceback, prefixed by message.</summary>
    public string Traceback(string message, int level = 1)
    {
        nint L = _handle;
        int top = lua_gettop(L);
        fixed (byte* m = Utf8(message)) luaL_traceback(L, L, m, level);
        string s = Interop.LuaApi.ToString(L, -1) ?? message;
        lua_settop(L, top);
        return s;
    }

    /// <summary>Performs the queued releases (references dropped off the main thread or by finalisers).</summary>
    public void ProcessPendingReleases()
    {
        if (_handle == 0) return;
        CheckMainThread();
        References.ProcessQueue();
    }
}
