using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Scripting.Generator;

/// <summary>The <c>[ScriptWrap]</c> declarations of an assembly and where each of them and its arguments stand.</summary>
internal static class DeclarationReader
{
    public const string AttributeName = "Scripting.ScriptWrapAttribute";
    public const string BridgesName = "Scripting.ScriptDelegateBridgesAttribute";

    /// <summary>
    /// Every declaration in source order, each type once: a second declaration of a type is left out,
    /// and reported when <paramref name="problems"/> is given.
    /// </summary>
    public static List<(INamedTypeSymbol Type, AttributeData Attribute)> Read(Compilation compilation, List<Problem>? problems)
    {
        var list = new List<(INamedTypeSymbol, AttributeData)>();
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != AttributeName) continue;
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
            if (!seen.Add(type))
            {
                problems?.Add(WrapDiagnostics.Make(WrapDiagnostics.DeclaredTwice, PlaceOf(a), type.ToDisplayString()));
                continue;
            }
            list.Add((type, a));
        }
        return list;
    }

    /// <summary>The declaration itself.</summary>
    public static Place? PlaceOf(AttributeData a) => Place.Of(a.ApplicationSyntaxReference?.GetSyntax());

    /// <summary>The named argument <paramref name="name"/> of the declaration (the declaration when it has none).</summary>
    public static Place? PlaceOf(AttributeData a, string name) => Place.Of(Argument(a, name)) ?? PlaceOf(a);

    /// <summary>The text <paramref name="literal"/> inside the named argument <paramref name="name"/>.</summary>
    public static Place? PlaceOf(AttributeData a, string name, string literal)
    {
        var text = Argument(a, name)?.DescendantNodes().OfType<LiteralExpressionSyntax>().FirstOrDefault(l => l.Token.ValueText == literal);
        return Place.Of(text) ?? PlaceOf(a, name);
    }

    private static AttributeArgumentSyntax? Argument(AttributeData a, string name) =>
        (a.ApplicationSyntaxReference?.GetSyntax() as AttributeSyntax)?.ArgumentList?.Arguments
            .FirstOrDefault(x => x.NameEquals?.Name.Identifier.ValueText == name);
}
