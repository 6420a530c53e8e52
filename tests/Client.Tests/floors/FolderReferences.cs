using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.floors;

/// <summary>
/// Reads which folder of the client names a type of which other folder: the sources are compiled
/// (against the assemblies the client references) and every name that resolves to a type declared
/// in the sources counts, once per file and type. A folder is the first level under the root, and
/// the second under "script/".
/// </summary>
internal static class FolderReferences
{
    public sealed record Reference(string From, string To, string File, string Type);

    public static string FolderOf(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/');
        if (parts.Length < 2) return "";
        return parts[0] == "script" && parts.Length > 2 ? parts[0] + "/" + parts[1] + "/" : parts[0] + "/";
    }

    /// <summary>The sources of the folder (relative path and text), generated and build output left out.</summary>
    public static IEnumerable<(string Path, string Text)> ReadSources(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p))));

    /// <summary>Types declared in more than one folder (a partial type split across floors).</summary>
    public static IEnumerable<(string Type, string[] Folders)> SplitTypes(Compilation compilation) =>
        DeclaredTypes(compilation)
            .Select(t => (Type: t.ToDisplayString(), Folders: FoldersOf(t).ToArray()))
            .Where(t => t.Folders.Length > 1);

    public static Compilation Compile(IEnumerable<(string Path, string Text)> sources, IEnumerable<string> referencePaths)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path)).ToArray();
        var references = referencePaths.Select(p => MetadataReference.CreateFromFile(p)).ToArray();
        return CSharpCompilation.Create("Floors", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
    }

    /// <summary>Every reference from one folder to a type declared in another.</summary>
    public static List<Reference> Read(Compilation compilation)
    {
        var names = DeclaredTypes(compilation).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var found = new HashSet<Reference>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            string from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (!names.Contains(name.Identifier.ValueText)) continue;
                var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
                if (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor) symbol = ctor.ContainingType;
                if (symbol is not INamedTypeSymbol type) continue;
                type = type.OriginalDefinition;
                foreach (var to in FoldersOf(type))
                {
                    if (to != from) found.Add(new Reference(from, to, tree.FilePath, type.ToDisplayString()));
                }
            }
        }
        return [.. found.OrderBy(r => r.From).ThenBy(r => r.To).ThenBy(r => r.File).ThenBy(r => r.Type)];
    }

    private static IEnumerable<string> FoldersOf(INamedTypeSymbol type) =>
        type.DeclaringSyntaxReferences.Select(r => FolderOf(r.SyntaxTree.FilePath)).Distinct().Order(StringComparer.Ordinal);

    private static IEnumerable<INamedTypeSymbol> DeclaredTypes(Compilation compilation)
    {
        var stack = new Stack<INamespaceOrTypeSymbol>();
        stack.Push(compilation.Assembly.GlobalNamespace);
        while (stack.Count > 0)
        {
            foreach (var member in stack.Pop().GetMembers())
            {
                if (member is INamespaceSymbol ns) stack.Push(ns);
                else if (member is INamedTypeSymbol t && t.DeclaringSyntaxReferences.Length > 0)
                {
                    yield return t;
                    stack.Push(t);
                }
            }
        }
    }
}
