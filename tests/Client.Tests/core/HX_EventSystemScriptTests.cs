/*
 * Checks how HX_EventSystem hands queued messages to Lua functions. The constructor loads
 * listeners into a new ScriptState, where onEvent records each call in the table got as argument
 * count, colon and joined arguments. A test dispatches messages, lets EngineLoop.Step deliver them
 * and compares the records, which Got joins with semicolons.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.core;

/// <summary>Script listeners of the bus on a real LuaJIT state.</summary>
public sealed class HX_EventSystemScriptTests : IDisposable
{
    private readonly ScriptState _state;
    private readonly HX_EventSystem _bus;

    public HX_EventSystemScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        _state = new ScriptState();
        _state.DoString("""
            got = {}
            function onEvent(...)
              local n = select('#', ...)
              got[#got + 1] = n .. ':' .. table.concat({...}, ',')
            end
            function failing(...) error('listener broke') end
            """);
        _bus = HX_EventSystem.Instance()!;
    }

    public void Dispose()
    {
        // The client is reset while the Lua state its listeners belong to is still alive.
        ClientState.Reset();
        _state.Dispose();
        Log.ConsoleEnabled = true;
    }

    private string Got() => _state.DoString<string>("return table.concat(got, ';')") ?? "";

    [Fact]
    public void A_script_listener_gets_the_data_strings_as_its_arguments_without_the_name()
    {
        _bus.addListener("E", _state.GetFunction("onEvent")!, 0);
        _bus.dispatchMessage("E", new[] { "a", "", "名字" });
        _bus.dispatchMessages("E|x");
        _bus.dispatchMessage("E", Array.Empty<string>());
        EngineLoop.Step(0.016f);
        // The count tells an empty string from a missing one: three strings with an empty middle
        // give "3:a,,名字", and "E|x" is split into the name and one argument.
        Assert.Equal("3:a,,名字;1:x;0:", Got());
    }

    [Fact]
    public void A_script_error_is_logged_with_its_text_and_the_next_events_arrive_next_frame()
    {
        using var log = new LogCapture();
        _bus.addListener("E", _state.GetFunction("onEvent")!, 5);
        _bus.addListener("E", _state.GetFunction("failing")!, 1);
        _bus.addListener("F", _state.GetFunction("onEvent")!, 0);
        _bus.dispatchMessage("E", new[] { "1" });
        _bus.dispatchMessage("F", new[] { "2" });
        EngineLoop.Step(0.016f);
        Assert.Equal("", Got()); // the failing listener ran first; the rest waits
        Assert.Contains(log.Errors, e => e.Contains("listener broke"));
        EngineLoop.Step(0.016f);
        // Only F's record appears: the error ended E's delivery, so the listener added with 5 did
        // not get "1" in the later frame either.
        Assert.Equal("1:2", Got());
    }

    [Fact]
    public void Removing_a_script_listener_releases_its_reference()
    {
        var fn = _state.GetFunction("onEvent")!;
        int id = _bus.addListener("E", fn, 0);
        _bus.removeListener(id);
        // The reference is gone right after removal, before any step.
        Assert.False(fn.IsAlive);
        _bus.dispatchMessage("E", new[] { "1" });
        EngineLoop.Step(0.016f);
        Assert.Equal("", Got());
    }
}
