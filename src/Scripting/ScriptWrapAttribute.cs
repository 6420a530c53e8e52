namespace Scripting;

/// <summary>
/// The one declaration of a script-visible type. For a class, static library or enumeration the build
/// generates its wrapper, an internal static class <c>ScriptWraps.{Namespace_Type}Wrap</c> whose
/// <c>Register(ScriptState)</c> registers it into the current module, with argument checks, overload
/// choice by count and types (among number forms by the number's value: see <see cref="ScriptArgs"/>),
/// and conversions written out per member (no reflection per call); a method's out parameters are not
/// given by the script and come back after its return value, its ref parameters are given and come back
/// too. For a delegate type it generates the script-callable constructor in <see cref="Module"/> and the delegate
/// factory's row. <c>ScriptWraps.ScriptRegistry.Register</c> registers every declaration of the assembly
/// by ascending <see cref="Order"/>, entering and leaving modules as the paths change. Declarations may
/// sit in any file of the assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptWrapAttribute : Attribute
{
    public ScriptWrapAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Dotted module path the class (or delegate constructor) is registered in ("" for the root); used in error texts.</summary>
    public string Module { get; set; } = "";

    /// <summary>Script name; default the type's simple name (generic instances joined by "_").</summary>
    public string? Name { get; set; }

    /// <summary>Base class to link to; default the type's own base (the nearest bound one is linked).</summary>
    public Type? Base { get; set; }

    /// <summary>Register as a table of static members only.</summary>
    public bool StaticLibrary { get; set; }

    /// <summary>When set, only these members, in this order.</summary>
    public string[]? Members { get; set; }

    /// <summary>
    /// Place in the registration, ascending across the whole assembly (equal places go by script path).
    /// Classes link to bound bases in this order, so a base's inherited metamethods depend on it. Without
    /// one, the declaration comes right after the last placed declaration of its module (or of the
    /// nearest enclosing module that has one).
    /// </summary>
    public int Order { get; set; } = int.MaxValue;

    /// <summary>Registered the first time the scripts require its dotted path, not by the registry's pass.</summary>
    public bool PreLoad { get; set; }

    /// <summary>
    /// Values cross only in their own script form: a 64-bit integer parameter takes a number or a script
    /// 64-bit integer (no text), a string or byte buffer parameter only text, an object, function or
    /// table parameter never nil; 64-bit results come as script 64-bit integers whatever the native
    /// 64-bit mode. For value holders whose scripts must not have values converted on the way in.
    /// </summary>
    public bool Strict { get; set; }
}
