// One LuaJIT state per test class; the state is main-thread owned, so tests do not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
