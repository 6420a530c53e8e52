/*
 * Checks that objects and references handed between native code and scripts are all given back, by
 * comparing the state's table sizes before and after heavy use.
 */
using Scripting;
using Scripting.Tests.Bound;

namespace Scripting.Tests;

public sealed class LeakTests : IDisposable
{
    private readonly ScriptState _state = new();

    public LeakTests() => RegistrationTests.Bind(_state);

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Dropped_objects_and_references_leave_the_tables_at_their_baseline()
    {
        Settle();
        // Read only after settling, so that leftovers from binding do not inflate the baseline.
        int objects = _state.ObjectCount, registry = _state.RegistrySize, refs = _state.ReferenceCount;

        _state.DoString("function make(i) return { i = i } end keep = {}");
        ScriptFunction make = _state.GetFunction("make")!;
        for (int i = 0; i < 100_000; i++)
        {
            _state.SetGlobal("tmp", new Dog("d" + i)); // a native object into the scripts
            ScriptTable t = make.Invoke<ScriptTable>(i)!;
            if (i % 2 == 0) t.Release(); // the other half is left to the finaliser queue
        }
        _state.DoString("for i = 1, 100000 do local d = Zoo.Dog.New() end tmp = nil");
        make.Release();
        // Shows that the loops really filled the object table, so the equalities below cannot pass
        // for lack of work.
        Assert.True(_state.ObjectCount > objects);

        Settle();
        Assert.Equal(objects, _state.ObjectCount);
        Assert.Equal(refs, _state.ReferenceCount);
        Assert.Equal(registry, _state.RegistrySize);
    }

    /// <summary>
    /// A Lua cycle runs finalisers and the next one frees the memory, hence two Collect calls. The
    /// .NET collection then queues dropped references, and releasing those can make more script
    /// values collectable, hence several rounds.
    /// </summary>
    private void Settle()
    {
        for (int round = 0; round < 3; round++)
        {
            _state.Collect();
            _state.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            _state.ProcessPendingReleases();
        }
    }

}
