/*
 * Maps command-line arguments to the builder and the inspector and their outcome to an exit code:
 * 0 for success, 1 for a reported failure, 2 for wrong usage. Main only passes the console writers
 * to Run, so Run can be called with other writers. A build goes from BuildDescription.Load through
 * PackBuilder.Build to PackOutput.WriteTo.
 */
namespace Pack;

/// <summary>
/// pack build DESCRIPTION --out ASSETS_DIR [--resources DIR]
/// pack list PACKAGE
/// pack verify PACKAGE...
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0) return Usage(errors);
        switch (args[0])
        {
            case "build":
                return Build(args[1..], output, errors);
            // A wrong argument count fails the guard and falls to the default case, which prints
            // the usage.
            case "list" when args.Length == 2:
                return PackageInspector.List(args[1], output, errors) ? 0 : 1;
            case "verify" when args.Length >= 2:
                bool ok = true;
                // The &= operator still calls Verify after a failure, so every named package is
                // reported.
                foreach (var path in args[1..]) ok &= PackageInspector.Verify(path, output, errors);
                return ok ? 0 : 1;
            default:
                return Usage(errors);
        }
    }

    private static int Build(string[] args, TextWriter output, TextWriter errors)
    {
        string? description = null, outDir = null, resources = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option in last place has no value; it fails this test and, as it starts with
            // "--", ends in Usage. A repeated option keeps its last value.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--resources" && i + 1 < args.Length) resources = args[++i];
            else if (description is null && !args[i].StartsWith("--", StringComparison.Ordinal)) description = args[i];
            else return Usage(errors);
        }
        if (description is null || outDir is null) return Usage(errors);
        try
        {
            // The whole build is done in memory before WriteTo runs, so a fault in the description
            // or a source leaves the output folder untouched.
            var result = PackBuilder.Build(BuildDescription.Load(description));
            // With no resources folder given, WriteTo writes no file list and removes no stale
            // files.
            result.WriteTo(outDir, resources);
            output.WriteLine($"pack: {result.Files.Count} files written to {outDir}");
            return 0;
        }
        catch (PackException e)
        {
            errors.WriteLine("pack: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("pack: " + e.Message);
            return 1;
        }
    }

    private static int Usage(TextWriter errors)
    {
        errors.WriteLine("usage: pack build DESCRIPTION --out ASSETS_DIR [--resources DIR]");
        errors.WriteLine("       pack list PACKAGE");
        errors.WriteLine("       pack verify PACKAGE...");
        return 2;
    }
}
