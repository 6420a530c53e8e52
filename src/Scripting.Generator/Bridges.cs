using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// The delegate factory and the bridge classes an assembly names with
/// <c>[assembly: ScriptDelegateBridges(typeof(Factory), typeof(ActionBridge), typeof(FuncBridge&lt;&gt;))]</c>:
/// each family is every class of that name beside the one given, told apart by their type parameters
/// (an action bridge one per parameter, a function bridge one per parameter and one for the result).
/// </summary>
internal sealed class Bridges
{
    private static readonly SymbolDisplayFormat _full = SymbolDisplayFormat.FullyQualifiedFormat;

    private readonly Dictionary<int, INamedTypeSymbol> _actions, _funcs;

    private Bridges(INamedTypeSymbol factory, INamedTypeSymbol action, INamedTypeSymbol func)
    {
        Factory = factory.ToDisplayString(_full);
        _actions = Family(action);
        _funcs = Family(func);
    }

    /// <summary>The factory's type, whose <c>Register&lt;TDelegate, TBridge&gt;(nop)</c> the generated rows call.</summary>
    public string Factory { get; }

    /// <summary>The assembly's bridges, or null when it names none.</summary>
    public static Bridges? Of(Compilation compilation)
    {
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != DeclarationReader.BridgesName || a.ConstructorArguments.Length != 3) continue;
            if (a.ConstructorArguments[0].Value is INamedTypeSymbol factory && a.ConstructorArguments[1].Value is INamedTypeSymbol action
                && a.ConstructorArguments[2].Value is INamedTypeSymbol func)
                return new Bridges(factory, action, func);
        }
        return null;
    }

    private static Dictionary<int, INamedTypeSymbol> Family(INamedTypeSymbol given)
    {
        INamespaceOrTypeSymbol container = (INamespaceOrTypeSymbol?)given.ContainingType ?? given.ContainingNamespace;
        return container.GetTypeMembers(given.Name).Where(t => t.TypeKind == TypeKind.Class)
            .GroupBy(t => t.Arity).ToDictionary(g => g.Key, g => g.First().OriginalDefinition);
    }

    /// <summary>The bridge class of a delegate type, or why there is none.</summary>
    public string? BridgeOf(INamedTypeSymbol type, out string why)
    {
        why = "";
        IMethodSymbol? invoke = type.DelegateInvokeMethod;
        if (invoke is null || type.IsUnboundGenericType)
        {
            why = "an open generic type has no script form; declare a constructed one";
            return null;
        }
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly)
        {
            why = "it returns by reference";
            return null;
        }
        var args = new List<ITypeSymbol>();
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            if (p.RefKind != RefKind.None)
            {
                why = $"its parameter {p.Name} is passed by reference";
                return null;
            }
            args.Add(p.Type);
        }
        if (!invoke.ReturnsVoid) args.Add(invoke.ReturnType);
        ITypeSymbol? odd = args.FirstOrDefault(t => t.IsRefLikeType || t is IPointerTypeSymbol or IFunctionPointerTypeSymbol || t.SpecialType == SpecialType.System_Void);
        if (odd is not null)
        {
            why = $"{odd.ToDisplayString()} cannot be a bridge's type argument";
            return null;
        }
        var family = invoke.ReturnsVoid ? _actions : _funcs;
        if (!family.TryGetValue(args.Count, out INamedTypeSymbol? bridge))
        {
            string form = invoke.ReturnsVoid ? "without a result" : "with a result";
            why = $"no bridge takes {invoke.Parameters.Length} parameters {form}";
            return null;
        }
        return (bridge.Arity == 0 ? bridge : bridge.Construct(args.ToArray())).ToDisplayString(_full);
    }
}
