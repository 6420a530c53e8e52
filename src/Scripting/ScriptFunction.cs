using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// A reference to a script function. Calls are protected: <see cref="BeginPCall"/>, push arguments,
/// <see cref="PCall"/>, read results, <see cref="EndPCall"/>; a script error becomes a
/// <see cref="ScriptException"/> with the script's message and traceback. Main-thread only.
/// </summary>
public sealed unsafe class ScriptFunction : ScriptReference
{
    private readonly Stack<int> _tops = new();
    private int _args;
    private int _result;

    internal ScriptFunction(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>Where the function is defined ("source:line"), known once it has been called.</summary>
    internal string? Description { get; private set; }

    private nint L => State.Handle;

    public void BeginPCall()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptFunction), "the function reference was released");
        State.CheckMainThread();
        nint l = L;
        _tops.Push(lua_gettop(l));
        State.PushTraceback();
        lua_rawgeti(l, RegistryIndex, Reference);
        _args = 0;
    }

    public void Push(double n) { lua_pushnumber(L, n); _args++; }
    public void Push(int n) { lua_pushnumber(L, n); _args++; }
    public void Push(bool b) { lua_pushboolean(L, b ? 1 : 0); _args++; }
    public void Push(string? s) { PushString(L, s); _args++; }
    public void PushNil() { lua_pushnil(L); _args++; }
    public void Push(ScriptByteBuffer buffer) { buffer.Push(L); _args++; }
    public void Push(object? o) { State.PushValue(o); _args++; }

    /// <summary>Pushes every element as its own argument.</summary>
    public void PushArgs(object?[]? args)
    {
        if (args is null) return;
        foreach (object? a in args) Push(a);
    }

    /// <summary>Runs the call; results stay on the stack for the Check* readers.</summary>
    public void PCall()
    {
        nint l = L;
        int top = _tops.Peek();
        Description ??= State.DescribeFunction(Reference);
        var outer = State.EnterCall(this);
        int status = lua_pcall(l, _args, MultRet, top + 1);
        State.LeaveCall(outer);
        if (status != Ok)
        {
            string msg = State.PopError();
            lua_settop(l, top);
            _tops.Pop();
            throw new ScriptException(msg);
        }
        _result = top + 2;
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => lua_gettop(L) - _tops.Peek() - 1;

    public double CheckNumber() => ScriptArgs.ToDouble(L, _result++);
    public bool CheckBoolean() => lua_toboolean(L, _result++) != 0;
    public string? CheckString() => ScriptArgs.ToStringOrNull(L, _result++);
    public object? CheckValue() => State.ToValue(_result++);
    public T? CheckValue<T>() => State.ToValue<T>(_result++);

    public void EndPCall()
    {
        if (_tops.Count == 0) return;
        lua_settop(L, _tops.Pop());
    }

    /// <summary>Calls with the given arguments, discarding results.</summary>
    public void Call(params object?[] args)
    {
        BeginPCall();
        PushArgs(args);
        PCall();
        EndPCall();
    }

    /// <summary>Calls and returns the first result as <typeparamref name="R"/>.</summary>
    public R? Invoke<R>(params object?[] args)
    {
        BeginPCall();
        PushArgs(args);
        PCall();
        R? r = CheckValue<R>();
        EndPCall();
        return r;
    }

    /// <summary>Allocation-free call with two arguments and one result.</summary>
    public R? Invoke<T1, T2, R>(T1 a, T2 b)
    {
        BeginPCall();
        nint l = L;
        ScriptArgs.Push(l, State, a);
        ScriptArgs.Push(l, State, b);
        _args = 2;
        PCall();
        R? r = State.ToValue<R>(_result);
        EndPCall();
        return r;
    }
}
