using Scripting;

namespace QVFramework;

/// <summary>
/// The Lua host of the client: reads scripts through the script manager and is the native side's door
/// into the scripts (lifecycle messages, low-memory warnings, protected calls of bound functions).
/// Main thread only; calls handed over from other threads wait in <see cref="ScriptCallQueue"/>.
/// </summary>
public class QVLua : LuaClient
{
    public delegate void CallBeforMain();

    /// <summary>Chunk name of texts run through the script manager: the binding layer's own.</summary>
    public const string DefaultChunkName = ScriptState.DefaultChunkName;

    public static CallBeforMain? DoSomethingCallBeforMain;

    public ScriptFunction? messageFunction;
    public ScriptFunction? onLowMemoryFunction;

    protected override void InitLoader() => _ = new QVScriptsLoader();

    protected override void OnLoadFinished()
    {
        StartLooper();
        DoSomethingCallBeforMain?.Invoke();
        StartMain();
    }

    protected override void Update() => ScriptCallQueue.Drain();

    public virtual void OnLowMemory()
    {
        if (luaState is null) return;
        if (ScriptRefs.IsNone(onLowMemoryFunction)) onLowMemoryFunction = luaState.GetFunction("OnLowMemory", logMiss: false);
        if (!ScriptRefs.IsNone(onLowMemoryFunction)) ScriptRefs.Call(onLowMemoryFunction!, null, []);
    }

    protected override void OnLowMemoryHandler()
    {
        try { OnLowMemory(); }
        catch (Exception e) { QVLog.LogError(e); }
    }

    /// <summary>Calls "OnCSharpMessage" with the elements as separate arguments; nothing without it.</summary>
    public virtual void postMessage(object?[] obj)
    {
        if (luaState is null) return;
        if (ScriptRefs.IsNone(messageFunction)) messageFunction = luaState.GetFunction("OnCSharpMessage", logMiss: false);
        if (ScriptRefs.IsNone(messageFunction)) return;
        ScriptRefs.CallFlat(messageFunction!, obj);
    }

    /// <summary>Runs the start of the scripts again: "Main.lua", then Main.</summary>
    public void reset() => StartMain();

    protected override void Destroy()
    {
        safeRelease(ref messageFunction);
        safeRelease(ref onLowMemoryFunction);
        base.Destroy();
    }

    public static void callMethod(ScriptFunction? func, ScriptTable? table)
    {
        if (ScriptRefs.IsNone(func)) return;
        ScriptRefs.Call(func!, ScriptRefs.IsNone(table) ? null : table, []);
    }

    public static void callMethod(ScriptFunction? func, ScriptTable? table, object?[]? parms)
    {
        if (ScriptRefs.IsNone(func)) return;
        ScriptRefs.Call(func!, ScriptRefs.IsNone(table) ? null : table, parms ?? []);
    }

    public static void safeRelease(ref ScriptFunction? func)
    {
        ScriptRefs.Release(func);
        func = null;
    }

    public static void safeRelease(ref ScriptTable? table)
    {
        ScriptRefs.Release(table);
        table = null;
    }

    /// <summary>The message followed by the current script traceback; unchanged without a state.</summary>
    public static string stackMsg(string message)
    {
        var state = GetMainState();
        return state is null ? message : state.Traceback(message);
    }

    /// <summary>Raises a script error with the message in the main state.</summary>
    public static void showStack(string message) => throw new ScriptException(message);

    public static void setUseNativeInt64(bool b) => ScriptState.UseNativeInt64 = b;

    public static IntPtr getL() => GetMainState()?.Handle ?? IntPtr.Zero;

    public static void DoFile(string fileName) => RequireState().DoFile(fileName);

    public static T DoFile<T>(string fileName) => RequireState().DoFile<T>(fileName)!;

    public static void Require(string fileName) => RequireState().Require(fileName);

    public static T Require<T>(string fileName) => RequireState().Require<T>(fileName)!;

    public static void DoString(string chunk, string chunkName) => RequireState().DoString(chunk, chunkName);

    public static T DoString<T>(string chunk, string chunkName) => RequireState().DoString<T>(chunk, chunkName)!;

    private static ScriptState RequireState() =>
        GetMainState() ?? throw new InvalidOperationException("the script state is not running");
}
