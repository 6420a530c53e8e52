/*
 * Measures what calls by object id cost a script beyond the binding itself. Setup binds the
 * client's wraps and the bench module to a fresh script state, creates the objects used, and
 * compiles three Lua functions that each loop n times. Each benchmark makes a single call from C#
 * into one of them, so almost all the time is spent inside the loop.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using QVFramework;
using Scripting;
using ScriptWraps;

namespace Bench;

/// <summary>
/// The helper layer's by-id calls from a script: 100,000 <c>HX_StaticeHelper.setLocalPosition(id, x,
/// y, z)</c> beside the same loop calling an empty bound static member with four arguments, and ids
/// issued and released 100,000 times (allocating nothing after warm-up).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[IterationTime(100)]
public class HelperBenchmarks
{
    private const int N = 100_000;

    private ScriptState _state = null!;
    private ScriptFunction _setLoop = null!, _emptyLoop = null!, _idLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        ClientState.Reset();
        _state = new ScriptState();
        LuaBinder.Bind(_state);
        _state.BeginModule(null);
        _state.BeginModule("Bench");
        Bench_BenchLibWrap.Register(_state);
        _state.EndModule();
        _state.EndModule();
        // These globals have to exist before the first loop call; the loops copy them into locals
        // first, so global lookups stay out of the repeated part.
        _state.DoString("H = HX_StaticeHelper id = H.genGameObjectID(Engine.GameObject.New('moved')) probe = Engine.GameObject.New('probe')");
        _setLoop = _state.DoString<ScriptFunction>(
            "return function(n) local set, id = H.setLocalPosition, id for i = 1, n do set(id, i, 2, 3) end end")!;
        _emptyLoop = _state.DoString<ScriptFunction>(
            "return function(n) local f, id = Bench.BenchLib.Empty4, id for i = 1, n do f(id, i, 2, 3) end end")!;
        // Each id is released before the next is issued, so this loop never holds more than one.
        _idLoop = _state.DoString<ScriptFunction>(
            "return function(n) local gen, rel, o = H.genGameObjectID, H.releaseGameObject, probe for i = 1, n do rel(gen(o)) end end")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        ClientState.Reset();
    }

    /// <summary>
    /// Times are per invocation of all 100,000 calls: 1 ms means 10 ns per call.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Empty_bound_static_with_four_arguments() => _emptyLoop.Call([N]);

    [Benchmark]
    public void SetLocalPosition_by_id() => _setLoop.Call([N]);

    [Benchmark]
    public void Issue_and_release_an_id() => _idLoop.Call([N]);
}
