namespace Scripting.Modules.Struct;

/// <summary>Stands for a script value that packs as nothing (nil, a table, a function), so errors can name its type.</summary>
internal sealed record ScriptValueKind(string TypeName);
