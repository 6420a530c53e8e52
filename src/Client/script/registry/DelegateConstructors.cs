using Scripting;

namespace QVFramework;

/// <summary>
/// What every script-callable delegate constructor does, whatever its type: (function) or
/// (function, table). The registry places one per declared delegate type.
/// </summary>
internal static unsafe class DelegateConstructors
{
    /// <summary>Argument 1 a function (nil for none); with more arguments, argument 2 the table passed first.</summary>
    internal static int Construct(nint L, Type type, string path)
    {
        try
        {
            int n = Scripting.Interop.LuaApi.lua_gettop(L);
            if (n < 1 || !ScriptArgs.IsFunction(L, 1) || (n > 1 && !ScriptArgs.IsTable(L, 2)))
                return ScriptArgs.RaiseError(L, "invalid arguments to method: " + path);
            if (!DelegateFactory.dict.TryGetValue(type, out var create))
                return ScriptArgs.RaiseError(L, string.Format("Delegate {0} not register", type.FullName));
            var func = ScriptArgs.ToFunction(L, 1);
            Delegate result = n == 1 ? create(func, null, false) : create(func, ScriptArgs.ToTable(L, 2), true);
            ScriptArgs.PushObject(L, result);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
