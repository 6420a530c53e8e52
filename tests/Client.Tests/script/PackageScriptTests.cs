/*
 * Drives a trail and a footstep component from Lua on a bare ScriptState, without the client's
 * script host. The constructor resets the shared client state and binds the C# types into the Lua
 * state, which must happen before a script names them. Script chunks and engine steps then
 * alternate, and the components live in Lua globals so that later chunks can reach them.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>The trail and footstep packages as the scripts reach them, on a real LuaJIT state.</summary>
public sealed class PackageScriptTests : IDisposable
{
    private readonly ScriptState _state = new();

    public PackageScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void A_script_adds_a_trail_and_a_footstep_player_and_drives_them()
    {
        _state.DoString("""
            local T = Plugins.Effects.Trails
            runner = Engine.GameObject.New('runner')
            trail = runner:AddComponent(typeof(T.CurveTrail))
            trail.Width, trail.EndWidth, trail.Duration, trail.Lifetime = 0.2, 0.6, 1, 3
            steps = runner:AddComponent(typeof(FootstepSound.FootstepPlayer))
            steps.StepDistance = 0.5
            """);
        // Ten steps of 0.1 make one second, the trail's whole Duration, so its width has gone from
        // 0.2 to the EndWidth of 0.6.
        for (int i = 0; i < 10; i++)
        {
            _state.DoString("runner.Transform.Position = runner.Transform.Position + Engine.Vector3.New(0.25, 0, 0)");
            EngineLoop.Step(0.1f);
        }
        string got = _state.DoString<string>("""
            local r = trail.Renderer
            local before = string.format('%.2f %.1f %s', r.Width, r.TrailTime, tostring(r.Emitting))
            trail:SetEmit(false)
            steps:PlayStep() -- no clips: nothing to play
            return before .. ' ' .. tostring(r.Emitting) .. ' ' .. steps.Steps .. ' ' .. tostring(steps.Source ~= nil)
            """)!;
        // TrailTime shows the Lifetime of 3, and Emitting turns from true to false after SetEmit.
        // The runner moved 2.5 units at a StepDistance of 0.5, yet Steps stays 0 because there are
        // no clips; the Source exists all the same.
        Assert.Equal("0.60 3.0 true false 0 true", got);
    }
}
