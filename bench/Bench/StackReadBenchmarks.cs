/*
 * Compares the cost of calling a bound add function from script with that of an add function in a
 * C module. Both run in the same script loop, so they differ in the function passed in. Each
 * benchmark runs under two jobs, which set the stack read mode through the environment, giving
 * four results.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Scripting;
using ScriptWraps;

namespace Bench;

/// <summary>
/// The gain of the generated wrappers' direct stack reads: the same bound call with the reads on and
/// switched off (every argument read through the library), beside the C module's call in the same run.
/// </summary>
[Config(typeof(StackReadConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class StackReadBenchmarks
{
    private const int N = 1000;

    private sealed class StackReadConfig : ManualConfig
    {
        public StackReadConfig()
        {
            AddJob(Job.ShortRun.WithId("direct reads"));
            // The variable is set for the benchmark's own process, so the mode is in place before
            // any code there runs.
            AddJob(Job.ShortRun.WithId("library reads").WithEnvironmentVariables(new EnvironmentVariable("SCRIPTING_STACK_READS", "library")));
        }
    }

    private ScriptState _state = null!;
    private ScriptFunction _loop = null!, _cLoop = null!, _boundAdd = null!, _cAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _state.BeginModule(null);
        _state.BeginModule("Bench");
        // Registered between the begin and end calls, the class becomes reachable as
        // Bench.BenchLib.Add, the name looked up below.
        Bench_BenchLibWrap.Register(_state);
        _state.EndModule();
        _state.EndModule();
        string module = Path.Combine(AppContext.BaseDirectory, "benchmod.so");
        // The module must lie beside the program. If it can't be loaded, assert raises a script
        // error here.
        _state.DoString($"cmod = assert(package.loadlib('{module}', 'luaopen_benchmod'))()");
        // The loop runs in script, so one Invoke covers N calls of add, and OperationsPerInvoke
        // brings the time down to one call.
        const string loop = "return function(add, n) local s = 0 for i = 1, n do s = add(s, 1) end return s end";
        _loop = _state.DoString<ScriptFunction>(loop)!;
        _cLoop = _state.DoString<ScriptFunction>(loop + " -- c")!;
        _boundAdd = _state.GetFunction("Bench.BenchLib.Add")!;
        _cAdd = _state.GetFunction("cmod.add")!;
        Console.WriteLine("direct stack reads: " + (Scripting.Interop.LuaStack.Direct ? "on" : "off"));
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [BenchmarkCategory("StackReads"), Benchmark(OperationsPerInvoke = N)]
    public double Bound_static_add() => _loop.Invoke<ScriptFunction, int, double>(_boundAdd, N);

    [BenchmarkCategory("StackReads"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double C_module_add() => _cLoop.Invoke<ScriptFunction, int, double>(_cAdd, N);
}
