/*
 * Checks two links between the UI and the world around it on a headless engine. In the first test
 * simulated mouse presses go through a raycaster to UIpassthrough, which calls a method named
 * after the region on the view's Lua table; the script records the names and Calls fetches them.
 * In the second, Follow3DTarget places a label over a 3D object, frame by frame, and is moved,
 * parked and released. Both share the script host that the constructor starts.
 */
using Client.Tests.script;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>Pass-through regions reporting presses to a view's script table, and a UI element following a 3D target.</summary>
public sealed class PassthroughFollowTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public PassthroughFollowTests()
    {
        // The view table defines no handlers. Its metatable answers any key that begins with
        // "OnPassthrough_" with a function that records the rest of the key; the prefix has 14
        // characters, so sub(15) turns "OnPassthrough_Inner" into "Inner".
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + """
                calls = {}
                view = {}
                setmetatable(view, { __index = function(t, k)
                    if type(k) == "string" and k:find("^OnPassthrough_") then return function() calls[#calls + 1] = k:sub(15) end end
                end })
                function Main() end
                """,
        });
        _f.Start();
        Screen.SetSize(1280, 720);
    }

    public void Dispose() => _f.Dispose();

    private string Calls() => UITestInput.TakeCalls(_f);

    /// <summary>
    /// A square region placed x units from its parent's centre; the object's name is what the
    /// script later records.
    /// </summary>
    private static RectTransform Region(Transform parent, string name, float x, float size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(x, 0f);
        return rt;
    }

    private static void Mouse(float x, bool held, float dt = 1f / 60f) => UITestInput.Mouse(x, held, dt);

    /// <summary>
    /// Across the middle, Big covers -200 to 200, Inner 50 to 150 and Shield -150 to -50. So 100
    /// lies in Inner and Big, 180 in Big alone, -100 in Shield over Big, and 500 outside them all.
    /// </summary>
    [Fact]
    public void Presses_report_reporting_regions_in_key_order_and_ignored_regions_swallow_them()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        var raycaster = root.AddComponent<GraphicRaycaster>();
        var view = root.AddComponent<QVUI>();
        view.attachScript(LuaClient.GetMainState()!.GetTable("view"), false);
        var big = Region(root.Transform, "Big", 0f, 400f);
        var inner = Region(big, "Inner", 100f, 100f);
        var shield = Region(root.Transform, "Shield", -100f, 100f);
        var pass = root.AddComponent<UIpassthrough>();
        (pass.graphicRaycaster, pass.root, pass.canvas, pass.skui) = (raycaster, (RectTransform)root.Transform, canvas, view);
        pass.onEventGameobject = [big, inner, big];
        pass.onIngnoreEventGameobject = [shield];
        pass.OnInitEventMap();
        // Big was listed twice but appears once, so a press on it is reported once. The ignored
        // region stands in the same list as the reporting ones.
        Assert.Equal([inner, shield, big], pass.eventGoList);

        foreach (var (x, expected) in new[] { (100f, "Inner Big"), (180f, "Big"), (-100f, ""), (500f, "") })
        {
            // The button is released first, so that the next call counts as a new press and not as
            // the previous one still held.
            Mouse(x, false);
            Mouse(x, true);
            Mouse(x, true); // held: its first frame only
            Assert.Equal(expected, Calls());
        }
        raycaster.Enabled = false;
        // This x lies within Big, so the empty result comes from the disabled raycaster and not
        // from a miss.
        Mouse(150f, false);
        Mouse(150f, true);
        Assert.Equal("", Calls());
    }

    /// <summary>
    /// Follows one target through four states: straight ahead, off centre, out of view and
    /// released. The label's place is computed in the engine step, so each move of the target needs
    /// a frame before it is checked.
    /// </summary>
    [Fact]
    public void A_follower_stays_over_a_moving_target_and_parks_when_it_leaves_the_view()
    {
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        var uiRoot = UIRootCreator.CreateNewUI();
        UIRootCreator.CreateUICamera(uiRoot);
        var label = new GameObject("Label", typeof(RectTransform));
        label.Transform.SetParent(uiRoot.Transform, false);
        var view = label.AddComponent<QVUI>();
        var unit = new GameObject("Unit");
        unit.Transform.Position = new Vector3(0f, 0f, 10f);
        // The follower is attached by the view's id, and the component is then found on the label
        // itself.
        Follow3DTarget.UIFollow(view.id, unit.Transform, new Vector3(0f, 0f, 0f));
        EngineLoop.Step(1f / 60f);
        var follow = label.GetComponent<Follow3DTarget>()!;
        Assert.True(follow.isInScreen);
        Assert.Equal(Vector3.Zero, follow.getCacheTransLocalPosition());

        unit.Transform.Position = new Vector3(2f, 1f, 10f);
        EngineLoop.Step(1f / 60f);
        var moved = follow.getCacheTransLocalPosition();
        // Right and up in the world is right and up on the canvas; z stays 0 and x is a whole
        // number.
        Assert.True(moved.X > 0f && moved.Y > 0f && moved.Z == 0f && moved.X == MathF.Truncate(moved.X), moved.ToString());

        // One target stands behind the camera, the other ahead of it but 200 to the side at a
        // depth of 10. Both must park the label at the same far-off place.
        foreach (var away in new[] { new Vector3(0f, 0f, -10f), new Vector3(200f, 0f, 10f) })
        {
            unit.Transform.Position = away;
            EngineLoop.Step(1f / 60f);
            Assert.Equal((new Vector3(-10000f, -10000f, 0f), false), (follow.getCacheTransLocalPosition(), follow.isInScreen));
        }

        unit.Transform.Position = new Vector3(2f, 1f, 10f);
        EngineLoop.Step(1f / 60f);
        Follow3DTarget.ClearTarget(view.id);
        unit.Transform.Position = new Vector3(-2f, 0f, 10f);
        EngineLoop.Step(1f / 60f);
        // The target moved to the left after the release, yet the label keeps its last place. As
        // that equals the place found before parking, it also shows that the follower came back
        // from there.
        Assert.Equal(moved, follow.getCacheTransLocalPosition());
    }
}
