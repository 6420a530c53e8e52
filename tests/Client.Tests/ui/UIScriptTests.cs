/*
 * Runs Lua against the engine's bound classes and checks the outcome from C#. The constructor
 * packs Main.lua from text and starts the script host, after which the tests run script through
 * Eval and DoString, and move time and input on with Input.SetFrame and EngineLoop.Step. Script
 * and test share state through Lua globals, such as clicks and toggled, which listeners change and
 * Eval reads back. The UI has to be built and stepped once before input is sent to it.
 */
using Client.Tests.script;
using Engine;
using Engine.UI;
using QVFramework;

namespace Client.Tests.ui;

/// <summary>Scripts build and use the UI toolkit through the bound classes on a real script state.</summary>
public sealed class UIScriptTests : IDisposable
{
    /// <summary>
    /// Loading this only sets the starting values and defines BuildUI; nothing is built until a
    /// test calls it. toggle and slider are deliberately not local, so that later chunks can reach
    /// them. The button is centred and 200 x 80, which puts it under the pointer position Click
    /// uses, and the label text is returned so the caller can check the string on its way back.
    /// </summary>
    private const string Build = """
        clicks = 0
        toggled = "none"
        slid = -1
        function BuildUI()
            local E, UI = Engine, Engine.UI
            local root = E.GameObject.New("Canvas")
            root:AddComponent(typeof(E.RectTransform))
            local canvas = root:AddComponent(typeof(E.Canvas))
            local scaler = root:AddComponent(typeof(UI.CanvasScaler))
            scaler.UiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
            scaler.ReferenceResolution = E.Vector2.New(1280, 720)
            root:AddComponent(typeof(UI.GraphicRaycaster))
            local es = E.GameObject.New("EventSystem")
            es:AddComponent(typeof(E.EventSystems.EventSystem))
            es:AddComponent(typeof(E.EventSystems.StandaloneInputModule))
            local go = E.GameObject.New("Button")
            go:AddComponent(typeof(E.RectTransform))
            go.Transform:SetParent(root.Transform, false)
            go.Transform.SizeDelta = E.Vector2.New(200, 80)
            local image = go:AddComponent(typeof(UI.Image))
            image.Color = E.Color.New(1, 0, 0, 1)
            local button = go:AddComponent(typeof(UI.Button))
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            local label = E.GameObject.New("Label")
            label:AddComponent(typeof(E.RectTransform))
            label.Transform:SetParent(go.Transform, false)
            local text = label:AddComponent(typeof(UI.Text))
            text.text = "开始 Start"
            text.FontSize = 24
            local t = E.GameObject.New("Toggle")
            t:AddComponent(typeof(E.RectTransform))
            t.Transform:SetParent(root.Transform, false)
            toggle = t:AddComponent(typeof(UI.Toggle))
            toggle.OnValueChanged:AddListener(function(on) toggled = tostring(on) end)
            local s = E.GameObject.New("Slider")
            s:AddComponent(typeof(E.RectTransform))
            s.Transform:SetParent(root.Transform, false)
            slider = s:AddComponent(typeof(UI.Slider))
            return text.text
        end
        """;

    private readonly ScriptHostFixture _f = new();

    public UIScriptTests()
    {
        // Main is left empty because each test decides itself what to build and when.
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Build + "\nfunction Main() end" });
        _f.Start();
        // Equals the scaler's reference resolution, so the canvas scale is 1 and the sizes in the
        // script are pixels.
        Screen.SetSize(1280, 720);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("{}")]
    [InlineData("{ 'Normal' }")]
    public void A_button_with_fewer_animation_triggers_than_states_changes_state_without_errors(string triggers)
    {
        // Opened before the UI is built, so errors from building, from the state changes and from
        // the click all count.
        using var log = new Client.Tests.core.LogCapture();
        // Serves as set-up here: it leaves a working button in the scene and clicks at 1, hence
        // the 2 expected below.
        A_script_builds_a_button_and_hears_its_click();
        // The braces of the Lua table come from the argument, as a single brace in this string
        // starts an interpolation. Switching Interactable off and on forces state changes with too
        // few triggers, and it must end on true or the click would not count.
        QVLua.DoString($"""
            local b = Engine.GameObject.Find("Canvas/Button"):GetComponent(typeof(Engine.UI.Button))
            b.AnimationTriggers = {triggers}
            b.Interactable = false
            b.Interactable = true
            """, "test");
        Click();
        Assert.Equal(2, _f.Eval<int>("clicks"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Ends with the button released, so it can be called again and will give one more click.
    /// </summary>
    private static void Click()
    {
        foreach (var held in new[] { false, true, false })
        {
            Input.SetFrame(new InputFrame { MousePosition = new Vector2(640f, 360f), MouseButtons = held ? 1 : 0 });
            EngineLoop.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_script_builds_a_button_and_hears_its_click()
    {
        // The label mixes Chinese and Latin letters, so the string must pass from C# to Lua and
        // back without loss.
        Assert.Equal("开始 Start", _f.Eval<string>("BuildUI()"));
        EngineLoop.Step(1f / 60f);
        Click();
        Assert.Equal(1, _f.Eval<int>("clicks"));
        // toggled starts as "none", so "true" proves that the listener ran with the new value.
        QVLua.DoString("toggle.IsOn = true slider.Value = 0.25 slid = slider.NormalizedValue", "test");
        Assert.Equal("true", _f.Eval<string>("toggled"));
        Assert.Equal(0.25, _f.Eval<double>("slid"), 3);
        // The text has 2 + 1 + 5 = 8 characters, the space included, and each takes four vertices.
        Assert.Equal(8, GameObject.Find("Canvas/Button/Label")!.GetComponent<Text>()!.Mesh.CurrentVertCount / 4);
    }

    [Fact]
    public void A_script_cuts_a_hole_in_a_mask()
    {
        // hole and mask are globals because the later call to SetTarget is a separate chunk, which
        // could not see locals of this one.
        QVLua.DoString("""
            local E = Engine
            local root = E.GameObject.New("Canvas")
            root:AddComponent(typeof(E.RectTransform))
            root:AddComponent(typeof(E.Canvas))
            root:AddComponent(typeof(Engine.UI.GraphicRaycaster))
            local function element(name, w, h)
                local go = E.GameObject.New(name)
                go:AddComponent(typeof(E.RectTransform))
                go.Transform:SetParent(root.Transform, false)
                go.Transform.SizeDelta = E.Vector2.New(w, h)
                return go
            end
            hole = element("Hole", 20, 20).Transform
            mask = element("Mask", 400, 400):AddComponent(typeof(Game.HollowOutMask))
            """, "test");
        EngineLoop.Step(0.02f);
        var mask = GameObject.Find("Canvas/Mask")!.GetComponent<Game.HollowOutMask>()!;
        // Without a target the mask takes hits over its whole area, the centre included.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(640f, 360f), null));
        QVLua.DoString("mask:SetTarget(hole)", "test");
        Assert.False(mask.IsRaycastLocationValid(new Vector2(640f, 360f), null));
        // The hole spans x from 630 to 650 and the mask from 440 to 840, so 700 is outside the
        // hole but still on the mask.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(700f, 360f), null));
    }
}
