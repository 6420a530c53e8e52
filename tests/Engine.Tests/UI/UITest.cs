/*
 * Builds the scene that UI tests share and drives it frame by frame. The constructor installs the
 * headless backend and creates the canvas and event system; tests then add elements with Element
 * or Add, feed input through Mouse or Click, and read the drawn result with Pixel. Dispose
 * uninstalls the pipeline before the base class cleans up.
 */
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Rendering.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1280x720 headless screen with an overlay canvas, an event system and helpers to build elements and move the mouse.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.SetSize(1280, 720);
        Backend = new HeadlessRenderBackend();
        RenderPipeline.Install(Backend);
        var root = new GameObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    protected HeadlessRenderBackend Backend { get; }
    protected Canvas Canvas { get; }

    protected static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Without a parent the element goes directly under the canvas.
    /// </summary>
    protected T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component =>
        Element(name, parent ?? Canvas.Transform, position, size).GameObject.AddComponent<T>();

    /// <summary>Screen point of a canvas position (the overlay canvas is centred at 640, 360 at scale 1).</summary>
    protected static Vector2 At(float x, float y) => new(640f + x, 360f + y);

    private Vector2 _mouse;
    private bool _held;

    /// <summary>
    /// Input is set before the step, so the frame that runs here already sees the new position and
    /// button state.
    /// </summary>
    protected void Mouse(Vector2 position, bool held, Vector2 scroll = default)
    {
        var pressed = new List<KeyCode>();
        Input.SetFrame(new InputFrame { MousePosition = position, MouseButtons = held ? 1 : 0, MouseScrollDelta = scroll });
        _mouse = position;
        _held = held;
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Takes three frames: the pointer arrives with the button up, then a press and a release each
    /// get a frame, so both changes of state can be seen.
    /// </summary>
    protected void Click(Vector2 at)
    {
        Mouse(at, false);
        Mouse(at, true);
        Mouse(at, false);
    }

    protected Color32 Pixel(int x, int y) => Backend.ReadPixels(null, x, y, 1, 1)[0];

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }
}
