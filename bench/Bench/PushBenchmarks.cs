using BenchmarkDotNet.Attributes;
using NLua;
using Scripting;
using Scripting.Interop;
using ScriptWraps;

namespace Bench;

/// <summary>
/// Pushing a native object the script already holds, beside NLua doing the same. NLua's cost of this
/// grows with every push a state has made (about 7 us a push in a fresh state, milliseconds after a
/// few minutes), so every iteration is one invocation on a fresh NLua state: the figure is bounded
/// and the run stays short.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
[InvocationCount(1, 1)]
public unsafe class PushBenchmarks
{
    // Our push is cheap enough that one invocation needs many of them to be timed well.
    private const int Pushes = 1_000_000, NLuaPushes = 1000;

    private readonly Sprite _sprite = new();
    private ScriptState _state = null!;
    private Lua _nlua = null!;

    [GlobalSetup]
    public void Setup()
    {
        NLuaIsolation.Install();
        _state = new ScriptState();
        _state.BeginModule(null);
        _state.BeginModule("Bench");
        Bench_SpriteWrap.Register(_state);
        _state.EndModule();
        _state.EndModule();
        _state.SetGlobal("held", _sprite);
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [IterationSetup(Target = nameof(NLua_push_held_object))]
    public void FreshNLuaState()
    {
        _nlua = new Lua();
        _nlua["held"] = _sprite;
    }

    [IterationCleanup(Target = nameof(NLua_push_held_object))]
    public void DropNLuaState() => _nlua.Dispose();

    [Benchmark(OperationsPerInvoke = Pushes)]
    public void Push_held_object()
    {
        nint L = _state.Handle;
        for (int i = 0; i < Pushes; i++)
        {
            ScriptArgs.PushObject(L, _sprite);
            LuaApi.lua_settop(L, -2);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = NLuaPushes)]
    public void NLua_push_held_object()
    {
        for (int i = 0; i < NLuaPushes; i++) _nlua["held"] = _sprite;
    }
}
