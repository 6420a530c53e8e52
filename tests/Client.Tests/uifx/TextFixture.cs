using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>An overlay canvas on a 1280 x 720 screen with an event system reading the mouse, and texts placed on it.</summary>
internal sealed class TextFixture
{
    public Canvas Canvas { get; }

    public TextFixture()
    {
        Engine.Screen.SetSize(1280, 720);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.GameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    /// <summary>A text of type <typeparamref name="T"/> centred on the screen, in the system font at size 20.</summary>
    public T Add<T>(string text, float width = 400f, float height = 100f) where T : Text
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(Canvas.Transform, false);
        rt.SizeDelta = new Vector2(width, height);
        var t = go.AddComponent<T>();
        t.Font = Font.SystemFallbacks[0];
        t.FontSize = 20;
        t.text = text;
        Canvas.ForceUpdateCanvases();
        return t;
    }

    /// <summary>Screen point of a point in the centred text's local space.</summary>
    public static Vector2 ToScreen(Vector2 local) => new(640f + local.X, 360f + local.Y);

    public static void Mouse(Vector2 at, bool held)
    {
        Input.SetFrame(new InputFrame { MousePosition = at, MouseButtons = held ? 1 : 0 });
        EngineLoop.Step(1f / 60f);
    }

    public static void Click(Vector2 local)
    {
        var at = ToScreen(local);
        Mouse(at, false);
        Mouse(at, true);
        Mouse(at, false);
    }

    public static Vector2 Centre(Rect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
}
