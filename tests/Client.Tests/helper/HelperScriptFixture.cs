using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.helper;

/// <summary>A fresh client with a bound script state, for the helper layer's script tests.</summary>
public abstract class HelperScriptFixture : IDisposable
{
    private protected readonly ClientSandbox Sandbox = new("helper");
    protected readonly ScriptState State;

    protected HelperScriptFixture()
    {
        QVStart.installHooks(); // script functions become native delegates as in the client
        DelegateFactory.Init();
        State = new ScriptState();
        LuaBinder.Bind(State);
        State.DoString("H = HX_StaticeHelper");
    }

    /// <summary>An overlay canvas ("canvas" to the scripts) with a ray caster and an event system, on a 1280 × 720 screen.</summary>
    protected void BuildCanvas()
    {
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
            """);
    }

    /// <summary>A left click at the screen point, one frame each for hover, press and release.</summary>
    protected static void ClickAt(Vector2 screenPoint)
    {
        foreach (bool held in new[] { false, true, false })
        {
            Input.SetFrame(new InputFrame { MousePosition = screenPoint, MouseButtons = held ? 1 : 0 });
            EngineLoop.Step(1f / 60f);
        }
    }

    /// <summary>Runs the chunk and gives its results joined by spaces (nil as "nil").</summary>
    protected string Run(string chunk) =>
        State.DoString<string>("local function pack(...) return { n = select('#', ...), ... } end " +
            "local r = pack((function() " + chunk + " end)()) " +
            "local t = {} for i = 1, r.n do t[i] = tostring(r[i]) end return table.concat(t, ' ')") ?? "";

    public void Dispose()
    {
        State.Dispose();
        Sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
