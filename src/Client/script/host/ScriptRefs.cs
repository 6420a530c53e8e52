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

    public static TR Call<TR>(ScriptFunction func, ScriptTable? self, object?[] args) =>
        func.Invoke<TR>(Arguments(self, args))!;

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
