using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Scripting.Generator;

/// <summary>
/// The mistakes a declaration can make, reported as build errors at the declaration. A model keeps
/// them as plain values (<see cref="Problem"/>), so equal declarations still give equal models.
/// </summary>
internal static class WrapDiagnostics
{
    private const string Category = "ScriptWrap";

    public static readonly DiagnosticDescriptor UnknownMember = new(
        "SCRW001", "Members names a member the type does not have",
        "Members of the declaration of {0} names \"{1}\", which {0} has no public member of", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor DuplicateOrder = new(
        "SCRW002", "Two declarations give the same Order",
        "Order {1} of the declaration of {0} is already given to {2}: pick a free place between the neighbours", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor DeclaredTwice = new(
        "SCRW003", "A type is declared twice",
        "{0} is already declared for the scripts; one declaration per type", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotBridged = new(
        "SCRW004", "A delegate type cannot be bridged",
        "The delegate type {0} cannot be bridged to script functions: {1}", Category, DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor[] _all = [UnknownMember, DuplicateOrder, DeclaredTwice, NotBridged];

    public static void Report(SourceProductionContext spc, EquatableArray<Problem> problems)
    {
        foreach (Problem p in problems.Items)
        {
            DiagnosticDescriptor d = System.Array.Find(_all, x => x.Id == p.Id);
            Location at = p.Place is { } place ? Location.Create(place.Path, place.Span, place.Lines) : Location.None;
            spc.ReportDiagnostic(Diagnostic.Create(d, at, System.Linq.Enumerable.ToArray(p.Args.Items)));
        }
    }

    public static Problem Make(DiagnosticDescriptor d, Place? place, params string[] args) =>
        new(d.Id, place, Equatable.From(args));
}

/// <summary>One mistake: its diagnostic's id, where it is, the message's arguments.</summary>
internal sealed record Problem(string Id, Place? Place, EquatableArray<string> Args);

/// <summary>A place in a source file, kept as values (a syntax tree is not).</summary>
internal sealed record Place(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static Place? Of(SyntaxNode? node)
    {
        if (node is null) return null;
        var lines = node.GetLocation().GetLineSpan();
        return new Place(lines.Path, node.Span, lines.Span);
    }
}
