/*
 * Checks that engine events arrive at Lua tables registered on scene objects. The helper chunk's
 * watcher function builds a table whose callbacks write their tag, name and arguments to the
 * global list got; a test registers such a table, causes an event from Lua or C#, steps frames
 * where the event needs them, and compares the list. Got() empties the list as it reads it, so
 * every assertion covers just the calls since the previous read, and adding or removing a read
 * changes what the next one sees.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>The game layer's script-driven behaviours, bound and driven from scripts on a real LuaJIT state.</summary>
public sealed class HX_BehaviourScriptTests : IDisposable
{
    private readonly ScriptState _state = new();

    public HX_BehaviourScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
        // Only the listed names become functions, so a table can leave a callback out and show
        // that its absence is tolerated. A call with argument 42 on tag h is logged as h.Name 42.
        // ipairs stops at the first nil, so a nil argument and those after it do not appear.
        _state.DoString("""
            got = {}
            function watcher(tag, names)
              local t = { tag = tag }
              for name in names:gmatch('%S+') do
                t[name] = function(self, ...)
                  local parts = { self.tag .. '.' .. name }
                  for _, v in ipairs({...}) do parts[#parts + 1] = tostring(v) end
                  got[#got + 1] = table.concat(parts, ' ')
                end
              end
              return t
            end
            ALL = 'Start OnEnable OnDisable OnDestroy OnHerfCallBack onBeginDragScrolle OnTriggerEnter OnTriggerExit'
            """);
    }

    public void Dispose()
    {
        // Reset comes before the Lua state is closed, so anything it sets off still finds an open
        // state.
        ClientState.Reset();
        _state.Dispose();
        Log.ConsoleEnabled = true;
    }

    private string Got()
    {
        // The text is built before got is replaced. The callbacks look up the global got at call
        // time, so later calls land in the new list.
        string s = _state.DoString<string>("local s = table.concat(got, ', ') got = {} return s") ?? "";
        return s;
    }

    [Fact]
    public void Lifecycle_calls_reach_each_table_in_order_and_stop_at_destruction()
    {
        _state.DoString("""
            go = Engine.GameObject.New('hero')
            a = HX_Behaviour.HxRegisterObjectLua(go, watcher('a', ALL))
            b = HX_Behaviour.HxRegisterObjectLua(go, watcher('b', 'Start OnDisable'))
            """);
        Assert.Equal("", Got()); // the first enabling is never forwarded
        EngineLoop.Step(0.016f);
        Assert.Equal("a.Start, b.Start", Got());
        _state.DoString("go:SetActive(false) go:SetActive(true)");
        // b defines no OnEnable, so the second enabling is heard by a alone.
        Assert.Equal("a.OnDisable, b.OnDisable, a.OnEnable", Got());
        // With two tables on one object, the lookup answers with the one registered first.
        Assert.Equal("a", _state.DoString<string>("return HX_Behaviour.getLuatableByGameObject(go).tag"));
        // The destruction is followed by a frame before the log is read; afterwards only b may
        // still answer.
        _state.DoString("Engine.Object.Destroy(a)");
        EngineLoop.Step(0.016f);
        Assert.Equal("a.OnDisable, a.OnDestroy", Got());
        _state.DoString("go:SetActive(false) go:SetActive(true)");
        Assert.Equal("b.OnDisable", Got());
    }

    [Fact]
    public void Registration_by_object_id_activates_the_object_and_an_unknown_id_gives_nil()
    {
        // An id 100 above the one just issued stands for an object that is not known.
        _state.DoString("""
            go = Engine.GameObject.New('hidden')
            go:SetActive(false)
            id = HX_StaticeHelper.genGameObjectID(go)
            none = HX_Behaviour.HxRegisterObjectLua(id + 100, watcher('x', ALL))
            c = HX_Behaviour.HxRegisterObjectLua(id, watcher('c', ALL))
            """);
        Assert.Null(_state.GetGlobal("none"));
        Assert.True(_state.DoString<bool>("return go.ActiveSelf and c:getLuaTable().tag == 'c'"));
        EngineLoop.Step(0.016f);
        // The table listens for OnEnable as well, so this also shows that the activation done by
        // registering is not forwarded. Nothing from x appears either.
        Assert.Equal("c.Start", Got());
    }

    /// <summary>
    /// The third row uses DestroyImmediate so that the object is already gone when the next call in
    /// the same chunk receives it.
    /// </summary>
    [Theory]
    [InlineData("HX_Behaviour.HxRegisterObjectLua(nil, {})", "HxRegisterObjectLua")]
    [InlineData("HX_Behaviour.getLuatableByGameObject(nil)", "getLuatableByGameObject")]
    [InlineData("local go = Engine.GameObject.New('gone') Engine.Object.DestroyImmediate(go) HX_Behaviour.getLuatableByGameObject(go)", "getLuatableByGameObject")]
    public void A_missing_scene_object_is_reported_to_the_script_by_the_call_it_was_given_to(string call, string name)
    {
        // pcall turns the raised error into a value, giving text such as false followed by the
        // message.
        string error = _state.DoString<string>($"local ok, e = pcall(function() {call} end) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", error);
        Assert.Contains($"HX_Behaviour.{name}: the scene object is nil or destroyed", error);
        // This is the start of .NET's own null reference message; scripts should get the named
        // call instead.
        Assert.DoesNotContain("Object reference", error);
    }

    [Fact]
    public void Link_clicks_and_drags_reach_the_table_when_it_defines_them()
    {
        var go = new GameObject("chat");
        var text = go.AddComponent<EmojiText>();
        _state.SetGlobal("go", go);
        // The table has no onBeginDragScrolle, so that last call must pass silently and leave no
        // trace in the log.
        _state.DoString("h = HX_Behaviour.HxRegisterObjectLua(go, watcher('h', 'OnHerfCallBack')) h:RegistHerfClick(go) h:onBeginDragScrolle()");
        text.onHrefClick!("item:42");
        Assert.Equal("h.OnHerfCallBack item:42", Got());
        _state.DoString("h:setLuaTable(watcher('h2', 'onBeginDragScrolle')) h:onBeginDragScrolle()");
        // The click is still subscribed, but the table swapped in lacks OnHerfCallBack, so only
        // the drag is logged.
        text.onHrefClick!("again");
        Assert.Equal("h2.onBeginDragScrolle", Got());
    }

    [Fact]
    public void Trigger_contacts_pass_the_other_objects_id_or_zero()
    {
        // Both balls fall from y = 2 through the trigger at the origin. Only the first has been
        // given an id by genGameObjectID; the other never asks for one and is reported as 0.
        _state.DoString("""
            local Box = require 'Engine.BoxCollider'
            local Sphere = require 'Engine.SphereCollider'
            local Body = require 'Engine.Rigidbody'
            zone = Engine.GameObject.New('zone')
            zone.Transform.LocalScale = Engine.Vector3.New(4, 1, 4)
            zone:AddComponent(typeof(Box)).IsTrigger = true
            p = HX_PhysicsBehaviour.HxRegisterObjectLua(HX_StaticeHelper.genGameObjectID(zone), watcher('zone', ALL))
            function drop(name, x)
              local ball = Engine.GameObject.New(name)
              ball.Transform.LocalPosition = Engine.Vector3.New(x, 2, 0)
              ball:AddComponent(typeof(Sphere))
              ball:AddComponent(typeof(Body))
              return ball
            end
            withId = HX_StaticeHelper.genGameObjectID(drop('known', -1))
            drop('stranger', 1)
            """);
        int id = _state.DoString<int>("return withId");
        // 60 frames of 0.02 s are 1.2 s, in which both balls must enter and leave the zone.
        for (int i = 0; i < 60; i++) EngineLoop.Step(0.02f);
        var calls = Got().Split(", ");
        // The table listens for every name in ALL, so exactly four calls also means that Start was
        // not forwarded by this behaviour.
        Assert.Equal(4, calls.Length);
        // Sorting removes any dependence on which ball is reported first.
        Assert.Equal(["zone.OnTriggerEnter 0", $"zone.OnTriggerEnter {id}"], calls.Where(c => c.Contains("Enter")).Order());
        Assert.Equal(["zone.OnTriggerExit 0", $"zone.OnTriggerExit {id}"], calls.Where(c => c.Contains("Exit")).Order());
        _state.DoString("Engine.Object.Destroy(p)");
        EngineLoop.Step(0.02f);
        // The table defines OnDisable and OnDestroy, yet destroying this behaviour logs neither.
        Assert.Equal("", Got());
    }

    [Fact]
    public void A_loop_list_bound_from_a_script_hands_refills_drags_snaps_and_appends_to_the_table()
    {
        var f = new Client.Tests.ui.LoopListFixture(totalCount: 20);
        // The name matters: refills go to the table function whose name ends in the list object's
        // name, here OnScrollCellIndexChange_BagList.
        f.List.GameObject.Name = "BagList";
        Client.Tests.ui.LoopListFixture.Frame(2);
        _state.SetGlobal("list", f.List.GameObject);
        _state.DoString("""
            local t = watcher('h', 'onBeginDragScrolle')
            t.OnScrollCellIndexChange_BagList = function(self, trans, data) got[#got + 1] = self.tag .. ' ' .. trans .. ' ' .. data end
            h = HX_Behaviour.HxRegisterObjectLua(Engine.GameObject.New('view'), t)
            h:SetScrollViewDel(list)
            listId = HX_StaticeHelper.genGameObjectID(list)
            """);
        // Drops whatever was logged during binding, so the refill below is compared alone.
        Got();

        // Each refilled cell, and each the next frames add to fill the view, reaches the table with its
        // place in the pool and its data index counted from 1.
        f.List.RefillCells(0);
        Client.Tests.ui.LoopListFixture.Frame(5);
        // Builds the expected log from the rows on show; data index 0 is written as 1.
        string Cells(IEnumerable<int> shown) => string.Join(", ", shown.Select(d => $"h {f.List.GetTransIndex(d)} {d + 1}"));
        Assert.Equal(Cells(f.Shown()), Got());

        // A real drag up the list: the table hears the drag begin, then the cells that come into view.
        int lastBefore = f.Shown().Max();
        Client.Tests.ui.LoopListFixture.Drag(new Vector2(640f, 200f), new Vector2(640f, 550f));
        Client.Tests.ui.LoopListFixture.Frame(30);
        var calls = Got().Split(", ");
        Assert.Equal("h.onBeginDragScrolle", calls[0]);
        Assert.Single(calls, "h.onBeginDragScrolle");
        // The third word is the data number counted from 1, so 12 becomes index 11 before it is
        // compared with the rows shown earlier.
        var arrived = calls.Skip(1).Select(c => int.Parse(c.Split(' ')[2]) - 1).ToList();
        Assert.NotEmpty(arrived);
        Assert.All(arrived, d => Assert.True(d > lastBefore, $"data index {d} was already shown"));

        // Snapping from the script restarts the list there.
        _state.DoString("h:SnapToElement(list, 10)");
        Assert.Equal(10, f.List.LastStart());
        // Only the start is compared because further rows follow row 10, which is logged as 11.
        Assert.StartsWith($"h {f.List.GetTransIndex(10)} 11", Got());

        // With three rows the view's bottom is past the content's end: appending from the script adds row 3.
        f.List.totalCount = 3;
        f.List.RefillCells(0);
        Client.Tests.ui.LoopListFixture.Frame(2);
        Assert.Equal([0, 1, 2], f.Shown());
        // The total is raised first so that index 3 is within the list when it is appended.
        f.List.totalCount = 4;
        Got();
        _state.DoString("h:AddItemToEnd(list, 3)");
        Assert.Equal([0, 1, 2, 3], f.Shown());
        Assert.Equal($"h {f.List.GetTransIndex(3)} 4", Got());

        // A row that grew is laid out at once by the refresh, not at the next canvas update.
        Client.Tests.ui.LoopListFixture.Frame(2);
        // Four rows make 400, so 100 each; growing one to 150 should give 450.
        Assert.Equal(400f, f.Content.SizeDelta.Y, 2);
        f.Content.GetChild(0).GetComponent<Engine.UI.LayoutElement>()!.PreferredHeight = 150f;
        // Still 400: setting the preferred height alone does not lay the content out.
        Assert.Equal(400f, f.Content.SizeDelta.Y, 2);
        // The id 0 belongs to no list here and must not raise an error.
        _state.DoString("h:RefreshContent(listId) h:RefreshContent(0)");
        Assert.Equal(450f, f.Content.SizeDelta.Y, 2);
    }
    [Fact]
    public void A_link_clicked_through_the_event_system_reaches_the_table_registered_for_it()
    {
        // Captures log lines so that the message written on a click can be checked too.
        using var log = new Client.Tests.core.LogCapture();
        var ui = new Client.Tests.uifx.TextFixture();
        var text = ui.Add<EmojiText>("see <a href=item_7>the sword</a>");
        _state.SetGlobal("go", text.GameObject);
        _state.DoString("h = HX_Behaviour.HxRegisterObjectLua(go, watcher('h', 'OnHerfCallBack')) h:RegistHerfClick(go)");
        var link = Assert.Single(text.HrefInfos);
        // Unlike calling onHrefClick directly, this clicks the middle of the link's first box, so
        // finding the link under the pointer is tested as well.
        Client.Tests.uifx.TextFixture.Click(Client.Tests.uifx.TextFixture.Centre(link.boxes[0]));
        Assert.Equal("h.OnHerfCallBack item_7", Got());
        Assert.Contains("点击了:item_7", log.Lines);
        Client.Tests.uifx.TextFixture.Click(new Vector2(-300f, -45f)); // off the link: nothing
        Assert.Equal("", Got());
    }

}
