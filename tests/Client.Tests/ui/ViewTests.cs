/*
 * Checks how QVUI views turn control events into calls on a Lua table, and how they register,
 * copy, lay out and release themselves. Each test starts a real script state whose Main.lua
 * defines one table, view, with functions that append text to a Lua list. Bind links that table to
 * a game object, the test raises an event by direct call, delegate or simulated pointer, and Calls
 * returns the recorded text for comparison. Reading also empties the record, so a bare Calls()
 * drops setup entries such as awake and its position matters. Views bound within one test share
 * the single table.
 */
using Client.Tests.script;
using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;
using Scripting;

namespace Client.Tests.ui;

/// <summary>Script-bound views on a real script state: the registry, handler names from control names, binding and copies.</summary>
public sealed class ViewTests : IDisposable
{
    /// <summary>
    /// record builds a handler that logs its own name and arguments. The first logged value is self
    /// == view, so a leading true proves the table was passed as self. select("#", ...) counts
    /// trailing nils as well, and the extra parentheses keep one value per position, so a surplus
    /// argument would change the text: a call with 4 and 7 logs OnButton_Item(true,4,7). awake and
    /// onDestroy log the UI_ID the table holds at that moment.
    /// </summary>
    private const string Script = """
        calls = {}
        local function record(name) return function(self, ...)
            local args = { tostring(self == view) }
            for i = 1, select("#", ...) do args[#args + 1] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. "(" .. table.concat(args, ",") .. ")"
        end end
        view = { playSE = function(self, id) calls[#calls + 1] = "playSE(" .. id .. ")" end }
        view.OnButton_Close = record("OnButton_Close")
        view.OnButton_Item = record("OnButton_Item")
        view.OnButton_Pick = record("OnButton_Pick")
        view.OnToggle_Music = record("OnToggle_Music")
        view.OnSlider_Volume = record("OnSlider_Volume")
        view.OnScrollCellIndexChange_List = record("OnScrollCellIndexChange_List")
        view.OnCenterChildFocus_List = record("OnCenterChildFocus_List")
        view.OnPassthrough_Ground = record("OnPassthrough_Ground")
        function view.awake(self) calls[#calls + 1] = "awake(" .. self.UI_ID .. ")" end
        function view.onDestroy(self) calls[#calls + 1] = "onDestroy(" .. self.UI_ID .. ")" end
        function Bind(obj) return QVFramework.QVBehaviour.link(obj, view, true) end
        """;

    private readonly ScriptHostFixture _f = new();

    public ViewTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Script + "\nfunction Main() end" });
        _f.Start();
        // Without a main state each test would fail later on a null, so the check is made here and
        // carries the logged script errors as its message.
        Assert.True(LuaClient.GetMainState() is not null, string.Join("\n", _f.Log.Errors));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the entries logged since the previous call, joined by spaces, and clears them. Each
    /// assertion therefore covers just the steps after the last Calls().
    /// </summary>
    private string Calls() => UITestInput.TakeCalls(_f);

    /// <summary>
    /// The object name matters as much as the component: the view builds the handler name from it,
    /// so a Button named Close leads to OnButton_Close. Passing false to SetParent keeps the local
    /// position, rotation and scale under the new parent.
    /// </summary>
    private static T Control<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Goes through the global Lua function Bind, so the link is made from the script side. Binding
    /// an object a second time attaches the view again and logs another awake, which the
    /// handler-cache tests rely on.
    /// </summary>
    private static void Bind(GameObject obj) => LuaClient.GetMainState()!.GetFunction("Bind")!.Call(obj);

    /// <summary>
    /// The view is on an active object and has its id before the script is linked. The awake entry
    /// is still in the record on return, so callers either assert it or drop it with Calls().
    /// </summary>
    private QVUI BoundView()
    {
        var view = new GameObject("Panel", typeof(RectTransform)).AddComponent<QVUI>();
        Bind(view.GameObject);
        return view;
    }

    [Fact]
    public void Registry_takes_the_lowest_free_slot_and_grows_by_64()
    {
        // The first 64 views fill slots 0 to 63 in creation order. The next one finds no free
        // slot, so the registry grows from 64 to 128 and hands out id 64.
        var views = Enumerable.Range(0, 64).Select(i => new GameObject("V" + i).AddComponent<QVUI>()).ToList();
        Assert.Equal(Enumerable.Range(0, 64), views.Select(v => v.id));
        var extra = new GameObject("V64").AddComponent<QVUI>();
        Assert.Equal((64, 128), (extra.id, QVUI.RegistrySize));
        // Destroying a view frees its slot at once, and the next view takes 3, the lowest gap,
        // although the slots above 64 are free too.
        EngineObject.DestroyImmediate(views[3].GameObject);
        Assert.Null(QVUI.GetUI(3));
        Assert.Equal(3, new GameObject("again").AddComponent<QVUI>().id);
        EngineObject.DestroyImmediate(views[0].GameObject);
        // Covers a freed slot (0), a negative id, the first index past the end (128) and one far
        // beyond it. Lookups with such ids give null, while Copy answers -1 and ScreenAdaptation 0
        // for an id with no view.
        foreach (int id in new[] { 0, -1, 128, 500 }) Assert.Null(QVUI.GetUI(id));
        Assert.Equal(-1, QVUI.Copy(-1));
        Assert.Equal(0f, QVUI.ScreenAdaptation(900, true, 1280, 720));
    }

    [Fact]
    public void Control_events_reach_handlers_named_after_the_controls()
    {
        var view = BoundView();
        Assert.Equal($"awake({view.id})", Calls());
        var close = Control<Button>(view.GameObject, "Close");
        view.ButtonCall(close);
        Assert.Equal("playSE(1010078) OnButton_Close(true)", Calls());

        // callName replaces the object's name when the handler is chosen, so Slot reaches
        // OnButton_Item. The cell's dataIndex is passed unchanged (4), followed by the id of the
        // QVUIElementId on the same object (7).
        var item = Control<Button>(view.GameObject, "Slot");
        item.GameObject.AddComponent<QVUIElementId>().id = 7;
        var itemCell = item.GameObject.AddComponent<ButtonCell>();
        (itemCell.callName, itemCell.dataIndex) = ("Item", 4);
        view.ButtonCellCall(itemCell);
        var linked = Control<Button>(view.GameObject, "Cell");
        // For a loop-list cell the arguments differ: transIndex goes out as it is (2), but
        // dataIndex is shifted to Lua's one-based counting, so 4 arrives as 5. The cell's own
        // soundId 33 takes the place of the default 1010078.
        var listCell = Control<LoopScrollCell>(view.GameObject, "Row");
        (listCell.callName, listCell.dataIndex, listCell.soundId, listCell.transIndex) = ("Item", 4, 33, 2);
        linked.GameObject.AddComponent<LoopScrollButton>().cell = listCell;
        view.LoopRectButtonCall(linked);
        Assert.Equal("playSE(1010078) OnButton_Item(true,4,7) playSE(33) OnButton_Item(true,2,5)", Calls());

        var toggle = Control<Toggle>(view.GameObject, "Music");
        toggle.IsOn = false;
        view.ToggleCall(toggle);
        // The slider logs its value without a playSE entry, unlike the button and the toggle.
        var slider = Control<Slider>(view.GameObject, "Volume");
        slider.Value = 0.5f;
        view.SliderCall(slider);
        Assert.Equal("playSE(1010078) OnToggle_Music(true,false) OnSlider_Volume(true,0.5)", Calls());

        var list = Control<LoopVerticalScrollRect>(view.GameObject, "List");
        // transIndex 3 stays 3 and dataIndex 0 becomes 1; the trailing 0 is the last argument of
        // the call. With a null cell both indices drop out and just that 0 is passed. Centre focus
        // shifts both of its numbers, so 0 and 9 arrive as 1 and 10.
        listCell.transIndex = 3;
        listCell.dataIndex = 0;
        view.OnScrollCellIndexChange(list, listCell, 0);
        view.OnScrollCellIndexChange(list, null, 0);
        view.OnCenterChildFocus(list, 0, 9);
        view.Passthrough(new GameObject("Ground"));
        Assert.Equal("OnScrollCellIndexChange_List(true,3,1,0) OnScrollCellIndexChange_List(true,0) OnCenterChildFocus_List(true,1,10) OnPassthrough_Ground(true)", Calls());
    }

    [Fact]
    public void Clicks_on_template_cells_reach_the_views_handlers_by_their_call_names()
    {
        var canvas = UITestInput.PointerCanvas();
        var panel = new GameObject("Panel", typeof(RectTransform));
        // The panel stays inactive while it is put together, so the cells and the view's button
        // list are complete before activation wakes the components.
        panel.SetActive(false);
        panel.Transform.SetParent(canvas.Transform, false);
        var view = panel.AddComponent<QVUI>();
        // Replaces the recorder with a function that omits the self check, which is why the
        // expected toggle entry starts with the value and not with true.
        QVLua.DoString("view.OnToggle_Music = function(self, on, index) calls[#calls + 1] = 'OnToggle_Music(' .. tostring(on) .. ',' .. index .. ')' end", "test");
        GameObject Cell(string name, float x)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(panel.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(100f, 100f);
            ((RectTransform)go.Transform).AnchoredPosition = new Vector2(x, 0f);
            go.AddComponent<Image>();
            return go;
        }
        var slot = Cell("Slot", -200f);
        view.buttons = [slot.AddComponent<Button>()]; // declared by the view as well: still one call
        var buttonCell = slot.AddComponent<ButtonCell>();
        (buttonCell.callName, buttonCell.dataIndex, buttonCell.soundId) = ("Item", 4, 12);
        var music = Cell("Music", 200f);
        var toggle = music.AddComponent<Toggle>();
        toggle.IsOn = true;
        var toggleCell = music.AddComponent<ToggleCell>();
        (toggleCell.tog, toggleCell.dataIndex) = (toggle, 9);
        panel.SetActive(true);
        Bind(panel);
        EngineLoop.Step(1f / 60f);
        Calls();
        // Each cell gets hover, press and release at the x of its anchored position, which makes
        // one full click. The button cell has no element id, so 4 is its last argument. The toggle
        // starts on, so its click reports false, with dataIndex 9 passed unshifted.
        foreach (float x in new[] { -200f, 200f })
        {
            UITestInput.Mouse(x, false);
            UITestInput.Mouse(x, true);
            UITestInput.Mouse(x, false);
        }
        Assert.Equal("playSE(12) OnButton_Item(true,4) playSE(1010078) OnToggle_Music(false,9)", Calls());
    }

    [Fact]
    public void A_views_loop_list_fills_its_cells_through_the_view()
    {
        var root = new GameObject("Panel", typeof(RectTransform));
        var view = root.AddComponent<QVUI>();
        var list = Control<LoopVerticalScrollRect>(root, "List");
        // The list has to be declared before Bind, because the test then drives the list itself,
        // not the view, and expects the view's handlers to answer. Entry 4 reaches the script as
        // 5, next to the untouched transIndex 3.
        view.loopScrollViews = [list];
        Bind(root);
        Calls();
        var cell = new GameObject("Cell", typeof(RectTransform)).AddComponent<LoopScrollCell>();
        cell.transIndex = 3;
        list.SendMessageToNewObject(cell.GameObject, 4);
        list.onCenterChildFocus!(list, 0, 9);
        Assert.Equal("OnScrollCellIndexChange_List(true,3,5,0) OnCenterChildFocus_List(true,1,10)", Calls());
    }

    [Fact]
    public void A_click_on_a_list_cells_button_reaches_the_view_with_the_cells_indices()
    {
        // Every pooled cell carries a button "Pick" linked to it.
        var fixture = new LoopListFixture(configure: list =>
        {
            for (int i = 0; i < list.poolNode!.ChildCount; i++)
            {
                var cell = list.poolNode.GetChild(i).GameObject;
                var pick = Control<Button>(cell, "Pick");
                ((RectTransform)pick.Transform).SizeDelta = new Vector2(40f, 40f);
                pick.GameObject.AddComponent<Image>();
                cell.GetComponent<LoopScrollCell>()!.soundId = 33;
                pick.GameObject.AddComponent<LoopScrollButton>().cell = cell.GetComponent<LoopScrollCell>();
            }
        });
        var root = fixture.List.Transform.Parent!.GameObject;
        root.AddComponent<QVUI>();
        Bind(root);
        fixture.List.RefillCells(0);
        LoopListFixture.Frame(2);
        // Scroll a few entries on, so the cells hold entries other than their pool places.
        LoopListFixture.Drag(new Vector2(640f, 200f), new Vector2(640f, 500f));
        LoopListFixture.Frame(120);
        // Filling and scrolling the list may log entries of their own; they are dropped here so
        // that the record holds the clicks alone.
        Calls();
        var expected = new List<string>();
        for (int row = 0; row < 3; row++)
        {
            var cell = (RectTransform)fixture.Content.GetChild(row);
            var corners = new Vector3[4];
            cell.GetWorldCorners(corners);
            // Opposite corners average to the cell's centre. Rows centred outside 110 to 610 are
            // neither clicked nor expected, since part of the content can lie beyond the visible
            // area after the drag.
            var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            if (at.Y > 610f || at.Y < 110f) continue;
            LoopListFixture.Pointer(at, false);
            LoopListFixture.Pointer(at, true);
            LoopListFixture.Pointer(at, false);
            var c = cell.GetComponent<LoopScrollCell>()!;
            expected.Add($"playSE(33) OnButton_Pick(true,{c.transIndex},{c.dataIndex + 1})");
        }
        // These two checks keep the comparison meaningful: the first shown entry must have moved
        // to 2 or later, and at least two rows must have been clicked. Otherwise two empty strings
        // could match.
        Assert.True(fixture.Shown()[0] >= 2, "the list did not scroll");
        Assert.True(expected.Count >= 2);
        Assert.Equal(string.Join(" ", expected), Calls());

        // A link without a cell, or no link at all, leaves a plain button: its name, the default
        // sound, no indices.
        var loose = Control<Button>(root, "Pick");
        loose.GameObject.AddComponent<LoopScrollButton>();
        loose.OnClick.Invoke();
        root.GetComponent<QVUI>()!.LoopRectButtonCall(Control<Button>(root, "Pick"));
        Assert.Equal("playSE(1010078) OnButton_Pick(true) playSE(1010078) OnButton_Pick(true)", Calls());
    }

    [Fact]
    public void A_missing_handler_stays_silent_until_the_view_is_attached_again()
    {
        var view = BoundView();
        Calls();
        var open = Control<Button>(view.GameObject, "Open");
        // The failed lookup is remembered for this button, so defining the handler afterwards
        // changes nothing, and no click sound is played either. Binding again forgets the miss,
        // and the next call finds the new function.
        view.ButtonCall(open);
        QVLua.DoString("view.OnButton_Open = function() calls[#calls + 1] = 'open' end", "test");
        view.ButtonCall(open);
        Assert.Equal("", Calls());
        Bind(view.GameObject);
        view.ButtonCall(open);
        Assert.Equal("awake(" + view.id + ") playSE(1010078) open", Calls());
    }

    [Fact]
    public void Cached_handlers_are_let_go_when_the_view_is_attached_again_or_destroyed()
    {
        var view = BoundView();
        var go = Control<Button>(view.GameObject, "Go");
        QVLua.DoString("view.OnButton_Go = function() calls[#calls + 1] = 'Go' end", "test");
        view.ButtonCall(go);
        // Removing the function from the table does not affect the second call, because the view
        // holds its own reference from the first one. EndsWith is used since the awake entry comes
        // earlier in the record.
        QVLua.DoString("view.OnButton_Go = nil", "test");
        view.ButtonCall(go);
        Assert.EndsWith("Go playSE(1010078) Go", Calls());
        var cached = view.luaBtnFuncKV![go]!;
        Assert.True(cached.IsAlive);

        // Attaching again releases the cached function and empties the lookup. The table no longer
        // has OnButton_Go, so the next call resolves to nothing and logs nothing for it.
        Bind(view.GameObject);
        Assert.False(cached.IsAlive);
        view.ButtonCall(go);
        Assert.DoesNotContain("Go", Calls());

        // Buttons and passthrough objects are cached in separate dictionaries, one keyed by Button
        // and one by GameObject. Both references are taken before the destroy so that their
        // release can be checked afterwards.
        var stay = Control<Button>(view.GameObject, "Stay");
        QVLua.DoString("view.OnButton_Stay = function() end view.OnPassthrough_Stay = function() end", "test");
        view.ButtonCall(stay);
        view.Passthrough(stay.GameObject);
        var button = view.luaBtnFuncKV![stay]!;
        var passthrough = view.luaGameObjectFuncKV![stay.GameObject]!;
        EngineObject.DestroyImmediate(view.GameObject);
        Assert.False(button.IsAlive);
        Assert.False(passthrough.IsAlive);
    }

    [Fact]
    public void Detaching_and_destroying_clear_the_tables_view_fields()
    {
        var view = BoundView();
        int id = view.id;
        Calls();
        // Buttons the template declares are wired when the view is created.
        var tpl = new GameObject("Tpl", typeof(RectTransform));
        tpl.SetActive(false);
        var templated = tpl.AddComponent<QVUI>();
        var close = Control<Button>(tpl, "Close");
        templated.buttons = [close];
        tpl.SetActive(true);
        // This links the same Lua table to a second view, so from here on the table's UI_ID and
        // Behaviour belong to the template and no longer to the first view.
        Bind(tpl);
        Calls();
        close.OnClick.Invoke();
        Assert.Equal("playSE(1010078) OnButton_Close(true)", Calls());

        EngineObject.DestroyImmediate(tpl);
        // onDestroy logs -1, so the table's id is already reset when the script function runs. A
        // handler that needs the old id must have stored it earlier.
        Assert.Equal("onDestroy(-1)", Calls());
        Assert.True(_f.Eval<bool>("view.UI_ID == -1 and view.Behaviour == nil"));
        // A destroyed view may itself report a negative id; slot 63 is then checked instead, which
        // is empty because few views exist here. The first view keeps its registration although
        // its table was cleared.
        Assert.Null(QVUI.GetUI(templated.id < 0 ? 63 : templated.id));
        Assert.Same(view, QVUI.GetUI(id));
    }

    [Fact]
    public void Copies_register_with_fresh_ids_and_children_copy_in_place()
    {
        var view = BoundView();
        var child = Control<QVUI>(view.GameObject, "Child");
        child.parent = view;
        view.childList!.Add(child);
        child.Transform.LocalPosition = new Vector3(5, 6, 0);
        // The copied object contains a copy of the child as well. The check after it makes sure
        // the returned id belongs to the view on the copy's root.
        int copy = QVUI.Copy(view.id);
        Assert.True(copy >= 0 && copy != view.id && copy != child.id);
        Assert.Same(QVUI.GetUI(copy)!.GameObject.GetComponent<QVUI>(), QVUI.GetUI(copy));

        // An inactive source must still yield a registered copy with an id of its own.
        view.GameObject.SetActive(false);
        int inactive = QVUI.Copy(view.id);
        Assert.True(inactive >= 0 && inactive != copy);
        view.GameObject.SetActive(true);

        // The child index counts from zero, so 0 is the one child and 1 is out of range and gives
        // -1. The copy sits beside its source, with the same parent and local position, and is not
        // added to childList.
        int childCopy = QVUI.CopyChild(view.id, 0);
        var cc = QVUI.GetUI(childCopy)!;
        Assert.Same(view.Transform, cc.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), cc.Transform.LocalPosition);
        Assert.Equal(-1, QVUI.CopyChild(view.id, 1));
        Assert.Single(view.childList!);
    }

    [Fact]
    public void Layer_order_keeps_distances_and_the_screen_fit_insets_the_sides()
    {
        var view = new GameObject("Win", typeof(RectTransform)).AddComponent<QVUI>();
        // The lowest order becomes the requested base and the others keep their distance from it:
        // 10, 12, 15 with base 100 give 100, 102, 105. The effect at 11 lies one above the lowest
        // and lands on 101.
        var canvases = new[] { 10, 12, 15 }.Select(o => { var c = Control<Canvas>(view.GameObject, "c" + o); c.SortingOrder = o; return c; }).ToArray();
        var effect = Control<UIEffect>(view.GameObject, "fx");
        effect.sortingOrder = 11;
        view.panels = canvases;
        view.particleRenders = [effect];
        QVUI.SetUILayerNameAndOrder(view.id, "Pop", 100);
        Assert.Equal([100, 102, 105], canvases.Select(c => c.SortingOrder));
        Assert.Equal((101, "Pop"), (effect.sortingOrder, canvases[0].SortingLayerName));

        // At 2340 × 1080 the height scales by 720/1080, which makes the width 1560 in design
        // units. That is 280 more than 1280, so each side is inset by 140. At 1280 × 720 nothing
        // is left over and the inset returns to 0.
        foreach (var (w, h, expected) in new[] { (2340, 1080, 140f), (1280, 720, 0f) })
        {
            Screen.SetSize(w, h);
            Assert.Equal(expected, QVUI.ScreenAdaptation(view.id, true, 1280, 720), 2);
            Assert.Equal(expected, ((RectTransform)view.Transform).OffsetMin.X, 2);
        }
        Assert.Equal(0f, QVUI.ScreenAdaptation(view.id, false, 1280, 720));
    }
}
