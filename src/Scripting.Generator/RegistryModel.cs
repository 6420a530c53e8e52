/*
 * Turns the declarations of a compilation into one sorted, value-comparable list for the
 * registration. Read takes them from DeclarationReader, works out module, name and order for each,
 * asks Bridges about delegate types, and collects mistakes as Problem values instead of stopping.
 * Ranking runs only after the whole list is built, because a declaration without an order depends
 * on the orders of the others. EquatableArray gives the records equality by content, without which
 * equal models would compare as different.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// What the registration needs of every <c>[ScriptWrap]</c> declaration, read from the compilation as
/// plain text and numbers: equal models give equal output, so a build that changes no declaration
/// writes nothing again.
/// </summary>
internal sealed record RegistryModel(EquatableArray<Declaration> Declarations, string Factory, EquatableArray<Problem> Problems)
{
    public static RegistryModel Read(Compilation compilation)
    {
        var problems = new List<Problem>();
        var list = new List<Declaration>();
        Bridges? bridges = Bridges.Of(compilation);
        // Order number to the type that claimed it first; a later claimant is reported but still
        // stays in the list.
        var orders = new Dictionary<int, string>();
        foreach (var (type, a) in DeclarationReader.Read(compilation, problems))
        {
            string module = "";
            string? name = null;
            // int.MaxValue stands for "no order" throughout, so giving that number is the same as
            // leaving Order out.
            int order = int.MaxValue;
            bool preLoad = false;
            foreach (var kv in a.NamedArguments)
            {
                switch (kv.Key)
                {
                    case "Module": module = kv.Value.Value as string ?? ""; break;
                    case "Name": name = kv.Value.Value as string; break;
                    case "Order": order = kv.Value.Value is int o ? o : int.MaxValue; break;
                    case "PreLoad": preLoad = kv.Value.Value is true; break;
                }
            }
            string typeExpr = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            string scriptName = name ?? Names.ScriptName(type);
            if (order != int.MaxValue)
            {
                if (orders.TryGetValue(order, out string? holder))
                    problems.Add(WrapDiagnostics.Make(WrapDiagnostics.DuplicateOrder, DeclarationReader.PlaceOf(a, "Order"), type.ToDisplayString(), order.ToString(), holder));
                else orders[order] = type.ToDisplayString();
            }
            if (type.TypeKind == TypeKind.Delegate)
            {
                // Stays the reason only when there are no bridges at all; otherwise BridgeOf
                // overwrites it through the out argument.
                string why = "no [assembly: ScriptDelegateBridges(...)] names the delegate factory and its bridges";
                string? bridge = bridges?.BridgeOf(type, out why);
                if (bridge is null)
                {
                    problems.Add(WrapDiagnostics.Make(WrapDiagnostics.NotBridged, DeclarationReader.PlaceOf(a), type.ToDisplayString(), why));
                    continue;
                }
                var invoke = type.DelegateInvokeMethod!;
                int count = invoke.Parameters.Length;
                // One discard per delegate parameter: none gives "()", one gives "_", two give
                // "(_, _)", so a void delegate of two becomes "static (_, _) => { }".
                string lambdaArgs = count == 1 ? "_" : "(" + string.Join(", ", Enumerable.Repeat("_", count)) + ")";
                string nop = "static " + lambdaArgs + (invoke.ReturnsVoid ? " => { }" : " => default!");
                // PreLoad is passed as false whatever the attribute says, so a delegate's order
                // always counts in the ranking below.
                list.Add(new Declaration(DeclarationKind.Delegate, module, scriptName, typeExpr, "", order, false, bridge, nop));
            }
            else
            {
                list.Add(new Declaration(type.TypeKind == TypeKind.Enum ? DeclarationKind.Enum : DeclarationKind.Class,
                    module, scriptName, typeExpr, Names.Ident(type) + "Wrap", order, preLoad, "", ""));
            }
        }
        // The place in the registration: the declared order, then the script path (declarations may sit
        // in any file, so source order means nothing). One without an order goes right after the last
        // placed declaration of its module (or of the nearest enclosing module that has one).
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        // Highest order per module. Preloaded types are left out, so they do not pull unordered
        // neighbours to their place.
        foreach (Declaration d in list)
            if (d.Order != int.MaxValue && !d.PreLoad)
                last[d.Module] = last.TryGetValue(d.Module, out int o) ? Math.Max(o, d.Order) : d.Order;
        // With 20 as the highest order in "UI" and none in "UI.Tween", an unordered UI.Tween.Ease
        // looks up "UI.Tween", then "UI", and ranks 20. The root module "" is tried last; failing
        // that, int.MaxValue sends it to the end.
        int Rank(Declaration d)
        {
            if (d.Order != int.MaxValue) return d.Order;
            for (string m = d.Module; ; m = m.LastIndexOf('.') >= 0 ? m.Substring(0, m.LastIndexOf('.')) : "")
            {
                if (last.TryGetValue(m, out int o)) return o;
                if (m.Length == 0) return int.MaxValue;
            }
        }
        // At equal rank 0 sorts before 1, so the declaration that owns order 20 precedes the
        // unordered ones that borrowed it.
        var sorted = list.OrderBy(Rank).ThenBy(d => d.Order == int.MaxValue ? 1 : 0).ThenBy(d => d.Path, StringComparer.Ordinal).ToImmutableArray();
        return new RegistryModel(new EquatableArray<Declaration>(sorted), bridges?.Factory ?? "", Equatable.From(problems));
    }
}

internal enum DeclarationKind { Class, Enum, Delegate }

/// <summary>One declaration: kind, module path, script name, the C# type, its wrapper class, its place.</summary>
internal sealed record Declaration(
    DeclarationKind Kind, string Module, string ScriptName, string TypeExpr, string Wrapper, int Order, bool PreLoad,
    string Bridge, string Nop)
{
    public string Path => Module.Length == 0 ? ScriptName : Module + "." + ScriptName;
}

/// <summary>An immutable array compared by its elements.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>> where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(ImmutableArray<T> items) => _items = items;

    /// <summary>
    /// A default struct holds a default ImmutableArray, which throws when enumerated; reading it as
    /// empty keeps an unset value, such as WrapModel.Problems before it is given, usable and equal
    /// to an empty one.
    /// </summary>
    public ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int h = 17;
        foreach (T item in Items) h = h * 31 + item.GetHashCode();
        return h;
    }
}
