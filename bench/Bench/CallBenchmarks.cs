using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NLua;
using Scripting;
using ScriptWraps;

namespace Bench;

/// <summary>
/// The binding layer's hot paths, each beside its references in the same run: a plain C LuaJIT
/// module and NLua (Lua 5.4 through its own bindings). Loops run N operations per invocation. Pushing
/// an object is in <see cref="PushBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[IterationTime(100)] // the goal is read from the calls measured in turns (CallRatios); this keeps the class short
public unsafe class CallBenchmarks
{
    private const int N = 1000;

    private ScriptState _state = null!;
    private ScriptFunction _boundLoop = null!, _cLoop = null!, _add = null!, _propertyLoop = null!;
    private Lua _nlua = null!;
    private LuaFunction _nluaLoop = null!, _nluaAdd = null!, _nluaPropertyLoop = null!;
    private Sprite _sprite = new();

    private const string LoopText = @"
        return function(add, n)
            local s = 0
            for i = 1, n do s = add(s, 1) end
            return s
        end";

    private const string PropertyText = @"
        return function(o, n)
            local s = 0
            for i = 1, n do s = s + o.Width end
            return s
        end";

    [GlobalSetup]
    public void Setup()
    {
        NLuaIsolation.Install(); // also in the benchmark's own process, which does not run our Main
        _state = new ScriptState();
        _state.BeginModule(null);
        _state.BeginModule("Bench");
        Bench_BenchLibWrap.Register(_state);
        Bench_SpriteWrap.Register(_state);
        _state.EndModule();
        _state.EndModule();
        string module = Path.Combine(AppContext.BaseDirectory, "benchmod.so");
        _state.DoString($"cmod = assert(package.loadlib('{module}', 'luaopen_benchmod'))()");
        _boundLoop = _state.DoString<ScriptFunction>(LoopText)!;
        _cLoop = _state.DoString<ScriptFunction>(LoopText + " -- c")!;
        _propertyLoop = _state.DoString<ScriptFunction>(PropertyText)!;
        _add = _state.DoString<ScriptFunction>("return function(a, b) return a + b end")!;
        _state.SetGlobal("sprite", _sprite);
        _boundAdd = _state.GetFunction("Bench.BenchLib.Add")!;
        _cAdd = _state.GetFunction("cmod.add")!;
        _state.RegisterFunction("probePushOne", &EntryProbes.PushOne);
        _state.RegisterFunction("probeCheckFirst", &EntryProbes.CheckFirst);
        _pushOne = _state.GetFunction("probePushOne")!;
        _checkFirst = _state.GetFunction("probeCheckFirst")!;

        _nlua = new Lua();
        _nlua.RegisterFunction("add", typeof(BenchLib).GetMethod(nameof(BenchLib.Add)));
        _nluaLoop = (LuaFunction)_nlua.DoString(LoopText)[0];
        _nluaPropertyLoop = (LuaFunction)_nlua.DoString(PropertyText)[0];
        _nluaAdd = (LuaFunction)_nlua.DoString("return function(a, b) return a + b end")[0];
        _nlua["sprite"] = _sprite;
        _nluaBoundAdd = _nlua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        _state.Dispose();
    }

    // ----- a Lua call of a bound static function (two numbers in, one out) -----

    [BenchmarkCategory("LuaCallsNative"), Benchmark(OperationsPerInvoke = N)]
    public double Bound_static_function() => _boundLoop.Invoke<ScriptFunction, int, double>(_boundAdd, N);

    [BenchmarkCategory("LuaCallsNative"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double C_module_function() => _cLoop.Invoke<ScriptFunction, int, double>(_cAdd, N);

    [BenchmarkCategory("LuaCallsNative"), Benchmark(OperationsPerInvoke = N)]
    public double NLua_registered_function() => Convert.ToDouble(_nluaLoop.Call(_nluaBoundAdd, N)[0]);

    private ScriptFunction _boundAdd = null!, _cAdd = null!;
    private LuaFunction _nluaBoundAdd = null!;

    // ----- the floor under a bound function: entry only, and entry plus one type check -----

    [BenchmarkCategory("NativeEntry"), Benchmark(OperationsPerInvoke = N)]
    public double Empty_managed_function() => _boundLoop.Invoke<ScriptFunction, int, double>(_pushOne, N);

    [BenchmarkCategory("NativeEntry"), Benchmark(OperationsPerInvoke = N)]
    public double Managed_function_one_check() => _boundLoop.Invoke<ScriptFunction, int, double>(_checkFirst, N);

    [BenchmarkCategory("NativeEntry"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double C_module_function_reference() => _cLoop.Invoke<ScriptFunction, int, double>(_cAdd, N);

    private ScriptFunction _pushOne = null!, _checkFirst = null!;

    // ----- C# calls a Lua function with two arguments and one result -----

    [BenchmarkCategory("NativeCallsLua"), Benchmark]
    public double Call_lua_function() => _add.Invoke<double, double, double>(1, 2);

    [BenchmarkCategory("NativeCallsLua"), Benchmark(Baseline = true)]
    public double NLua_call_lua_function() => Convert.ToDouble(_nluaAdd.Call(1, 2)[0]);

    // ----- reading a bound property of a bound object -----

    [BenchmarkCategory("Property"), Benchmark(OperationsPerInvoke = N)]
    public double Read_bound_property() => _propertyLoop.Invoke<Sprite, int, double>(_sprite, N);

    [BenchmarkCategory("Property"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double NLua_read_property() => Convert.ToDouble(_nluaPropertyLoop.Call(_sprite, N)[0]);
}
