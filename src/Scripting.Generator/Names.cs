using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>Script names and wrapper identifiers of types, shared by the model readers.</summary>
internal static class Names
{
    /// <summary>The simple name; a generic instance joins its parts with "_" (namespaces included).</summary>
    public static string ScriptName(INamedTypeSymbol t)
    {
        if (!t.IsGenericType) return t.Name;
        var sb = new StringBuilder(t.Name);
        foreach (ITypeSymbol arg in t.TypeArguments)
        {
            sb.Append('_');
            string ns = arg.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString().Replace('.', '_') + "_" : "";
            sb.Append(ns).Append(arg is INamedTypeSymbol nt ? ScriptName(nt) : arg.Name);
        }
        return sb.ToString();
    }

    /// <summary>The identifier part of a type's wrapper class.</summary>
    public static string Ident(ITypeSymbol t) =>
        t.ToDisplayString().Replace('.', '_').Replace('<', '_').Replace('>', '_').Replace(',', '_').Replace(' ', '_');
}
