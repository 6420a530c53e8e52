namespace Scripting;

/// <summary>
/// Asks the build to generate the script wrapper of a type: an internal static class
/// <c>ScriptWraps.{Namespace_Type}Wrap</c> whose <c>Register(ScriptState)</c> registers the class
/// (or static library, or enumeration) into the current module, with argument checks, overload choice
/// by count and types, and conversions written out per member (no reflection per call).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptWrapAttribute : Attribute
{
    public ScriptWrapAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Dotted module path the class is registered in ("" for the root); used in error texts.</summary>
    public string Module { get; set; } = "";

    /// <summary>Script name; default the type's simple name (generic instances joined by "_").</summary>
    public string? Name { get; set; }

    /// <summary>Base class to link to; default the type's own base (the nearest bound one is linked).</summary>
    public Type? Base { get; set; }

    /// <summary>Register as a table of static members only.</summary>
    public bool StaticLibrary { get; set; }

    /// <summary>When set, only these members, in this order.</summary>
    public string[]? Members { get; set; }
}
