using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.helper;

/// <summary>A fresh client with a bound script state, for the helper layer's script tests.</summary>
public abstract class HelperScriptFixture : IDisposable
{
    private protected readonly ClientSandbox Sandbox = new("helper");
    protected readonly ScriptState State;

    protected HelperScriptFixture()
    {
        QVStart.installHooks(); // script functions become native delegates as in the client
        State = new ScriptState();
        LuaBinder.Bind(State);
        State.DoString("H = HX_StaticeHelper");
    }

    /// <summary>Runs the chunk and gives its results joined by spaces (nil as "nil").</summary>
    protected string Run(string chunk) =>
        State.DoString<string>("local function pack(...) return { n = select('#', ...), ... } end " +
            "local r = pack((function() " + chunk + " end)()) " +
            "local t = {} for i = 1, r.n do t[i] = tostring(r[i]) end return table.concat(t, ' ')") ?? "";

    public void Dispose()
    {
        State.Dispose();
        Sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
