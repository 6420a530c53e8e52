using System.Collections.Immutable;

namespace Scripting.Generator;

internal enum WrapKind { Class, Library, Enum }

internal enum CallKind { Constructor, DefaultValue, Operator, IndexGet, IndexSet, Method }

/// <summary>
/// Everything the emitter needs of one wrapped type, read from the compilation as text and numbers:
/// equal models give equal wrappers, so an unchanged type costs nothing on the next build.
/// </summary>
internal sealed record WrapModel(
    string Ident, string Path, string ScriptName, string TypeExpr, bool IsStruct, WrapKind Kind, string BaseExpr,
    EquatableArray<string> EnumValues, EquatableArray<FunctionGroup> Groups, EquatableArray<Variable> Variables);

/// <summary>One script function: its name, the member named in its error text, and its overload forms.</summary>
internal sealed record FunctionGroup(string Script, string ErrorName, bool Constructor, EquatableArray<Form> Forms);

/// <summary>One callable form: a method, constructor or operator with a given number of leading parameters.</summary>
internal sealed record Form(CallKind Call, string Name, EquatableArray<Conv> Params, Conv? Result, bool Instance)
{
    public int Count => Params.Items.Length + (Instance ? 1 : 0);

    public int Rank
    {
        get
        {
            int r = 0;
            foreach (Conv p in Params.Items) r += p.Rank;
            return r;
        }
    }
}

/// <summary>A field or property (or the indexer, "this"): its accessors and how its value crosses.</summary>
internal sealed record Variable(
    string Name, string Member, bool IsStatic, Conv? Conv, bool CanGet, bool CanSet, bool Constant, bool Indexer);

internal static class Equatable
{
    public static EquatableArray<T> From<T>(System.Collections.Generic.IEnumerable<T> items) where T : System.IEquatable<T> =>
        new(ImmutableArray.CreateRange(items));
}
