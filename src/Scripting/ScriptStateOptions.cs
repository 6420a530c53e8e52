namespace Scripting;

/// <summary>
/// What a new <see cref="ScriptState"/> opens, and the options it carries for its whole life: the
/// delegate and binder hooks, the native 64-bit mode, the debug log and the file reader. What is not
/// given is taken from the process-wide defaults (<see cref="DelegateHooks"/>, <see cref="BinderHook"/>,
/// <see cref="ScriptState.UseNativeInt64"/>, <see cref="ScriptState.DebugLog"/>,
/// <see cref="ScriptFileReader.Instance"/>) when the state is made; those stay views of the running
/// state's options afterwards.
/// </summary>
public sealed class ScriptStateOptions
{
    /// <summary>Open the "bit" library (off by default; only some targets want it).</summary>
    public bool OpenBit { get; init; }

    /// <summary>Open the "pb" and "struct" modules (before lpeg).</summary>
    public bool OpenPbAndStruct { get; init; } = true;

    /// <summary>Open lpeg from the system's Lua modules when found.</summary>
    public bool OpenLpeg { get; init; } = true;

    /// <summary>Register "socket.core" and "mime.core" for preloading when found.</summary>
    public bool OpenSocket { get; init; } = true;

    /// <summary>How script functions become native delegates and back.</summary>
    public DelegateHookSet? Delegates { get; set; }

    /// <summary>Registers every bound class, enumeration and delegate type into the state.</summary>
    public Action<ScriptState>? Binder { get; set; }

    /// <summary>64-bit integers reach the scripts as cdata (exact) rather than numbers.</summary>
    public bool? UseNativeInt64 { get; set; }

    /// <summary>The binding layer's debug log (missed lookups, missing modules).</summary>
    public Action<string>? DebugLog { get; set; }

    /// <summary>Reads the scripts that <c>require</c>, <c>dofile</c>, <c>loadfile</c> and the state's own runs load.</summary>
    public ScriptFileReader? Reader { get; set; }

    /// <summary>These options with every unset one taken from the process-wide defaults.</summary>
    internal ScriptStateOptions Resolve() => new()
    {
        OpenBit = OpenBit,
        OpenPbAndStruct = OpenPbAndStruct,
        OpenLpeg = OpenLpeg,
        OpenSocket = OpenSocket,
        Delegates = Delegates ?? DelegateHooks.Defaults.Copy(),
        Binder = Binder ?? BinderHook.DefaultBinder,
        UseNativeInt64 = UseNativeInt64 ?? ScriptState.DefaultNativeInt64,
        DebugLog = DebugLog ?? ScriptState.DefaultDebugLog,
        Reader = Reader ?? ScriptFileReader.Default,
    };
}
