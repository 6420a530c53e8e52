/*
 * Checks that LuaJIT's compiler is on, compiles hot code and gets switched off when machine-code
 * allocation keeps failing. One test starts a new dotnet process with the Lua library preloaded;
 * JitProbe.Run executes a hot loop and prints a single status line, which the test then searches
 * for the expected values. The other tests create a state in the test process itself.
 */
using System.Diagnostics;
using Scripting;
using Scripting.Interop;

namespace Scripting.Tests;

/// <summary>LuaJIT's compiler in a fresh process: on, and compiling hot loops without mcode failures.</summary>
public static class JitProbe
{
    /// <summary>
    /// Twenty million iterations make the loop hot enough to compile. The second loop then asks
    /// jit.util about trace numbers 1 to 200 and counts those that exist.
    /// </summary>
    private const string HotLoop = @"
        local s = 0
        for i = 1, 2e7 do s = s + i % 7 end
        local util = require('jit.util')
        local traces = 0
        for i = 1, 200 do if util.traceinfo(i) then traces = traces + 1 end end
        return traces";

    public static int Run()
    {
        using var state = new ScriptState();
        // The loop has to finish before JitStatus is read, so that failures it causes are in the
        // count.
        double traces = state.DoString<double>(HotLoop);
        (bool on, int failures) = state.JitStatus;
        Console.WriteLine($"preloaded={LuaLibrary.WasPreloaded} on={on} traces={traces} mcodefailures={failures}");
        return 0;
    }
}

public sealed class JitTests
{
    [Fact]
    [Trait("Category", "Process")]
    public async Task Compiler_is_on_and_healthy_after_a_hot_loop_in_a_fresh_process()
    {
        string lib = LuaLibrary.Path;
        // The exec argument needs the dotnet host. When the tests run under another executable,
        // the host is looked up by name instead.
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(JitProbe).Assembly.Location);
        psi.ArgumentList.Add("jit-probe");
        // The dynamic loader reads this variable only when a process starts, which is why the
        // check needs a new process.
        psi.Environment["LD_PRELOAD"] = lib;
        using Process p = Process.Start(psi)!;
        // Both streams are read while the child runs; otherwise a full pipe would block it and the
        // wait below would run into the timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the probe did not finish");
        }
        string line = (await output).Trim();
        Assert.True(p.ExitCode == 0, line + await errors);
        Assert.Contains("preloaded=True", line);
        Assert.Contains("on=True", line);
        // A decimal count begins with 0 only when it is zero, so these substring checks are exact:
        // "traces=10" does not contain "traces=0".
        Assert.Contains("mcodefailures=0", line);
        Assert.DoesNotContain("traces=0", line);
    }

    // Hot functions whose last act is a tail call to a built-in, entered with no script frame below:
    // recorded and aborted there, they crashed the process while a trace-event handler was attached.
    [Theory]
    [InlineData("local mt = {} function f() local t = {} rawset(t, '.name', 'x') rawset(t, '.get', {}) return setmetatable(t, mt) end", false)]
    [InlineData("function f() local x = 0 for i = 1, 3 do x = x + i end return string.format('%d', x) end", false)]
    [InlineData("local mt = {} function f() local t = {} rawset(t, '.name', 'x') rawset(t, '.get', {}) return setmetatable(t, mt) end", true)]
    [InlineData("function f() local x = 0 for i = 1, 3 do x = x + i end return string.format('%d', x) end", true)]
    public void Hot_tail_calls_to_builtins_from_native_calls_and_coroutine_bodies_run(string chunk, bool inCoroutine)
    {
        using var state = new ScriptState();
        state.DoString(chunk);
        // The coroutine branch makes f the body of a new coroutine on each pass; the other enters
        // it straight from native code.
        if (inCoroutine)
            state.DoString("for i = 1, 5000 do coroutine.wrap(f)() end");
        else
        {
            ScriptFunction f = state.GetFunction("f")!;
            for (int i = 0; i < 5000; i++) f.Call();
        }
        Assert.True(state.JitStatus.On);
    }

    [Fact]
    public void Guard_switches_the_compiler_off_after_repeated_mcode_failures()
    {
        using var state = new ScriptState();
        // the guard reacts to the abort events the compiler reports; feed it the mcode failure three times
        Assert.True(state.JitStatus.On);
        // The failures are counted per state, and the count stays readable after the compiler is
        // off.
        for (int i = 0; i < 3; i++) state.SimulateMcodeFailure();
        Assert.False(state.JitStatus.On);
        Assert.Equal(3, state.JitStatus.McodeFailures);
    }
}
