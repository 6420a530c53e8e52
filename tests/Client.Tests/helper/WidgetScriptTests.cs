/*
 * Exercises buttons, toggles, input fields and dropdowns through the script helpers. The
 * constructor sets up a canvas, an event system and a recorder: hear(tag) returns a listener that
 * appends its tag and arguments to heard, and got() returns the entries and empties the list. Only
 * the button test goes through real pointer input, using Click; the others invoke the event or set
 * the value directly. Helpers take either an object's id or the object itself, and some answer
 * differently for each.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.helper;

/// <summary>The widget family from scripts: controls made and hooked by id or object, clicked through the event system.</summary>
public sealed class WidgetScriptTests : HelperScriptFixture
{
    public WidgetScriptTests()
    {
        // The fixed size makes (640, 360), where Click points, the middle of the screen.
        Screen.SetSize(1280, 720);
        State.DoString("""
            local E, UI = Engine, Engine.UI
            canvas = E.GameObject.New("Canvas")
            canvas:AddComponent(typeof(E.RectTransform))
            canvas:AddComponent(typeof(E.Canvas))
            canvas:AddComponent(typeof(UI.GraphicRaycaster))
            local es = E.GameObject.New("EventSystem")
            es:AddComponent(typeof(E.EventSystems.EventSystem))
            es:AddComponent(typeof(E.EventSystems.StandaloneInputModule))
            heard = {}
            function hear(tag) return function(...) local t = { tag } for _, v in ipairs({...}) do t[#t + 1] = tostring(v) end heard[#heard + 1] = table.concat(t, ' ') end end
            function got() local s = table.concat(heard, ', ') heard = {} return s end
            tex = E.Texture2D.New(8, 8)
            """);
    }

    /// <summary>
    /// Runs three frames, up, down, up, so the event system sees both a press and a release; the
    /// first also brings the pointer over the target with the button up.
    /// </summary>
    private static void Click()
    {
        foreach (bool held in new[] { false, true, false })
        {
            Input.SetFrame(new InputFrame { MousePosition = new Vector2(640f, 360f), MouseButtons = held ? 1 : 0 });
            EngineLoop.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_created_button_clicked_calls_only_the_last_script_listener_and_the_template_one()
    {
        // The second AddButtonOnClick replaces the first, so only g may be heard. The listener
        // gets the object's id and an audio id, 0 here because none is given.
        int id = State.DoString<int>("""
            bt = H.createButton(tex, 'OK')
            H.SetParent(bt, canvas.Transform)
            H.setObjectSize(bt, 200, 80)
            H.AddButtonOnClick(bt, hear('f'))
            H.AddButtonOnClick(bt, hear('g'))
            return bt
            """);
        var go = HX_StaticeHelper.getRefByObjectID(id)!;
        int wired = 0;
        // A persistent listener stands in for one wired in a template. Script listeners must not
        // displace it, so one click raises wired to 1.
        go.GetComponent<Button>()!.OnClick.AddPersistentListener(() => wired++);
        EngineLoop.Step(1f / 60f);
        Click();
        Assert.Equal($"g {id} 0", Run("return got()"));
        Assert.Equal(1, wired);
        Assert.Equal("bt OK 50 -5 1 1 1", Run("""
            local g = H.getRefByObjectID(bt)
            local label = g.Transform:GetChild(0)
            local c = label:GetComponent(typeof(Engine.UI.Text)).Color
            return g.Name, label:GetComponent(typeof(Engine.UI.Text)).text, label.LocalPosition.X, label.LocalPosition.Y, c.R, c.G, c.B
            """));
    }

    /// <summary>
    /// A non-zero argument wins, so 3 beats 7; an argument of 0 falls back to the object's audioID;
    /// -1 makes the chunk skip HX_Audio, leaving 0. The script never adds a Button, yet finds one
    /// after AddButtonOnClick. The object's id varies, so it is replaced by ID, and the parentheses
    /// around gsub drop its second result, the count.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "f ID 3")]
    [InlineData(0, 7, "f ID 7")]
    [InlineData(0, -1, "f ID 0")]
    public void The_audio_id_comes_from_the_argument_then_the_objects_sound(int audio, int sound, string expected)
    {
        Assert.Equal(expected, Run($"""
            local id = H.genGameObject('b')
            if {sound} >= 0 then H.AddComponent(id, HX_Audio).audioID = {sound} end
            H.AddButtonOnClick(id, hear('f'), {audio})
            H.GetComponent(id, Engine.UI.Button).OnClick:Invoke()
            return (got():gsub(tostring(id), 'ID'))
            """));
    }

    [Fact]
    public void Toggles_by_id_report_1_or_0_after_the_effect_node_and_by_object_a_boolean()
    {
        var toggle = new GameObject("t");
        var node = new GameObject("effectNode");
        // The child has to be in place before the step below, because the effect looks for its
        // node when it starts.
        node.Transform.SetParent(toggle.Transform, false);
        toggle.AddComponent<HX_ToggleChange>();
        EngineLoop.Step(1f / 60f); // the effect finds its node as it starts
        State.SetGlobal("toggle", toggle);
        State.SetGlobal("node", node);
        // By id, 1 switches on and 0 or 2 switches off, and the listener gets id, audio id and 1
        // or 0. Its last recorded value, the node's state, already matches the new setting, so the
        // effect runs before the listener. By object the listener gets a boolean, and setting true
        // twice is heard once.
        Assert.Equal("t true 0 1 true, t true 0 0 false, t true 0 1 true, t true 0 0 false | o true, o false", Run("""
            local id = H.genGameObjectID(toggle)
            H.AddToggleValueChanged(id, function(i, a, on) hear('t')(i == id, a, on, node.ActiveSelf) end)
            H.SetToggleValue(id, 1) H.SetToggleValue(id, 2) H.SetToggleValue(id, 1) H.SetToggleValue(id, 0)
            local byId = got()
            local other = Engine.GameObject.New('o')
            H.AddToggleValueChanged(other, function(o, on) hear('o')(on) end)
            H.SetToggleValue(other, true) H.SetToggleValue(other, true) H.SetToggleValue(other, false)
            return byId .. ' |', got()
            """));
    }

    [Fact]
    public void Input_fields_and_dropdowns_are_set_by_their_names()
    {
        // Only input1 is captured midway. Both f.Content values are read in the return statement,
        // after the lower-case name was ignored and the line type set, so they show the final
        // state.
        Assert.Equal("Password Standard Password MultiLineNewline hi", Run("""
            local field = H.createInputFild()
            local f = field:GetComponent(typeof(Engine.UI.InputField))
            H.SetInputFildContentType(field, 'Password')
            H.SetInputFildType(field, 'Password')
            local input1 = tostring(f.Input)
            H.SetInputFildContentType(field, 'password') -- not in the table: unchanged
            H.SetInputFildTypeLineType(field, 'MultiLineNewline')
            H.setInputFildString(field, 'hi')
            drop = H.genGameObject('drop')
            H.AddComponent(drop, Engine.UI.Dropdown)
            H.dropListAddOption(drop, { 'x' }, 0)
            H.dropListAddOption(drop, { 'a', 'b', 3 }, 1)
            return tostring(f.Content), input1, tostring(f.Content), tostring(f.Line), H.GetInputFildString(field)
            """));
        var dropdown = HX_StaticeHelper.getRefByObjectID(State.DoString<int>("return drop"))!.GetComponent<Dropdown>()!;
        // The second call replaces the option x rather than appending, turns the number 3 into
        // text and selects index 1.
        Assert.Equal(["a", "b", "3"], dropdown.Options.Select(o => o.Text));
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void Removal_by_id_clears_a_toggle_without_a_button_and_null_objects_log()
    {
        // RemoveButtonClick also drops the toggle's listener although the object has no button, so
        // switching it on records nothing. The two nil calls must log and return, or the chunk
        // would never reach got().
        Assert.Equal("", Run("""
            local id = H.genGameObject('t')
            H.AddToggleValueChanged(id, hear('t'))
            H.RemoveButtonClick(id)
            H.SetToggleValue(id, 1)
            H.AddToggleValueChanged(nil, hear('x'))
            H.AddInputFieldValueChanged(nil, hear('x'))
            return got()
            """));
        // The leading space is part of the logged text.
        Assert.Contains(" AddToggleValueChanged gameobj is null", Sandbox.Log.Lines);
        Assert.Contains(" AddInputFieldValueChanged gameobj is null", Sandbox.Log.Lines);
    }
}
