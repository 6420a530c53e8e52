using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Scripting;
using ScriptWraps;

namespace QVFramework;

/// <summary>
/// The binding registry: what the scripts see of the native side, registered into each new script
/// state before "Main.lua" runs. Main thread only.
/// </summary>
public static unsafe partial class LuaBinder
{
    private static Dictionary<string, Type>? s_types;

    /// <summary>
    /// Registers every declared type (the declarations' generated registration, in their order), then
    /// the few members no declaration can express, then logs the time it took.
    /// </summary>
    public static void Bind(ScriptState L)
    {
        float t = Time.RealtimeSinceStartup;
        ScriptRegistry.Register(L);
        L.BeginModule(null);
        ExtraWraps.RegisterRoot(L);
        L.BeginModule("Scripting");
        L.RegisterFunction("TypeOf", &TypeOf);
        L.EndModule();
        L.EndModule();

        // typeof(ClassTable) gives the native type, for AddComponent(Type) and the like (a Type
        // parameter takes the class table itself too).
        L.DoString("typeof = Scripting.TypeOf", "LuaBinder");
        L.Log(string.Format("Register lua type cost time: {0}", Time.RealtimeSinceStartup - t));
    }

    /// <summary>Script path ("QVFramework.QVApp") of every bound type, to its type.</summary>
    internal static IReadOnlyDictionary<string, Type> BoundTypes => s_types ??= LoadBoundTypes();

    private static Dictionary<string, Type> LoadBoundTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in typeof(LuaBinder).Assembly.GetCustomAttributes<ScriptWrapAttribute>())
        {
            if (typeof(Delegate).IsAssignableFrom(a.Type)) continue; // constructors, not tables
            string name = a.Name ?? ScriptState.ScriptName(a.Type);
            map[a.Module.Length == 0 ? name : a.Module + "." + name] = a.Type;
        }
        return map;
    }

    [UnmanagedCallersOnly]
    private static int TypeOf(nint L)
    {
        try
        {
            // a class table knows its type; a script path is looked up
            Type? type = ScriptArgs.ToType(L, 1);
            if (type is null)
            {
                string? path = ScriptArgs.IsString(L, 1) ? ScriptArgs.ToStringOrNull(L, 1) : null;
                if (path is null || !BoundTypes.TryGetValue(path, out type))
                    return ScriptArgs.RaiseError(L, "invalid arguments to method: typeof");
            }
            ScriptArgs.PushObject(L, type);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
