namespace Scripting;

/// <summary>Keeps a public member out of its type's generated script wrapper.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptIgnoreAttribute : Attribute
{
}
