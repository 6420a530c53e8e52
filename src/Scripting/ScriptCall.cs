using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// One protected call of a script function: the saved top, the argument count and the next result
/// live here, on the caller's stack, so calls of one function from inside another (or from a
/// callback of itself) never share them. Made by <see cref="ScriptFunction.BeginCall"/>; push the
/// arguments, <see cref="Run"/>, read the results, then dispose (a <c>using</c>), which drops
/// whatever the call left on the script stack, also when the call failed. Main-thread only.
/// </summary>
public unsafe ref struct ScriptCall
{
    private readonly ScriptFunction _function;
    private readonly ScriptState _state;
    private readonly nint _l;
    private readonly int _top;
    private int _args;
    private int _result;
    private bool _done;

    internal ScriptCall(ScriptFunction function)
    {
        _function = function;
        _state = function.State;
        _l = _state.Handle;
        _top = lua_gettop(_l);
        _state.PushTraceback();
        lua_rawgeti(_l, RegistryIndex, function.Reference);
    }

    public void Push(double n) { lua_pushnumber(_l, n); _args++; }
    public void Push(int n) { lua_pushnumber(_l, n); _args++; }
    public void Push(bool b) { lua_pushboolean(_l, b ? 1 : 0); _args++; }
    public void Push(string? s) { PushString(_l, s); _args++; }
    public void PushNil() { lua_pushnil(_l); _args++; }
    public void Push(ScriptByteBuffer buffer) { buffer.Push(_l); _args++; }
    public void Push(object? o) { _state.PushValue(o); _args++; }

    /// <summary>Pushes a value through the generic fast path (no boxing for numbers and strings).</summary>
    public void PushValue<T>(T value) { ScriptArgs.Push(_l, _state, value); _args++; }

    /// <summary>Pushes every element as its own argument.</summary>
    public void PushArgs(object?[]? args)
    {
        if (args is null) return;
        foreach (object? a in args) Push(a);
    }

    /// <summary>Runs the call; results stay on the stack for the Check* readers. A script error throws.</summary>
    public void Run()
    {
        _function.Describe();
        // marked as under way, so that an ended script call can name the line it was running
        int status = _state.MarkedPCall(_function, _args, MultRet, _top + 1);
        if (status != Ok)
        {
            string msg = _state.PopError();
            throw new ScriptException(msg);
        }
        _result = _top + 2;
    }

    /// <summary>Number of results of <see cref="Run"/>.</summary>
    public readonly int ResultCount => lua_gettop(_l) - _top - 1;

    public double CheckNumber() => ScriptArgs.ToDouble(_l, _result++);
    public bool CheckBoolean() => lua_toboolean(_l, _result++) != 0;
    public string? CheckString() => ScriptArgs.ToStringOrNull(_l, _result++);
    public object? CheckValue() => _state.ToValue(_result++);
    public T? CheckValue<T>() => _state.ToValue<T>(_result++);

    /// <summary>Drops what the call left on the script stack (once).</summary>
    public void Dispose()
    {
        if (_done || _state.IsDisposed) return;
        _done = true;
        lua_settop(_l, _top);
    }
}
