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
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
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
        EngineLoop.Reset();
        _state.Dispose();
        Log.ConsoleEnabled = true;
    }

    private string Got()
    {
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
        Assert.Equal("a.OnDisable, b.OnDisable, a.OnEnable", Got());
        Assert.Equal("a", _state.DoString<string>("return HX_Behaviour.getLuatableByGameObject(go).tag"));
        _state.DoString("Engine.Object.Destroy(a)");
        EngineLoop.Step(0.016f);
        Assert.Equal("a.OnDisable, a.OnDestroy", Got());
        _state.DoString("go:SetActive(false) go:SetActive(true)");
        Assert.Equal("b.OnDisable", Got());
    }

    [Fact]
    public void Registration_by_object_id_activates_the_object_and_an_unknown_id_gives_nil()
    {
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
        Assert.Equal("c.Start", Got());
    }

    [Fact]
    public void Link_clicks_and_drags_reach_the_table_when_it_defines_them()
    {
        var go = new GameObject("chat");
        var text = go.AddComponent<EmojiText>();
        _state.SetGlobal("go", go);
        _state.DoString("h = HX_Behaviour.HxRegisterObjectLua(go, watcher('h', 'OnHerfCallBack')) h:RegistHerfClick(go) h:onBeginDragScrolle()");
        text.onHrefClick!("item:42");
        Assert.Equal("h.OnHerfCallBack item:42", Got());
        _state.DoString("h:setLuaTable(watcher('h2', 'onBeginDragScrolle')) h:onBeginDragScrolle()");
        text.onHrefClick!("again");
        Assert.Equal("h2.onBeginDragScrolle", Got());
    }

    [Fact]
    public void Trigger_contacts_pass_the_other_objects_id_or_zero()
    {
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
        for (int i = 0; i < 60; i++) EngineLoop.Step(0.02f);
        var calls = Got().Split(", ");
        Assert.Equal(4, calls.Length);
        Assert.Equal(["zone.OnTriggerEnter 0", $"zone.OnTriggerEnter {id}"], calls.Where(c => c.Contains("Enter")).Order());
        Assert.Equal(["zone.OnTriggerExit 0", $"zone.OnTriggerExit {id}"], calls.Where(c => c.Contains("Exit")).Order());
        _state.DoString("Engine.Object.Destroy(p)");
        EngineLoop.Step(0.02f);
        Assert.Equal("", Got());
    }

    [Fact]
    public void Loop_list_cell_changes_reach_the_function_named_after_the_list_with_one_based_data_indices()
    {
        var list = new GameObject("BagList").AddComponent<Engine.UI.LoopVerticalScrollRect>();
        var cell = new GameObject("cell").AddComponent<QVFramework.FastUI.LoopScrollCell>();
        cell.transIndex = 2;
        cell.dataIndex = 0;
        _state.SetGlobal("list", list.GameObject);
        _state.DoString("""
            local t = watcher('h', 'onBeginDragScrolle')
            t.OnScrollCellIndexChange_BagList = function(self, trans, data) got[#got + 1] = self.tag .. ' ' .. trans .. ' ' .. data end
            h = HX_Behaviour.HxRegisterObjectLua(Engine.GameObject.New('view'), t)
            h:SetScrollViewDel(list)
            """);
        list.onScrollCellIndexChange!(list, cell, 99);
        list.onBeginDragScrolleHandler!();
        Assert.Equal("h 2 1, h.onBeginDragScrolle", Got());
        _state.DoString("h:RefreshContent(HX_StaticeHelper.genGameObjectID(list)) h:RefreshContent(0)");
    }
}
