/*
 * Implements the partial ConstructDelegate by handing its arguments unchanged to
 * DelegateConstructors.Construct.
 */
namespace ScriptWraps;

internal static partial class ScriptRegistry
{
    private static partial int ConstructDelegate(nint L, Type type, string path) =>
        QVFramework.DelegateConstructors.Construct(L, type, path);
}
