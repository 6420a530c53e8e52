using Scripting;

namespace QVFramework;

public static partial class DelegateTypes
{
    /// <summary>The binding layer's create, check and push helpers of one delegate type.</summary>
    internal static void InstallHelpers<T>(DelegateFactory.DelegateCreate create) where T : Delegate =>
        DelegateHooks.RegisterType(typeof(T), new DelegateTypeHelpers(
            (func, self, flag) => create(func, self, flag),
            static (L, i) => ScriptArgs.IsDelegate<T>(L, i),
            static (L, d) => ScriptArgs.PushObject(L, d)));

    private static void RegisterPlatform()
    {
    }
}
