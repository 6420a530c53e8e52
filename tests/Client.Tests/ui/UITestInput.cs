using Client.Tests.script;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;

namespace Client.Tests.ui;

/// <summary>What the UI tests do over and over: a canvas that takes pointer input, a frame of mouse input on the row through the screen's middle, and the script's call record.</summary>
internal static class UITestInput
{
    /// <summary>An overlay canvas on a 1280 x 720 screen with a raycaster, and an event system reading the mouse.</summary>
    public static Canvas PointerCanvas()
    {
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        return canvas;
    }

    /// <summary>One frame with the mouse at x from the centre of a 1280 x 720 screen, the primary button held or not.</summary>
    public static void Mouse(float x, bool held, float dt = 1f / 60f)
    {
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(640f + x, 360f), MouseButtons = held ? 1 : 0 });
        EngineLoop.Step(dt);
    }

    /// <summary>The script's global list "calls" joined by spaces, emptied for the next step.</summary>
    public static string TakeCalls(ScriptHostFixture f)
    {
        string s = f.Eval<string>("table.concat(calls, ' ')");
        QVLua.DoString("calls = {}", "test");
        return s;
    }
}
