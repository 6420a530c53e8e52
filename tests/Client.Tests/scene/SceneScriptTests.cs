/*
 * Drives the scene helpers and components from Lua chunks, so the bindings are tested along with
 * the behaviour. The constructor configures the client, binds the registry and defines the Lua
 * helpers that later chunks use; script globals carry objects from one chunk to the next within a
 * test. Tests alternate Run, which executes a chunk, with Frames, which steps the engine. Triggers
 * report through recorder tables that append to the Lua list calls, and Calls reads that list back
 * as one string. Frame counts matter, because the triggers poll on particular frame numbers
 * counted from the reset.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>The scene helpers and components as the scripts reach them, on a real LuaJIT state with the registry bound.</summary>
public sealed class SceneScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scene-").FullName;
    private readonly ScriptState _state = new();
    private readonly List<string> _logged = [];

    /// <summary>
    /// The layer name and the fixed step are set before any object exists, as the triggers depend
    /// on both: the player must be on "Battle", and polls happen in fixed steps.
    /// </summary>
    public SceneScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        Application.Configure(_dir, _dir);
        LayerMask.SetLayerName(9, "Battle");
        Time.FixedDeltaTime = 0.0625f; // a sixteenth: frames of exact binary lengths get whole numbers of steps
        DelegateFactory.Init();
        LuaBinder.Bind(_state);
        // E, G and V shorten the chunks below. Recorder returns a table with one function of the
        // given name, which drops self and stores the name and its arguments separated by spaces.
        // Player puts an object with a sphere collider on the given layer at x, which is what the
        // triggers detect.
        _state.DoString("""
            E, G, V = Engine, Game, Engine.Vector3.New
            require('Engine.SphereCollider') require('Engine.BoxCollider') -- registered on first use
            calls = {}
            function Recorder(name)
              return { [name] = function(self, ...) calls[#calls + 1] = table.concat({ name, ... }, ' ') end }
            end
            function Player(name, layer, x)
              local p = E.GameObject.New(name)
              p.Layer = layer
              p.Transform.Position = V(x, 0, 0)
              p:AddComponent(typeof(E.SphereCollider))
              return p
            end
            """);
    }

    /// <summary>
    /// The scene is reset while the script state still exists, because components may hold Lua
    /// callbacks. The log file is closed before the directory is deleted, since on Windows an open
    /// file inside it would block the deletion.
    /// </summary>
    public void Dispose()
    {
        ClientState.Reset();
        _state.Dispose();
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Chunks that need several values join them into one string; a chunk that returns nothing
    /// gives "nil" here.
    /// </summary>
    private string Run(string chunk) => _state.DoString<string>(chunk) ?? "nil";

    private static void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) EngineLoop.Step(dt);
    }

    private string Calls() => Run("return table.concat(calls, '; ')");

    // Frames of 1/8 s hold two fixed steps each, frames of 1/32 s one step every other frame (the even ones).
    [Theory]
    [InlineData(0.125f, 90, 4)] // frames 45 and 90, two steps each
    [InlineData(0.03125f, 90, 1)] // frame 45 has no step, frame 90 one
    [InlineData(0.03125f, 44, 0)]
    public void A_guide_trigger_calls_on_every_step_of_a_frame_of_its_cadence(float dt, int frames, int expected)
    {
        // The player stands 1 away, inside the radius of 1.5, for the whole run. The trigger
        // passes mObjID, mTriggerType and mNextGuideModuleID in that order, hence "7 2 31", and it
        // calls again at each poll while the player stays.
        Run("""
            local t = E.GameObject.New('guide'):AddComponent(typeof(G.GuideTigger))
            t.mObjID, t.mTriggerType, t.mNextGuideModuleID, t.mCheckRadius = 7, 2, 31, 1.5
            t:RegistOnEnterWarp(Recorder('OnTrigger'))
            Player('MainRolePlayerObject', 9, 1)
            """);
        Frames(frames, dt);
        var calls = Calls();
        // Splitting an empty string yields one empty entry, so no calls must be counted
        // separately.
        Assert.Equal(expected, calls.Length == 0 ? 0 : calls.Split("; ").Length);
        if (expected > 0) Assert.All(calls.Split("; "), c => Assert.Equal("OnTrigger 7 2 31", c));
    }

    /// <summary>
    /// Each failing row changes one condition of the first: the active state, the name or the
    /// layer.
    /// </summary>
    [Theory]
    [InlineData("MainRolePlayerObject", 9, false, "OnEnterWarp 12")]
    [InlineData("MainRolePlayerObject", 9, true, "")] // inactive
    [InlineData("SomeoneElse", 9, false, "")]
    [InlineData("MainRolePlayerObject", 0, false, "")] // not on "Battle"
    public void An_npc_trigger_answers_only_the_active_player_on_the_battle_layer(string name, int layer, bool inactive, string expected)
    {
        _state.SetGlobal("name", name);
        // Lua numbers are doubles, hence the cast.
        _state.SetGlobal("layer", (double)layer);
        _state.SetGlobal("inactive", inactive);
        Run("""
            local t = E.GameObject.New('npc'):AddComponent(typeof(G.NpcTrigger))
            t.mNpcID = 12
            t:RegistOnEnterWarp(Recorder('OnEnterWarp'))
            local p = Player(name, layer, 1.2)
            p:SetActive(not inactive)
            """);
        Frames(22, 0.0625f); // one step in frame 22
        Assert.Equal(expected, Calls());
    }

    /// <summary>
    /// The trigger polls every ninth frame. The player starts 10 away with a check radius of 3, so
    /// the polls in frames 9 and 18 find nobody.
    /// </summary>
    [Fact]
    public void An_in_out_trigger_hears_one_entry_and_one_exit_and_tables_without_the_function_are_passed_over()
    {
        Run("""
            zone = E.GameObject.New('zone'):AddComponent(typeof(G.InOutTrigger))
            zone.mNpcID, zone.mTriggerType, zone.mCheckInRadius = 4, 1, 3
            local rec = Recorder('OnTriggerEnter')
            rec.OnTriggerExit = function(self, ...) calls[#calls + 1] = table.concat({ 'OnTriggerExit', ... }, ' ') end
            zone:RegistOnEnterWarp(rec)
            player = Player('MainRolePlayerObject', 9, 10)
            silent = E.GameObject.New('silent'):AddComponent(typeof(G.GuideTigger))
            silent:RegistOnEnterWarp({})
            """);
        Frames(18, 0.0625f);
        Assert.Equal("", Calls());
        // The second trigger is moved onto the player as well, so its poll in frame 45 has someone
        // to report but a table without the function.
        Run("player.Transform.Position = V(1, 0, 0) silent.Transform.Position = V(1, 0, 0)");
        Frames(27, 0.0625f); // frames 27, 36 and 45 poll
        Assert.Equal("OnTriggerEnter 4 1", Calls());
        // The polls in frames 54, 63 and 72 find the player outside, yet a single exit is
        // reported, because the trigger reports changes and not states.
        Run("player.Transform.Position = V(9, 0, 0)");
        Frames(27, 0.0625f);
        Assert.Equal("OnTriggerEnter 4 1; OnTriggerExit 4 1", Calls());
        // The pattern leaves out the first letter to match both "Error" and "error".
        Assert.DoesNotContain(_logged, l => l.Contains("rror"));
    }

    [Fact]
    public void A_destroy_timer_runs_its_script_call_once_before_the_object_goes_and_pauses()
    {
        // The callback notes whether the object still exists and whether the timer has run out,
        // which fixes the order: timer at zero, then the call, then the destruction.
        Run("""
            go = E.GameObject.New('timed')
            d = go:AddComponent(typeof(QVFramework.QVDestroySelf))
            seen = {}
            d.mDestroyCall = QVFramework.QVDestroySelf.DestroySelfCall(function() seen[#seen + 1] = tostring(go ~= nil) .. ' ' .. tostring(d.mDestroyTimer <= 0) end)
            d:action(2)
            """);
        Frames(2, 0.5f); // 1 s
        // One of the two seconds is used up. The six frames that follow would more than finish the
        // rest if the pause did not hold.
        Run("d:pause()");
        Frames(6, 0.5f);
        Assert.Equal("timed 1", Run("return go.Name .. ' ' .. d.mDestroyTimer"));
        Run("d:resume()");
        // This frame leaves 0.5 s, so the object is still there; the next one reaches 0 and
        // destroys it.
        Frames(1, 0.5f);
        Assert.NotNull(_state.GetGlobal("go"));
        Frames(1, 0.5f);
        Assert.Null(_state.GetGlobal("go")); // destroyed objects read as none
        Assert.Equal("1 true true", Run("return #seen .. ' ' .. seen[1]"));

        // no action: it never counts down; an action of 0 never runs out, and destroying it still calls once
        Run("""
            idle = E.GameObject.New('idle'):AddComponent(typeof(QVFramework.QVDestroySelf))
            forever = E.GameObject.New('forever'):AddComponent(typeof(QVFramework.QVDestroySelf))
            forever.mDestroyCall = QVFramework.QVDestroySelf.DestroySelfCall(function() seen[#seen + 1] = 'forever' error('boom') end)
            forever:action(0)
            """);
        // Ten seconds pass without either object going.
        Frames(20, 0.5f);
        Assert.Equal("idle forever", Run("return idle.GameObject.Name .. ' ' .. forever.GameObject.Name"));
        // The callback records its entry before it raises, so the entry proves that it ran, the
        // log proves that the error was caught, and the object still goes.
        Run("E.Object.Destroy(forever.GameObject)");
        Frames(1, 0.5f);
        Assert.Null(_state.GetGlobal("forever"));
        Assert.Equal("2 forever", Run("return #seen .. ' ' .. seen[2]"));
        Assert.Contains(_logged, l => l.Contains("QVDestroySelf") && l.Contains("boom"));
    }

    [Fact]
    public void The_local_navigation_mesh_is_rebuilt_on_a_later_frame_round_the_moved_point()
    {
        // The ground is one quad of two triangles wound to face up (+y). Sample returns the height
        // of the navigation mesh near a point, or -99 where there is none, and before is read in
        // the same chunk as the reset to show that the rebuild does not happen at once.
        Run("""
            local ground = E.GameObject.New('ground')
            local mesh = E.Mesh.New()
            mesh.Vertices = { V(-50, 0, -50), V(50, 0, -50), V(50, 0, 50), V(-50, 0, 50) }
            mesh.Triangles = { 0, 3, 2, 0, 2, 1 }
            ground:AddComponent(typeof(E.MeshFilter)).SharedMesh = mesh
            ground:AddComponent(typeof(G.NavMeshSourceTag))
            tracked = E.GameObject.New('tracked')
            builder = E.GameObject.New('builder'):AddComponent(typeof(G.LocalNavMeshBuilder))
            builder.m_Tracked = tracked.Transform
            builder.m_Size = V(20, 10, 20)
            function Sample(x, z) local p = G.InputHelper.NavSamplePosition(V(x, 0.5, z)) return p.Y end
            builder:ResetNavMesh()
            before = Sample(0, 0)
            """);
        Assert.Equal("-99", Run("return tostring(before)"));
        Frames(1, 0.1f);
        // The box of 20 by 20 round the origin reaches to 10, so (2, 2) is covered and (30, 30) is
        // not, although the ground extends to 50.
        Assert.Equal("0 -99", Run("return Sample(2, 2) .. ' ' .. Sample(30, 30)"));
        Run("tracked.Transform.Position = V(33, 0, 31) builder:ResetNavMesh()");
        Frames(1, 0.1f);
        // the box snaps to tenths of its size: centred on (32, 0, 30), from (22, 20) to (42, 40)
        Assert.Equal("-99 0 -99", Run("return Sample(2, 2) .. ' ' .. Sample(30, 30) .. ' ' .. Sample(44, 30)"));
        Assert.Contains("!!!UpdateNavMesh", _logged);
        // The list starts with one stale entry; finding a single source afterwards shows that
        // Collect empties the list before it adds the tagged ground.
        var sources = new List<Engine.AI.NavMeshBuildSource> { default };
        Game.NavMeshSourceTag.Collect(ref sources);
        Assert.Single(sources);
    }

    [Fact]
    public void Input_helper_rays_and_navigation_queries_answer_scripts_with_their_misses()
    {
        // The floor box is 1 high and centred at -0.5, so its top is at 0. The other box, on layer
        // 1, has its top at 5; the two heights tell which one a query has hit.
        Run("""
            cam = E.GameObject.New('cam'):AddComponent(typeof(E.Camera))
            cam.Transform.Position = V(0, 10, -10)
            cam.Transform:LookAt(V(0, 0, 0))
            floor = E.GameObject.New('floor')
            floor.Transform.Position = V(0, -0.5, 0)
            floor:AddComponent(typeof(E.BoxCollider)).Size = V(40, 1, 40)
            high = E.GameObject.New('high')
            high.Layer = 1
            high.Transform.Position = V(5, 4.5, 5)
            high:AddComponent(typeof(E.BoxCollider))
            """);
        var centre = Run("""
            local hit, info = G.InputHelper.CheckRayHit(cam, V(E.Screen.Width / 2, E.Screen.Height / 2, 0), 0)
            return tostring(hit) .. ' ' .. info.Transform.GameObject.Name .. ' ' .. tostring(G.InputHelper.GetRayHitPoint(cam, V(0, 0, 0), 3))
            """);
        Assert.StartsWith("true floor ", centre);
        Assert.EndsWith(ZeroVector(), centre);
        // the layer argument of GetClickNavPos is the mask itself: 1 is layer 0, the floor, and passes the box on layer 1
        Assert.Equal("0 5", Run("local p = G.InputHelper.GetClickNavPos(V(5, 0, 5), 1) return p.Y .. ' ' .. p.X"));
        // Mask 2 is bit 1, so this query sees the box on layer 1 and returns its top.
        Assert.Equal("5", Run("local p = G.InputHelper.GetClickNavPos(V(5, 0, 5), 2) return tostring(p.Y)"));
        // The first point lies over the floor and the second beyond its edge at 20. The third
        // samples a navigation mesh, and none was built here, so it gives the same -99 as the
        // miss.
        Assert.Equal("0 -99 -99", Run("""
            local a = G.InputHelper.getNavPosByXZ(1, 2)
            local b = G.InputHelper.getNavPosByXZ(100, 2)
            local c = G.InputHelper.NavSamplePosition(V(0, 0, 0))
            return a.Y .. ' ' .. b.Y .. ' ' .. c.Y
            """));
        // Without a mesh the path is empty, and without touches the touch queries answer false and
        // zero.
        Assert.Equal("0 false false 0", Run("""
            local path = G.InputHelper.getNavMeshPathList(V(0, 0, 0), V(1, 0, 1))
            return path.Length .. ' ' .. tostring(G.InputHelper.CheckTouchBegan(0)) .. ' ' .. tostring(G.InputHelper.CheckTouchHit(cam, 0, 0))
              .. ' ' .. G.InputHelper.GetTouchPosition(0).X
            """));
        Assert.Equal("nil true", Run("return tostring(G.ObjectHelper.Instantiate(nil)) .. ' ' .. tostring(G.ObjectHelper.Instantiate(floor).Name == 'floor(Clone)')"));
    }

    /// <summary>
    /// Taken from the engine's own formatting, so the expected text follows the vector's format.
    /// </summary>
    private static string ZeroVector() => Vector3.Zero.ToString();
}
