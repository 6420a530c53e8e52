/*
 * Runs Lua chunks on a fresh script state and compares the text they return with expected strings,
 * so one assertion checks several values at once. The constructor resets the shared client state,
 * binds the registry and then defines the globals V and V2 that the chunks use as vector
 * constructors. Screen size, input and injections are static rather than held by the script state,
 * so the tests depend on the reset at both ends of their life. Most checks go through Run; the
 * others read script globals back or call a script-made native function directly.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>
/// Engine and binding-runtime helpers as the scripts reach them through the registry, on a real
/// LuaJIT state: results of out and ref parameters, the rect transform and immediate UI utilities,
/// the state pointer and the injection station.
/// </summary>
public sealed class BoundEngineHelpersTests : IDisposable
{
    private const string ReadPoint = "Scripting.ScriptFileReader.ReadFile";
    private readonly ScriptState _state = new();

    /// <summary>
    /// The chunk that defines V and V2 comes last because Engine.Vector3 and Engine.Vector2 can be
    /// looked up only once Bind has filled the registry. The height of 600 is what the immediate UI
    /// test counts its flipped y values from.
    /// </summary>
    public BoundEngineHelpersTests()
    {
        ClientState.Reset();
        Screen.SetSize(800, 600);
        DelegateFactory.Init();
        LuaBinder.Bind(_state);
        _state.DoString("V = Engine.Vector3.New V2 = Engine.Vector2.New");
    }

    /// <summary>
    /// Injections are cleared while the state that owns their functions is still open.
    /// </summary>
    public void Dispose()
    {
        InjectionStation.Clear();
        ClientState.Reset();
        _state.Dispose();
    }

    /// <summary>
    /// A nil result becomes the text "nil", so a chunk that returns nothing fails with a readable
    /// difference.
    /// </summary>
    private string Run(string chunk) => _state.DoString<string>(chunk) ?? "nil";

    [Fact]
    public void A_raycast_gives_the_hit_of_a_box_in_the_scene_after_its_result()
    {
        // The out parameter arrives as a second result. The box's near face lies at z = -0.5, so a
        // ray from z = -5 travels 4.5 and meets a normal of -1. The second ray passes at y = 3,
        // above the box: it gives false, and still a hit value, whose Collider is nil.
        Assert.Equal("true wall 4.5 -0.5 -1 true | false false", Run("""
            local Box = require 'Engine.BoxCollider'
            local wall = Engine.GameObject.New('wall')
            local box = wall:AddComponent(typeof(Box))
            local ray = Engine.Ray.New(V(0, 0, -5), V(0, 0, 1))
            local ok, hit = Engine.Physics.Raycast(ray, 100)
            local first = table.concat({ tostring(ok), hit.Collider.GameObject.Name, hit.Distance, hit.Point.Z, hit.Normal.Z,
              tostring(hit.Collider == box) }, ' ')
            local missed, none = Engine.Physics.Raycast(V(0, 3, -5), V(0, 0, 1))
            return first .. ' | ' .. tostring(missed) .. ' ' .. tostring(none.Collider ~= nil)
            """));
    }

    [Fact]
    public void Ref_parameters_are_given_and_come_back()
    {
        // The native call with the same arguments supplies the expected numbers; 1/0 in the chunk
        // is Lua's infinity. The script passes the velocity as a plain 0 and receives the updated
        // one after the result.
        float velocity = 0f;
        float value = Mathf.SmoothDamp(0f, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0.1f);
        _state.DoString("""
            v, vel = Engine.Mathf.SmoothDamp(0, 10, 0, 0.3, 1/0, 0.1)
            local l = QVFramework.QVEventListener.New(1, 'tag', nil)
            cleared = QVFramework.QVEventListener.ClearListener(l)
            """);
        Assert.Equal(value, (double)_state.GetGlobal("v")!, 4);
        Assert.Equal(velocity, (double)_state.GetGlobal("vel")!, 4);
        Assert.Null(_state.GetGlobal("cleared"));
    }

    [Fact]
    public void Rect_transform_utility_maps_screen_points_and_flips_layouts()
    {
        // The root is centred on (50, 50), so screen point (60, 70) is (10, 20) in its own space,
        // and (200, 0) is outside its 100 by 100 area. The first flip recurses: the kid's anchor
        // and pivot go from 1 to 0 and its x from -10 to 10. The second flips the kid itself while
        // keeping its position, so only the pivot changes, from 0 to 1.
        Assert.Equal("true 10 20 true false 3 4 | 0 0.5 0 10 5 | 0 0.5 1 10 5", Run("""
            local U = Engine.RectTransformUtility
            local root = Engine.GameObject.New('root'):AddComponent(typeof(Engine.RectTransform))
            root.SizeDelta = V2(100, 100)
            root.Position = V(50, 50, 0)
            local ok, p = U.ScreenPointToLocalPointInRectangle(root, V2(60, 70), nil)
            local seen = { tostring(ok), p.X, p.Y, tostring(U.RectangleContainsScreenPoint(root, V2(60, 70))),
              tostring(U.RectangleContainsScreenPoint(root, V2(200, 0), nil)) }
            local s = U.WorldToScreenPoint(nil, V(3, 4, 5))
            seen[#seen + 1] = s.X .. ' ' .. s.Y
            local kid = Engine.GameObject.New('kid'):AddComponent(typeof(Engine.RectTransform))
            kid:SetParent(root, false)
            kid.AnchorMin = V2(1, 0.5) kid.AnchorMax = V2(1, 0.5) kid.Pivot = V2(1, 0.5)
            kid.AnchoredPosition = V2(-10, 5)
            local function show(t) return table.concat({ t.AnchorMin.X, t.Pivot.Y, t.Pivot.X, t.AnchoredPosition.X, t.AnchoredPosition.Y }, ' ') end
            U.FlipLayoutOnAxis(root, 0, true, true)
            seen[#seen + 1] = '| ' .. show(kid)
            U.FlipLayoutOnAxis(kid, 0, true, false)
            seen[#seen + 1] = '| ' .. show(kid)
            return table.concat(seen, ' ')
            """));
    }

    /// <summary>A button at (10, 10) and a text field at (10, 40), 80 by 20, in immediate-mode UI positions.</summary>
    public sealed class Panel : Behaviour, IImmediateUIHandler
    {
        public string Text = "";

        /// <summary>
        /// Control numbers follow the order of these calls: the button is 1 and the field 2.
        /// Swapping them changes what the test expects.
        /// </summary>
        public void OnImmediateUI()
        {
            ImmediateUI.Button(new Rect(10, 10, 80, 20), "ok");
            Text = ImmediateUI.TextField(new Rect(10, 40, 80, 20), Text);
        }
    }

    /// <summary>
    /// The input has to be set before the step that reads it. A click takes two calls at the same
    /// point, first held and then not held.
    /// </summary>
    private static void Frame(Vector2 screen, bool held)
    {
        Input.SetFrame(new InputFrame { MousePosition = screen, MouseButtons = held ? 1 : 0 });
        EngineLoop.Step(0.016f);
    }

    [Fact]
    public void Immediate_ui_utility_tells_the_pressed_and_typing_controls_and_keeps_a_clipboard()
    {
        ImmediateUI.EnsureInstalled();
        new GameObject("ui").AddComponent<Panel>();
        string Controls() => Run("local U = Engine.ImmediateUIUtility return U.HotControl .. ' ' .. U.KeyboardControl");
        // Immediate UI counts y down from the top and the screen counts it up from the bottom, so
        // y = 12 becomes 600 - 12 = 588.
        var button = (Vector2)_state.DoString<object>("return Engine.ImmediateUIUtility.ImmediateToScreenPoint(V2(12, 12))")!;
        Assert.Equal(new Vector2(12, 588), button);
        // A press makes the button hot without giving it the keyboard, and the release clears the
        // hot control.
        Frame(button, held: true);
        Assert.Equal("1 0", Controls());
        Frame(button, held: false);
        Assert.Equal("0 0", Controls());
        // At y = 42 the pointer is inside the field, which spans 40 to 60. The press takes both
        // hot and keyboard control; the release gives up only the hot one.
        Frame(new Vector2(12, 600 - 42), held: true);
        Assert.Equal("2 2", Controls());
        Frame(new Vector2(12, 600 - 42), held: false);
        Assert.Equal("0 2", Controls());
        Assert.Equal("0 12 42 | copied", Run("""
            local U = Engine.ImmediateUIUtility
            U.KeyboardControl = 0
            local p = U.ScreenToImmediatePoint(V2(12, 558))
            U.SystemCopyBuffer = 'copied'
            return U.KeyboardControl .. ' ' .. p.X .. ' ' .. p.Y .. ' | ' .. U.SystemCopyBuffer
            """));
    }

    [Fact]
    public void A_native_function_made_from_a_script_receives_the_state_pointer()
    {
        // The address is formatted with %.0f because tostring would shorten a large Lua number to
        // exponent form.
        _state.DoString("""
            fn = Scripting.NativeFunction(function(L)
              local Z = Scripting.StatePointer.Zero
              seen = table.concat({ tostring(L), tostring(L.IsValid), tostring(L.IsCoroutine), tostring(L.State ~= nil),
                tostring(L == Z), tostring(Z == Scripting.StatePointer.Zero), tostring(Z.IsValid), string.format('%.0f', L.Address) }, ' ')
              return 3
            end)
            """);
        var fn = (NativeFunction)_state.GetGlobal("fn")!;
        // The script function's returned number becomes the native function's int result.
        Assert.Equal(3, fn(new StatePointer(_state.Handle)));
        Assert.Equal($"StatePointer: 0x{(long)_state.Handle:x} true false true false true false {(long)_state.Handle}", _state.GetGlobal("seen"));
    }

    [Fact]
    public void Scripts_run_functions_before_after_and_instead_of_a_native_point_and_take_them_away()
    {
        // With all three kinds injected the mask is 7. Replace supplies the source 'return 42',
        // which After also sees as the bytes read. Once Replace is removed, the second require
        // finds no file and fails; removing 3 takes Before and After together, so the mask is 0
        // and the third require adds nothing to seen.
        Assert.Equal("42 7 before patched_by_script.lua;after patched_by_script.lua return 42 | false 0 nil", Run("""
            local S, K, P = Scripting.InjectionStation, Scripting.InjectionKind, 'Scripting.ScriptFileReader.ReadFile'
            local seen = {}
            S.Inject(P, K.Before, function(name) seen[#seen + 1] = 'before ' .. name end)
            S.Inject(P, K.After, function(name, bytes) seen[#seen + 1] = 'after ' .. name .. ' ' .. tostring(bytes) end)
            S.Inject(P, K.Replace, function(name) if name == 'patched_by_script.lua' then return 'return 42' end end)
            local got = require 'patched_by_script'
            local all = S.InjectedAt(P):ToInt()
            S.Remove(P, K.Replace)
            local found = pcall(require, 'patched_by_script_again')
            S.Remove(P, 3)
            local n = #seen
            pcall(require, 'patched_by_script_once_more')
            return got .. ' ' .. all .. ' ' .. seen[1] .. ';' .. seen[2] .. ' | ' .. tostring(found) .. ' ' .. S.InjectedAt(P):ToInt()
              .. ' ' .. tostring(seen[n + 1])
            """));
        Assert.Contains(ReadPoint, InjectionStation.Points);
        // Inject answers false, without raising an error, both for an unknown point and for the
        // kind None.
        Assert.Equal("false false", Run("""
            local S, K = Scripting.InjectionStation, Scripting.InjectionKind
            return tostring(S.Inject('No.Such.Point', K.Before, print)) .. ' ' .. tostring(S.Inject('Scripting.ScriptFileReader.ReadFile', K.None, print))
            """));
    }

    [Fact]
    public void A_closed_state_s_injections_go_with_it()
    {
        using (var other = new ScriptState())
        {
            LuaBinder.Bind(other);
            other.DoString($"Scripting.InjectionStation.Inject('{ReadPoint}', Scripting.InjectionKind.Replace, function() return 'return 1' end)");
            Assert.Equal(InjectionKind.Replace, InjectionStation.InjectedAt(ReadPoint));
        }
        Assert.Equal(InjectionKind.None, InjectionStation.InjectedAt(ReadPoint));
        // A leftover replacement would make this require succeed and return 'replaced', so 'ok'
        // shows that reading is native again.
        Assert.Equal("ok", Run("return pcall(require, 'not_replaced_anymore') and 'replaced' or 'ok'"));
    }
}
