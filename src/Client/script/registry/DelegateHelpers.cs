using Scripting;

namespace QVFramework;

public static partial class DelegateTypes
{
    /// <summary>
    /// The binding layer's helpers of one delegate type: our creator; the check (a function, nil or a
    /// delegate of the type) and the push (as a native object) are the binding layer's own defaults.
    /// </summary>
    internal static void InstallHelpers<T>(DelegateFactory.DelegateCreate create) where T : Delegate =>
        DelegateHooks.RegisterType(typeof(T), new DelegateTypeHelpers((func, self, flag) => create(func, self, flag)));
}
