using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace App.Tests;

/// <summary>
/// A packaged assets root holding a script package made by the pack tool from the given scripts, a data
/// directory beside it, and the program run on them as a child process whose output is read as it comes.
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("scripted-game-").FullName;

    public ScriptedGame(string mainLua)
    {
        string scripts = Path.Combine(_root, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), mainLua);
        string description = Path.Combine(_root, "pack.json");
        File.WriteAllText(description, """{ "platform": ["android"], "scripts": { "package": "Scripts/tolua.script", "source": "scripts" } }""");
        var errors = new StringWriter();
        int code = Pack.Program.Run(["build", description, "--out", Path.Combine(AssetsDir, "Assets"),
            "--resources", Path.Combine(AssetsDir, "Resources")], TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
    }

    public string AssetsDir => Path.Combine(_root, "assets");

    public string DataDir => Path.Combine(_root, "data");

    public string Root => _root;

    public ProgramProcess Start(params string[] extra) =>
        new(["--data-dir", DataDir, "--assets-dir", AssetsDir, .. extra]);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>The program as a running child process (LuaJIT preloaded by its own restart), bounded in time.</summary>
public sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    /// <param name="args">The program's options.</param>
    /// <param name="environment">Variables set for the program.</param>
    /// <param name="launcher">A command (with its arguments) that runs "dotnet" in turn, such as one that changes the user.</param>
    public ProgramProcess(IEnumerable<string> args, Dictionary<string, string?>? environment = null, string[]? launcher = null)
    {
        var psi = new ProcessStartInfo(launcher?[0] ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (launcher is not null)
        {
            foreach (var x in launcher[1..]) psi.ArgumentList.Add(x);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ProgramRun.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new()) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Waits until the output holds <paramref name="text"/>; fails the test after the limit or when the program ends first.</summary>
    public void WaitFor(string text, int seconds = 60)
    {
        var limit = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || limit.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"'{text}' did not appear: {Output}{Errors}");
            Thread.Sleep(50);
        }
    }

    public void Signal(int signal) => ProgramRun.Signal(_process.Id, signal);

    /// <summary>The exit status once the program has ended by itself.</summary>
    public int WaitForExit(int seconds = 90)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop within " + seconds + " s: " + Output + Errors);
        }
        _process.WaitForExit(); // the output is read to its end
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
