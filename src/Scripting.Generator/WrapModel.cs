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
    EquatableArray<string> EnumValues, EquatableArray<FunctionGroup> Groups, EquatableArray<Variable> Variables)
{
    /// <summary>The declaration's mistakes, reported with the wrapper.</summary>
    public EquatableArray<Problem> Problems { get; init; }
}

/// <summary>One script function: its name, the member named in its error text, and its overload forms.</summary>
internal sealed record FunctionGroup(string Script, string ErrorName, bool Constructor, EquatableArray<Form> Forms);

/// <summary>How a native parameter is given: from the script, from the script and back as a result, or only back.</summary>
internal enum Pass { Value, Ref, Out }

/// <summary>
/// One callable form: a method, constructor or operator with a given number of leading parameters.
/// <see cref="Params"/> are the values the script gives (out parameters are not among them);
/// <see cref="Slots"/> are the native parameters in order, each with how it is given.
/// </summary>
internal sealed record Form(CallKind Call, string Name, EquatableArray<Conv> Params, Conv? Result, bool Instance,
    EquatableArray<Slot> Slots)
{
    public int Count => Params.Items.Length + (Instance ? 1 : 0);

    /// <summary>Results beyond the return value: the ref and out parameters, in order.</summary>
    public int Extra
    {
        get
        {
            int n = 0;
            foreach (Slot s in Slots.Items) if (s.Pass != Pass.Value) n++;
            return n;
        }
    }

    public int Rank
    {
        get
        {
            int r = 0;
            foreach (Conv p in Params.Items) r += p.Rank;
            return r;
        }
    }

    // the first pass among number forms puts the 64-bit forms among the other number forms
    public int ChoiceRank
    {
        get
        {
            int r = 0;
            foreach (Conv p in Params.Items) r += p.IsNumeric ? 0 : p.Rank;
            return r;
        }
    }

    public int Prefer
    {
        get
        {
            int r = 0;
            foreach (Conv p in Params.Items) r += p.Prefer;
            return r;
        }
    }
}

/// <summary>One native parameter of a form: how it is given and how its value crosses.</summary>
internal sealed record Slot(Pass Pass, Conv Conv);

/// <summary>A field or property (or the indexer, "this"): its accessors and how its value crosses.</summary>
internal sealed record Variable(
    string Name, string Member, bool IsStatic, Conv? Conv, bool CanGet, bool CanSet, bool Constant, bool Indexer);

internal static class Equatable
{
    public static EquatableArray<T> From<T>(System.Collections.Generic.IEnumerable<T> items) where T : System.IEquatable<T> =>
        new(ImmutableArray.CreateRange(items));
}
