using Scripting;

namespace QVFramework;

/// <summary>
/// The few operations the client makes on script references, in one place. A reference handed to the
/// client belongs to the receiver, which releases it once; a released reference counts as none; every
/// call is protected (a script error comes back as an exception with its traceback).
/// </summary>
internal static class ScriptRefs
{
    public static bool IsNone(ScriptReference? r) => ScriptReference.IsNone(r);

    public static bool Same(ScriptReference? a, ScriptReference? b) => !IsNone(a) && !IsNone(b) && a!.Equals(b);

    public static ScriptFunction? GetFunction(ScriptTable? table, string name) =>
        IsNone(table) ? null : table!.GetFunction(name);

    public static void SetField(ScriptTable? table, string name, object? value)
    {
        if (!IsNone(table)) table![name] = value;
    }

    public static void Release(ScriptReference? r)
    {
        if (r is not null && r.IsAlive) r.Release();
    }

    /// <summary>Calls func with the table first (when given) and then args, each as one argument.</summary>
    public static void Call(ScriptFunction func, ScriptTable? self, object?[] args) =>
        func.Call(Arguments(self, args));

    /// <summary>
    /// Calls func and reads its first result as TR. A bool is read only from a boolean: any other result
    /// (none, nil, a number, a text) fails the call instead of standing for true or false.
    /// </summary>
    public static TR Call<TR>(ScriptFunction func, ScriptTable? self, object?[] args)
    {
        if (typeof(TR) != typeof(bool)) return func.Invoke<TR>(Arguments(self, args))!;
        object? result = func.Invoke<object>(Arguments(self, args));
        if (result is bool b) return (TR)(object)b;
        if (result is ScriptReference held) held.Release();
        throw new ScriptException("bad result of script function: boolean expected, got " + KindOf(result));
    }

    private static string KindOf(object? value) => value switch
    {
        null => "nil",
        double => "number",
        string => "string",
        ScriptTable => "table",
        ScriptFunction => "function",
        _ => "userdata",
    };

    /// <summary>
    /// Calls the table's function of that name, looked up at each call, with the table first; a missing
    /// function is skipped and a script error is logged, so the event that raised it goes on.
    /// </summary>
    public static void CallField(ScriptTable? table, string name, params object?[] args)
    {
        var func = GetFunction(table, name);
        if (func is null) return;
        try { Call(func, table, args); }
        catch (Exception e) { Engine.Log.Exception(e); }
        finally { Release(func); }
    }

    /// <summary>Calls func with the elements of args as its arguments, no table.</summary>
    public static void CallFlat(ScriptFunction func, object?[] args) => func.Call(args);

    private static object?[] Arguments(ScriptTable? self, object?[] args)
    {
        if (self is null) return args;
        var all = new object?[args.Length + 1];
        all[0] = self;
        Array.Copy(args, 0, all, 1, args.Length);
        return all;
    }
}
