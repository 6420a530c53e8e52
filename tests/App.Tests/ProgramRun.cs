/*
 * Starts the built client through dotnet, waits for it within a time limit and hands back its exit
 * code and both output streams. The path helpers find the copy beside the tests and the client's
 * own build folder, whose assets the demo tests use.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built program as its own process, bounded in time.</summary>
public static class ProgramRun
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "GameClient.dll");

    /// <summary>The program's own build folder (with its packed assets), beside this test's configuration.</summary>
    public static string ProgramDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Both names are read before the loop below moves dir up to the folder holding the
        // solution file; from bin/Debug/net8.0 they would be Debug and net8.0.
        string configuration = dir.Parent!.Name; // .../bin/<Configuration>/<framework>/
        string framework = dir.Name;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "App", "bin", configuration, framework);
    }

    /// <summary>The demo game's packaged assets root, packed by the program's own build.</summary>
    public static string DemoAssetsDir => Path.Combine(ProgramDirectory(), "assets");

    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, bool withPreload, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With withPreload true the test's own environment is passed on unchanged; nothing is set
        // here.
        if (!withPreload)
        {
            psi.Environment.Remove("LD_PRELOAD");
            psi.Environment.Remove(App.LuaPreload.GuardVariable);
        }
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, as a full pipe would stall the child.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Killing the whole tree also closes pipes held by grandchildren, which output.Result
            // below needs in order to finish.
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException("the program did not stop within " + timeoutSeconds + " s: " + output.Result + errors.Result);
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
