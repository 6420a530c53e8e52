using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// One LuaJIT state with the binding layer installed: libraries, the file-reader hook, references,
/// native objects and class registration. Main-thread only, except that references may be released
/// from any thread (they are queued, see <see cref="ProcessPendingReleases"/>).
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    private static readonly Dictionary<int, ScriptState> _states = new();
    private static readonly object _statesLock = new();
    private static int _nextId;
    private static ScriptState? _last;
    private static byte _registryKey;

    private readonly int _id;
    private readonly int _mainThreadId;
    private int _helpersRef;
    private int _tracebackRef;
    private int _cacheRef;
    private int _refsRef;
    private int _fireRef;
    private int _resumeRef;
    private int _newClassRef;
    private int _setBaseRef;
    private int _setVarRef;
    private int _setConstRef;
    private nint _handle;

    /// <summary>The native state pointer.</summary>
    public nint Handle => _handle;

    public bool IsDisposed => _handle == 0;

    /// <summary>True on the thread that created the state.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal ObjectTranslator Objects { get; }

    internal static Action<string> DefaultDebugLog { get; private set; } = msg => Engine.Log.Info(msg);

    /// <summary>
    /// The binding layer's debug log (missed lookups, missing modules), a view of the running state's
    /// option; setting it also sets the default of later states. Defaults to the engine log.
    /// </summary>
    public static Action<string> DebugLog
    {
        get => Running?.Options.DebugLog ?? DefaultDebugLog;
        set
        {
            DefaultDebugLog = value;
            if (Running is { } s) s.Options.DebugLog = value;
        }
    }

    /// <summary>The state made last that is still open: the one the process-wide views show.</summary>
    public static ScriptState? Running { get; private set; }

    /// <summary>This state's options, every one resolved when the state was made.</summary>
    public ScriptStateOptions Options { get; }

    /// <summary>The reader of this state's scripts (the process-wide one when none was given).</summary>
    public ScriptFileReader Reader
    {
        get => Options.Reader ??= ScriptFileReader.Instance;
        set => Options.Reader = value;
    }

    /// <summary>Writes to this state's debug log.</summary>
    public void Log(string message) => ScriptDebugLog.Log(this, message);

    public ScriptState(ScriptStateOptions? options = null)
    {
        // The wrappers' entry points are compiled once, fully optimised, by their first call: with the
        // stack layout checked before, each compiles to its direct reads alone.
        RuntimeHelpers.RunClassConstructor(typeof(LuaStack).TypeHandle);
        Options = (options ?? new ScriptStateOptions()).Resolve();
        options = Options;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _handle = luaL_newstate();
        if (_handle == 0) throw new InvalidOperationException("LuaJIT could not create a state");
        lock (_statesLock)
        {
            _id = ++_nextId;
            _states[_id] = this;
            Running = this;
        }
        nint L = _handle;
        fixed (byte* key = &_registryKey) lua_pushlightuserdata(L, key);
        lua_pushnumber(L, _id);
        lua_rawset(L, RegistryIndex);
        Objects = new ObjectTranslator(this);
        try
        {
            OpenStandardLibraries(options.OpenBit);
            Bootstrap();
            if (options.OpenPbAndStruct)
            {
                Modules.Pb.PbModule.Open(this);
                Modules.Struct.StructModule.Open(this);
            }
            if (options.OpenLpeg) OpenSystemModule("lpeg", "lpeg", preload: false);
            if (options.OpenSocket)
            {
                OpenSystemModule("socket.core", "socket/core", preload: true);
                OpenSystemModule("mime.core", "mime/core", preload: true);
            }
            lua_settop(L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The state that owns a native state pointer (the main state or one of its coroutines), or null.</summary>
    public static ScriptState? FromPointer(nint L)
    {
        ScriptState? last = _last;
        if (last is not null && last._handle == L) return last;
        if (L == 0) return null;
        fixed (byte* key = &_registryKey) lua_pushlightuserdata(L, key);
        lua_rawget(L, RegistryIndex);
        int id = (int)lua_tonumber(L, -1);
        lua_settop(L, -2);
        lock (_statesLock)
        {
            if (!_states.TryGetValue(id, out ScriptState? state)) return null;
            if (state._handle == L) _last = state;
            return state;
        }
    }

    private void OpenStandardLibraries(bool openBit)
    {
        Open(luaopen_base, "");
        Open(luaopen_package, "package");
        Open(luaopen_table, "table");
        Open(luaopen_io, "io");
        Open(luaopen_os, "os");
        Open(luaopen_string, "string");
        Open(luaopen_math, "math");
        Open(luaopen_debug, "debug");
        Open(luaopen_jit, "jit");
        if (openBit) Open(luaopen_bit, "bit");
        // ffi (64-bit integers) is available through require, as the standalone interpreter has it
        nint L = _handle;
        GetField(L, GlobalsIndex, "package");
        GetField(L, -1, "preload");
        lua_pushcclosure(L, luaopen_ffi, 0);
        SetField(L, -2, "ffi");
        lua_settop(L, -2);
        // Only absolute search entries: a stray file in the working directory is never a module.
        foreach (string field in new[] { "path", "cpath" })
        {
            GetField(L, -1, field);
            string paths = Interop.LuaApi.ToString(L, -1) ?? "";
            lua_settop(L, -2);
            PushString(L, string.Join(";", paths.Split(';').Where(p => p.StartsWith('/'))));
            SetField(L, -2, field);
        }
        lua_settop(L, 0);
    }

    private void Open(nint opener, string name)
    {
        int status;
        fixed (byte* n = Utf8(name)) status = scr_openlib(_handle, opener, n);
        if (status != Ok) throw new ScriptException(PopError());
    }

    private void Bootstrap()
    {
        nint L = _handle;
        byte[] code = ReadResource("bootstrap.lua");
        int status;
        fixed (byte* p = code)
        fixed (byte* name = Utf8("=[bootstrap]"))
            status = luaL_loadbuffer(L, p, (nuint)code.Length, name);
        if (status != Ok) throw new ScriptException(PopError());
        lua_createtable(L, 0, 8);
        PushFunction(L, &NativeFunctions.Loader); SetField(L, -2, "loader");
        PushFunction(L, &NativeFunctions.LoadFile); SetField(L, -2, "loadfile");
        PushFunction(L, &NativeFunctions.Wait); SetField(L, -2, "wait");
        PushFunction(L, &NativeFunctions.Stop); SetField(L, -2, "stop");
        PushFunction(L, &NativeFunctions.Wrap); SetField(L, -2, "wrap");
        PushFunction(L, &NativeFunctions.Log); SetField(L, -2, "log");
        if (lua_pcall(L, 1, 1, 0) != Ok) throw new ScriptException(PopError());
        int h = lua_gettop(L);
        _tracebackRef = RefField(h, "traceback");
        _cacheRef = RefField(h, "cache");
        _refsRef = RefField(h, "refs");
        _fireRef = RefField(h, "fire");
        _resumeRef = RefField(h, "resume");
        _newClassRef = RefField(h, "newclass");
        _setBaseRef = RefField(h, "setbase");
        _setVarRef = RefField(h, "setvar");
        _setConstRef = RefField(h, "setconst");
        _helpersRef = luaL_ref(L, RegistryIndex);
        CallHelper("installloaders");
        CallHelper("installcoroutines");
        CallHelper("installfinalizerguard");
        CallHelper("installjitguard", 3);
        InitInt64();
    }

    private int RefField(int table, string key)
    {
        GetField(_handle, table, key);
        return luaL_ref(_handle, RegistryIndex);
    }

    private void CallHelper(string name, double? arg = null)
    {
        nint L = _handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        GetField(L, -1, name);
        lua_remove(L, -2);
        int n = 0;
        if (arg is double a) { lua_pushnumber(L, a); n = 1; }
        if (lua_pcall(L, n, 0, top + 1) != Ok)
        {
            string msg = Interop.LuaApi.ToString(L, -1) ?? "error";
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
        lua_settop(L, top);
    }

    private static byte[] ReadResource(string name)
    {
        using Stream s = typeof(ScriptState).Assembly.GetManifestResourceStream("Scripting.Lua." + name)
            ?? throw new InvalidOperationException("missing resource " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Loads a module of the system's Lua C modules (Debian's lua-lpeg, lua-socket).</summary>
    private void OpenSystemModule(string module, string relativePath, bool preload)
    {
        string? path = SystemModules.Find(relativePath + ".so");
        if (path is null)
        {
            Log($"Lua module {module} not found; it stays unavailable");
            return;
        }
        string entry = "luaopen_" + module.Replace('.', '_');
        string code = preload
            ? $"package.preload[{Quote(module)}] = assert(package.loadlib({Quote(path)}, {Quote(entry)}))"
            : $"local open = assert(package.loadlib({Quote(path)}, {Quote(entry)})); package.loaded[{Quote(module)}] = open({Quote(module)}); {module} = package.loaded[{Quote(module)}]";
        DoString(code, "=[modules]");
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Pops the error message on top of the stack.</summary>
    internal string PopError()
    {
        string msg = Interop.LuaApi.ToString(_handle, -1) ?? "unknown error";
        lua_settop(_handle, -2);
        return msg;
    }

    internal void PushTraceback() => lua_rawgeti(_handle, RegistryIndex, _tracebackRef);

    internal int CacheRef => _cacheRef;
    internal int RefsRef => _refsRef;
    internal int FireRef => _fireRef;
    internal int ResumeRef => _resumeRef;

    /// <summary>Registers a native function in the table on top of the stack (or in the globals outside any module).</summary>
    public void RegisterFunction(string name, delegate* unmanaged<nint, int> fn)
    {
        nint L = _handle;
        int target = CurrentTableIndex();
        PushFunction(L, fn);
        RawSetField(L, target, name);
    }

    /// <summary>Registers a shared native function under name; the function reads tag with <see cref="ScriptArgs.FunctionTag"/>.</summary>
    public void RegisterFunction(string name, delegate* unmanaged<nint, int> fn, int tag)
    {
        nint L = _handle;
        int target = CurrentTableIndex();
        LuaApi.PushTaggedFunction(L, fn, tag);
        RawSetField(L, target, name);
    }

    private int CurrentTableIndex() => _tableStack.Count == 0 ? GlobalsIndex : lua_gettop(_handle);

    /// <summary>Runs a full garbage collection of the script side.</summary>
    public void Collect() => lua_gc(_handle, 2, 0);

    /// <summary>Script memory in use, in kilobytes.</summary>
    public int MemoryKb => lua_gc(_handle, 3, 0);

    /// <summary>Whether LuaJIT's compiler is on, and how many "failed to allocate mcode memory" aborts it has seen.</summary>
    public (bool On, int McodeFailures) JitStatus
    {
        get
        {
            bool on = DoString<bool>("return (jit.status())", "=[jit]");
            lua_rawgeti(_handle, RegistryIndex, _helpersRef);
            GetField(_handle, -1, "jit");
            GetField(_handle, -1, "mcodefailures");
            int n = (int)lua_tonumber(_handle, -1);
            lua_settop(_handle, -4);
            return (on, n);
        }
    }

    /// <summary>Feeds the compiler guard one "failed to allocate mcode memory" abort (tests).</summary>
    internal void SimulateMcodeFailure() => CallHelper("simulatemcodefailure");

    public void Dispose()
    {
        nint L = _handle;
        if (L == 0) return;
        CheckMainThread();
        InjectionStation.Release(this);
        lock (_interruptLock)
        {
            _handle = 0;
            lua_close(L);
        }
        Objects.Clear();
        References.Clear();
        lock (_statesLock)
        {
            _states.Remove(_id);
            if (ReferenceEquals(_last, this)) _last = null;
            if (ReferenceEquals(Running, this))
                Running = _states.Count == 0 ? null : _states[_states.Keys.Max()];
        }
    }

    internal void CheckMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("the script state is used off its main thread");
    }

    internal void ThrowIfDisposed()
    {
        if (_handle == 0) throw new ObjectDisposedException(nameof(ScriptState));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptState? Current(nint L) => FromPointer(L);

}
