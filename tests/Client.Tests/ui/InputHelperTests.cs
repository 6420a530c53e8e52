/*
 * Exercises small UI input components by feeding mouse frames to a real canvas and reading the
 * effect from counters, transforms or a Lua table. The constructor starts the script host, then
 * builds a canvas with a raycaster and an event system; tests place elements on its horizontal
 * middle line and click or drag them by x. Scripts append to the global calls table, and Calls
 * takes what has gathered there as one string. Time passes only when a test steps the engine,
 * directly or through a mouse frame.
 */
using Client.Tests.script;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>Input helper components under real mouse input on a canvas, with their script functions on a real state.</summary>
public sealed class InputHelperTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly Canvas _canvas;

    public InputHelperTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + "calls = {}\nfunction Main() end" });
        _f.Start();
        Screen.SetSize(1280, 720);
        var root = new GameObject("Canvas", typeof(RectTransform));
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        UIRootCreator.CreateEventSystem(null);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the entries joined by spaces and empties the list, so each check sees only what
    /// happened since the last one.
    /// </summary>
    private string Calls() => UITestInput.TakeCalls(_f);

    /// <summary>
    /// A square image centred x units right of the canvas middle. Later elements are siblings drawn
    /// over earlier ones, which decides who is hit where they overlap.
    /// </summary>
    private GameObject Element(string name, float x, float size = 100f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(x, 0f);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// x counts from the screen's middle: 0 reaches a script as 640,360 on the 1280x720 screen.
    /// </summary>
    private static void Mouse(float x, bool held, float dt = 1f / 60f) => UITestInput.Mouse(x, held, dt);

    private static void Click(float x)
    {
        Mouse(x, false);
        Mouse(x, true);
        Mouse(x, false);
    }

    [Fact]
    public void Release_outside_calls_the_callbacks_in_order_and_listed_checkers_guard_cycles()
    {
        var popup = Element("Popup", -300f);
        var check = popup.AddComponent<UIGraRayCheck>();
        var other = Element("Other", 300f).AddComponent<UIGraRayCheck>();
        EngineLoop.Step(1f / 60f);
        QVLua.DoString("""
            local c = Engine.GameObject.Find("Canvas/Popup"):GetComponent(typeof(UIGraRayCheck))
            c:RegisterDel(UIGraRayCheck.callbackHandler(function() calls[#calls + 1] = "first" end))
            c:RegisterDel(UIGraRayCheck.callbackHandler(function() calls[#calls + 1] = "second" end))
            """, "test");
        Click(0f);
        Assert.Equal("first second", Calls());
        // The popup covers -350 to -250 and the other checker 250 to 350; clicks on either are
        // expected to leave the callbacks alone, while 0 lies on neither.
        Click(-300f);
        Click(300f);
        Assert.Equal("", Calls());

        // Two checkers listing each other: the check ends instead of recursing without end.
        check.mIgnoreGraRayCheckList.Add(other);
        other.mIgnoreGraRayCheckList.Add(check);
        Click(0f);
        Assert.Equal("first second", Calls());
        Assert.True(_f.Eval<bool>("Engine.GameObject.Find('Canvas/Popup'):GetComponent(typeof(UIGraRayCheck)):CheckGuiRaycastObjects()"));
    }

    [Fact]
    public void Drag_handlers_call_the_scripts_and_the_second_lets_them_go_when_destroyed()
    {
        var pad = Element("Pad", 0f);
        var first = pad.AddComponent<ObjectDragHander>();
        var second = pad.AddComponent<ObjectDragHander2>();
        EngineLoop.Step(1f / 60f);
        // rec builds the recorder for both handlers: h1 gets an object and a second value, logged
        // as name and type, while h2 gets a number and two coordinates, logged rounded down.
        QVLua.DoString("""
            local pad = Engine.GameObject.Find("Canvas/Pad")
            local function rec(tag) return function(a, b, c) calls[#calls + 1] = tag .. ":" .. tostring(type(a) == "number" and a or a.Name) .. "," .. (c and math.floor(b) .. "," .. math.floor(c) or type(b)) end end
            h1 = rec("h1")
            h2 = rec("h2")
            """, "test");
        var state = LuaClient.GetMainState()!;
        first.setDownAndUp(state.GetFunction("h1")!, state.GetFunction("h1")!, state.GetFunction("h1")!);
        second.setDownAndUp(state.GetFunction("h2")!, state.GetFunction("h2")!, state.GetFunction("h2")!);
        Mouse(0f, false);
        Mouse(0f, true);
        Mouse(0f, false);
        // Press and release each reach h1 first and then h2, and the unmoved pointer adds no
        // further call. The replacement lets the second argument be either a table or userdata.
        Assert.Equal("h1:Pad,userdata h2:-1,640,360 h1:Pad,userdata h2:-1,640,360", Calls().Replace("table", "userdata"));
        Assert.True(second.HasFunctions);
        EngineObject.DestroyImmediate(second);
        Assert.False(second.HasFunctions);
    }

    [Fact]
    public void A_held_button_repeats_after_the_delay_and_stops_on_release()
    {
        var go = Element("Plus", 0f);
        var pressed = go.AddComponent<OnButtonPressed>();
        int count = 0;
        pressed.onPressed.AddListener(() => count++);
        Mouse(0f, false);
        for (int i = 0; i < 15; i++) Mouse(0f, true, 0.05f); // 0.75 s held
        // The lower bound proves at least one repeat after the first call; the upper one rules out
        // a call per frame, which would give 15.
        Assert.InRange(count, 2, 3);
        int held = count;
        Mouse(0f, false, 0.05f);
        for (int i = 0; i < 10; i++) Mouse(0f, false, 0.05f);
        Assert.Equal(held, count);
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void A_pass_through_reaches_the_first_object_below_or_all_of_them()
    {
        var bottom = Element("Bottom", 0f, 300f).AddComponent<ClickCounter>();
        var middle = Element("Middle", 0f, 200f).AddComponent<ClickCounter>();
        // Top covers both others at 0, and Middle covers Bottom, so a click meets Top first and
        // the pass-through decides who else gets it.
        var top = Element("Top", 0f, 100f);
        var pass = top.AddComponent<UIEventPass>();
        EngineLoop.Step(1f / 60f);
        Click(0f);
        Assert.Equal((1, 0), (middle.Clicks, bottom.Clicks));
        pass.nextOnly = false;
        Click(0f);
        Assert.Equal((2, 1), (middle.Clicks, bottom.Clicks));
    }

    [Fact]
    public void Drags_spin_a_target_and_move_a_panel_only_from_its_own_object()
    {
        var spin = Element("Spin", -300f).AddComponent<DragSpin>();
        var panel = Element("Panel", 300f, 200f);
        panel.AddComponent<UIPanelDragHelper>();
        var child = Element("Child", 0f, 50f);
        // 60 from the panel's centre puts the child at 360 now and at 400 once the panel has moved
        // to 340, which is where the last drag starts.
        child.Transform.SetParent(panel.Transform, false);
        ((RectTransform)child.Transform).AnchoredPosition = new Vector2(60f, 0f);
        EngineLoop.Step(1f / 60f);

        void Drag(float from, float to)
        {
            Mouse(from, false);
            Mouse(from, true);
            for (int i = 1; i <= 3; i++) Mouse(from + (to - from) * i / 3f, true);
            Mouse(to, false);
        }
        Drag(-300f, -210f);
        // Angle has no sign, and a quaternion and its negation are the same turn, so the signs of
        // Y and W are multiplied to get the direction. Dragging 90 units right is expected to turn
        // the target by -45 degrees.
        Assert.Equal(-45f, Quaternion.Angle(Quaternion.Identity, spin.Transform.LocalRotation) * MathF.Sign(spin.Transform.LocalRotation.Y) * MathF.Sign(spin.Transform.LocalRotation.W), 1);

        var rect = (RectTransform)panel.Transform;
        // The drag counts from where it began, the first step past the threshold (320).
        Drag(300f, 360f);
        Assert.Equal(new Vector2(340f, 0f), rect.AnchoredPosition);
        // From the child: the panel stays.
        Drag(400f, 360f);
        Assert.Equal(new Vector2(340f, 0f), rect.AnchoredPosition);
    }

    // start angle, angles given, relative, end angle, and a range the angle lies in halfway
    [Theory]
    [InlineData(0f, 90f, false, 90f, 0f, 90f)]
    [InlineData(0f, 270f, false, 270f, 270f, 360f)] // the shortest way is back through 315
    [InlineData(30f, 45f, true, 75f, 30f, 75f)]
    public void Rotate_tween_turns_the_target_the_shortest_way_and_reaches_the_angles_after_its_time(
        float start, float y, bool relative, float end, float halfwayAbove, float halfwayBelow)
    {
        var spin = new GameObject("Spin").AddComponent<DragSpin>();
        var target = new GameObject("Target").Transform;
        target.LocalRotation = Quaternion.Euler(0f, start, 0f);
        spin.TargetRotateTween(0f, y, 0f, 1f, relative);
        Assert.Equal(start, target.LocalEulerAngles.Y, 2); // nothing without a target
        spin.target = target;
        spin.TargetRotateTween(0f, y, 0f, 1f, relative);
        for (int i = 0; i < 5; i++) EngineLoop.Step(0.1f);
        // Half of the one second has passed. The one-degree margins exclude both ends, and for 270
        // the long way round would stand at 135, outside the range.
        Assert.InRange(target.LocalEulerAngles.Y, halfwayAbove + 1f, halfwayBelow - 1f);
        // Six more steps make 1.1 seconds, so rounding in the summed steps cannot leave the tween
        // short of its end.
        for (int i = 0; i < 6; i++) EngineLoop.Step(0.1f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Euler(0f, end, 0f), target.LocalRotation), 2);
    }

    [Fact]
    public void Toggle_fades_and_the_caret_moves_to_the_end_a_frame_after_selection()
    {
        var go = Element("Music", 0f);
        // Inactive while it is set up, so the fade is first enabled with the toggle's state and
        // its graphics in place.
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        toggle.IsOn = false;
        var mark = Element("Mark", 0f, 20f).GetComponent<Image>()!;
        var fade = go.AddComponent<ToggleFade>();
        fade.graphics = [mark];
        go.SetActive(true);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(0f, mark.CanvasRendererColor.A); // shown at once on enabling
        toggle.IsOn = true;
        for (int i = 0; i < 3; i++) EngineLoop.Step(0.02f);
        float midway = mark.CanvasRendererColor.A;
        toggle.IsOn = false;
        EngineLoop.Step(0.02f);
        // The upper bound rules out a restart from full opacity, the lower one a jump straight to
        // 0.
        Assert.InRange(mark.CanvasRendererColor.A, 0.01f, midway); // fades back from where it was
        for (int i = 0; i < 10; i++) EngineLoop.Step(0.02f);
        Assert.Equal(0f, mark.CanvasRendererColor.A);

        var fieldGo = Element("Name", 200f);
        var field = fieldGo.AddComponent<InputField>();
        fieldGo.AddComponent<InputFieldMoveEnd>();
        EngineLoop.Step(1f / 60f);
        field.text = "赵云 Zhao";
        field.CaretPosition = 0;
        EventSystem.Current!.SetSelectedGameObject(fieldGo);
        // Selecting alone leaves the caret at 0; the move to 7, the text's length, is expected
        // only after the following steps.
        Assert.Equal(0, field.CaretPosition);
        EngineLoop.Step(1f / 60f);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(field.text.Length, field.CaretPosition);
    }
}
