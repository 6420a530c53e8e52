/*
 * Touching one engine type makes the runtime load its assembly.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Engine_assembly_loads() => Assert.NotNull(typeof(Engine.EngineAssembly).Assembly);
}
