/*
 * Binds a Lua table to a view on a canvas, lets QVUITools.FormatSetTrigger add triggers to its
 * elements, and feeds mouse frames through the engine loop. The Lua handlers append a line to the
 * global calls list, which Calls joins into one string, so the assertions cover handler name,
 * arguments and order together. Some tests skip the mouse and inspect the trigger entries or call
 * EventDecorate directly.
 */
using Client.Tests.script;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;
using Scripting;

namespace Client.Tests.ui;

/// <summary>Pointer events of view objects reach the view's script table through event triggers, driven by real mouse input.</summary>
public sealed class ControlEventTests : IDisposable
{
    /// <summary>
    /// Each recorded line starts with whether self is the view table. The drag and press handlers
    /// log the type of the positions instead of their values, and table.concat in record accepts
    /// just strings and numbers as further arguments.
    /// </summary>
    private const string View = """
        calls = {}
        view = {}
        local function record(name) return function(self, ...) calls[#calls + 1] = name .. "(" .. table.concat({ tostring(self == view), ... }, ",") .. ")" end end
        view.OnClick_Slot = record("OnClick_Slot")
        view.OnClick_Icon = record("OnClick_Icon")
        view.OnClick_Plain = record("OnClick_Plain")
        view.OnDrag_Slot = function(self, press, pos, id) calls[#calls + 1] = "OnDrag_Slot(" .. tostring(self == view) .. "," .. type(press) .. "," .. type(pos) .. "," .. id .. ")" end
        view.OnBeginDrag_Icon = function(self, press, pos, id) calls[#calls + 1] = "OnBeginDrag_Icon(" .. id .. ")" end
        view.OnPressDown_Plain = function(self, press, pos, id) calls[#calls + 1] = "OnPressDown_Plain(" .. type(press) .. "," .. id .. ")" end
        """;

    private readonly ScriptHostFixture _f = new();
    private readonly Canvas _canvas;
    private readonly EventDelegateBase _view;

    public ControlEventTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + View + "\nfunction Main() end" });
        _f.Start();
        Assert.True(LuaClient.GetMainState() is not null, string.Join("\n", _f.Log.Errors));
        // Mouse relies on this size: its 640 and 360 are the middle of a 1280 by 720 screen.
        Screen.SetSize(1280, 720);
        var root = new GameObject("Canvas", typeof(RectTransform));
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        UIRootCreator.CreateEventSystem(null);
        _view = root.AddComponent<EventDelegateBase>();
        _view.attachScript(LuaClient.GetMainState()!.GetTable("view"), false);
    }

    public void Dispose() => _f.Dispose();

    private string Calls() => _f.Eval<string>("table.concat(calls, ' ')");

    /// <summary>
    /// The Image gives the raycaster something to hit. The element is 100 wide around x, so one at
    /// -200 reaches from -250 to -150.
    /// </summary>
    private GameObject Element(string name, float x)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(100f, 100f);
        rt.AnchoredPosition = new Vector2(x, 0f);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Plays one frame, with x measured from the screen centre. A click therefore takes a held
    /// frame followed by a released one at the same place.
    /// </summary>
    private static void Mouse(float x, bool held)
    {
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(640f + x, 360f), MouseButtons = held ? 1 : 0 });
        EngineLoop.Step(1f / 60f);
    }

    [Fact]
    public void Formatter_words_make_entries_in_order()
    {
        var go = Element("Icon", 0f);
        QVUITools.FormatSetTrigger(_view, go, "click|press|drag");
        var trigger = go.GetComponent<EventTrigger>()!;
        // click makes one entry, press makes two with PointerUp first, and drag makes three.
        Assert.Equal([EventTriggerType.PointerClick, EventTriggerType.PointerUp, EventTriggerType.PointerDown,
            EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag], trigger.Triggers.Select(t => t.EventId));
        // A new call replaces the earlier entries, as the counts do not build up on the six above.
        // Repeated words give repeated entries, while a capital letter or a space keeps a word
        // from matching.
        foreach (var (formatter, count) in new[] { ("click|click", 2), ("Click| click", 0), ("", 0) })
        {
            QVUITools.FormatSetTrigger(_view, go, formatter);
            Assert.Equal(count, trigger.Triggers.Count);
        }
        QVUITools.FormatSetTrigger(_view, go, null);
        Assert.Empty(trigger.Triggers);
    }

    [Fact]
    public void A_view_id_names_the_receiver_and_an_id_of_no_view_none()
    {
        var view = new GameObject("Panel", typeof(RectTransform)).AddComponent<QVUI>();
        var icon = Element("Icon", 0f);
        QVUITools.FormatSetTrigger(view.id, icon, "click|drag", "Slot", 3);
        var cell = icon.GetComponent<EventTriggerCell>()!;
        Assert.Equal(("Slot", 3), (cell.callName, cell.dataIndex));
        Assert.Same(view, icon.GetComponent<EventDecorate>()!.eventDelegateBase);
        // One entry for click and three for drag.
        Assert.Equal(4, icon.GetComponent<EventTrigger>()!.Triggers.Count);
        // No view has this id. The old receiver must be cleared, not kept, although the click
        // entry is still made.
        QVUITools.FormatSetTrigger(view.id + 1, icon, "click");
        Assert.Null(icon.GetComponent<EventDecorate>()!.eventDelegateBase);
        Assert.Single(icon.GetComponent<EventTrigger>()!.Triggers);
    }

    [Fact]
    public void Cell_call_name_and_data_index_shape_the_handlers()
    {
        var icon = Element("Icon", -200f);
        QVUITools.FormatSetTrigger(_view, icon, "click|drag", "Slot", 3);
        var plain = Element("Plain", 200f);
        QVUITools.FormatSetTrigger(_view, plain, "click|press");
        EngineLoop.Step(1f / 60f);

        Mouse(-200f, false);
        Mouse(-200f, true);
        Mouse(-200f, false);
        // The call name Slot takes the place of the object name Icon in the handler name, and the
        // data index 3 follows self.
        Assert.Equal("OnClick_Slot(true,3)", Calls());

        QVLua.DoString("calls = {}", "test");
        Mouse(-200f, true);
        Mouse(-150f, true);
        Mouse(-150f, false);
        // The move of 50 pixels while held turns the press into a drag, so no click is recorded.
        // Begin drag goes by the object name and drag by the call name. The replacement lets
        // positions arrive as either tables or userdata.
        Assert.Equal("OnBeginDrag_Icon(-1) OnDrag_Slot(true,userdata,userdata,-1)", Calls().Replace("table", "userdata"));

        QVLua.DoString("calls = {}", "test");
        icon.GetComponent<EventTriggerCell>()!.callName = "";
        // Released together with the name change, before the next click, which must now reach
        // OnClick_Icon with the data index still 3.
        _view.luaEventTriggerClickFuncKV!.ReleaseAll();
        Mouse(-200f, true);
        Mouse(-200f, false);
        Mouse(200f, false);
        Mouse(200f, true);
        Mouse(200f, false);
        // Start and end are compared separately because the type of the press position between
        // them is left open. The press word also adds a PointerUp entry, but the view table has no
        // such handler for Plain, so nothing is logged for it.
        Assert.StartsWith("OnClick_Icon(true,3) OnPressDown_Plain(", Calls());
        Assert.EndsWith(",-1) OnClick_Plain(true)", Calls());
    }

    [Fact]
    public void Decorate_without_receiver_and_non_pointer_data_do_nothing()
    {
        var go = Element("Icon", 0f);
        var decorate = go.AddComponent<EventDecorate>();
        decorate.EventTriggerCall(new PointerEventData(null));
        decorate.eventDelegateBase = _view;
        // A receiver is set now, so it is the plain event data that makes this call do nothing.
        decorate.EventTriggerCall(new BaseEventData(null));
        Assert.Equal("", Calls());
        decorate.EventTriggerCall(new PointerEventData(null));
        // With no call name or data index set, the object name picks the handler and self is the
        // sole argument.
        Assert.Equal("OnClick_Icon(true)", Calls());
    }
}
