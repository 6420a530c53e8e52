using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Scripting.Generator;

namespace Scripting.Generator.Tests;

/// <summary>
/// Small declarations in, the generated sources (or, for declarations with mistakes, the generator's
/// diagnostics) out, each case held to its checked-in snapshot (Cases/NAME.cs in, Cases/NAME.expected
/// out). A case without mistakes must also compile with what was generated. On a difference the test
/// writes what it got to the temporary folder; <c>GENERATOR_SNAPSHOTS=update</c> rewrites the snapshots.
/// </summary>
public sealed class GeneratorSnapshotTests
{
    [Theory]
    [InlineData("class_members")]
    [InlineData("library_enum_and_order")]
    [InlineData("type_parameter")]
    [InlineData("delegates_with_own_bridges")]
    [InlineData("unknown_member")]
    [InlineData("duplicate_order")]
    [InlineData("declared_twice")]
    [InlineData("delegate_not_bridged")]
    [InlineData("delegate_without_bridges")]
    public void Generated_output_matches_its_snapshot(string name)
    {
        string input = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Cases", name + ".cs"));
        var (output, errors) = Run(input, name + ".cs");
        if (Environment.GetEnvironmentVariable("GENERATOR_SNAPSHOTS") == "update")
        {
            File.WriteAllText(Path.Combine(CasesSource(), name + ".expected"), output);
            return;
        }
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Cases", name + ".expected"));
        if (expected != output)
        {
            string actual = Path.Combine(Path.GetTempPath(), name + ".actual");
            File.WriteAllText(actual, output);
            Assert.Fail($"{name}: the output differs from {name}.expected (what was generated is in {actual})");
        }
        if (!output.StartsWith("// diagnostic error", StringComparison.Ordinal)) Assert.Empty(errors);
    }

    /// <summary>Runs the generator on one source: the generated files and diagnostics as one text, and the compile errors of the result.</summary>
    private static (string Output, IReadOnlyList<string> Errors) Run(string source, string path)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path);
        var compilation = CSharpCompilation.Create("Case", [tree], _references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new WrapGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation result, out ImmutableArray<Diagnostic> diagnostics);
        var run = driver.GetRunResult();
        var sb = new StringBuilder();
        foreach (Diagnostic d in diagnostics.OrderBy(d => d.Location.SourceSpan.Start).ThenBy(d => d.Id, StringComparer.Ordinal))
        {
            var at = d.Location.GetLineSpan();
            sb.Append("// diagnostic ").Append(d.Severity.ToString().ToLowerInvariant()).Append(' ').Append(d.Id)
              .Append(" at ").Append(Path.GetFileName(at.Path)).Append(':').Append(at.StartLinePosition.Line + 1).Append(':').Append(at.StartLinePosition.Character + 1)
              .Append(" \"").Append(source.Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length)).Append("\": ")
              .AppendLine(d.GetMessage());
        }
        // a declaration with mistakes is shown by them alone; the sources are what a sound one gives
        bool failed = diagnostics.Any(d => d.Severity == DiagnosticSeverity.Error);
        foreach (var generated in run.Results.SelectMany(r => r.GeneratedSources).OrderBy(g => g.HintName, StringComparer.Ordinal).Where(_ => !failed))
        {
            sb.Append("// ---- ").AppendLine(generated.HintName);
            sb.Append(generated.SourceText.ToString());
        }
        var errors = result.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        return (sb.ToString().Replace("\r\n", "\n"), errors);
    }

    private static readonly Lazy<MetadataReference[]> _references = new(() =>
    {
        // the runtime's own assemblies, and the binding layer the declarations and wrappers use
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(ScriptWrapAttribute).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    private static string CasesSource([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Cases");
}
