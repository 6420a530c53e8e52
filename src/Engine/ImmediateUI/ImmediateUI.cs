namespace Engine;

/// <summary>
/// A small immediate-mode UI for debugging aids: once a frame, after the render step, every live
/// behaviour implementing <see cref="IImmediateUIHandler"/> is called for each UI event of the frame
/// (layout, the mouse and key events read from <see cref="Input"/>, repaint) and draws its controls by
/// calling the members here. What the repaint draws is kept in <see cref="DrawList"/> until the next
/// frame, for the window to draw over the scene. Positions are pixels from the top-left corner, y down.
/// Main thread only.
/// </summary>
public static class ImmediateUI
{
    private const float Padding = 4f;
    private static readonly List<ImmediateDraw> _drawing = [];
    private static List<ImmediateDraw> _drawList = [];
    private static readonly Stack<Vector2> _origins = new();
    private static readonly Stack<Layout> _layouts = new();
    private static int _controlId;
    private static bool _installed;

    private sealed class Layout(Rect area, bool horizontal, float scroll)
    {
        public Rect Area = area;
        public readonly bool Horizontal = horizontal;
        public readonly float Scroll = scroll;
        public float Cursor;
        public float Extent;
    }

    public static ImmediateStyle DefaultStyle { get; } = new();

    /// <summary>Where positions start: the top-left corner of the window being drawn, else of the screen.</summary>
    internal static Vector2 Origin => _origins.Count > 0 ? _origins.Peek() : Vector2.Zero;

    /// <summary>What the last repaint drew, in drawing order.</summary>
    public static IReadOnlyList<ImmediateDraw> DrawList => _drawList;

    /// <summary>Installs the per-frame pass (the first handler's creation calls it).</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.Subscribe(FramePhase.Render, FrameOrder.ImmediateUI, RunFrame, "ImmediateUI.RunFrame");
        EngineLoop.AddResetHandler(() => _drawList = []);
    }

    /// <summary>This frame's events from the input state.</summary>
    private static List<ImmediateEvent> FrameEvents()
    {
        var mouse = new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        var events = new List<ImmediateEvent> { new(ImmediateEventType.Layout, mouse, KeyCode.None, "") };
        if (Input.GetMouseButtonDown(0)) events.Add(new(ImmediateEventType.MouseDown, mouse, KeyCode.Mouse0, ""));
        if (Input.GetMouseButtonUp(0)) events.Add(new(ImmediateEventType.MouseUp, mouse, KeyCode.Mouse0, ""));
        foreach (char c in Input.InputString)
        {
            var key = c switch { '\n' or '\r' => KeyCode.Return, '\b' => KeyCode.Backspace, _ => KeyCode.None };
            events.Add(new(ImmediateEventType.KeyDown, mouse, key, key == KeyCode.None ? c.ToString() : ""));
        }
        events.Add(new(ImmediateEventType.Repaint, mouse, KeyCode.None, ""));
        return events;
    }

    private static void RunFrame()
    {
        var handlers = EngineObject.FindObjectsOfType(typeof(IImmediateUIHandler))
            .Where(h => h is Behaviour b && b.IsActiveAndEnabled).Cast<IImmediateUIHandler>().ToArray();
        _drawing.Clear();
        foreach (var e in FrameEvents())
        {
            ImmediateEvent.Current = e;
            foreach (var h in handlers)
            {
                if (e.Used) break;
                _controlId = 0;
                _origins.Clear();
                _layouts.Clear();
                try
                {
                    h.OnImmediateUI();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            if (e.Type == ImmediateEventType.MouseUp) ImmediateUIUtility.HotControl = 0;
        }
        ImmediateEvent.Current = null;
        _drawList = [.. _drawing];
    }

    private static ImmediateEventType Type => ImmediateEvent.Current?.Type ?? ImmediateEventType.Layout;

    private static Rect Place(Rect r)
    {
        var o = Origin;
        return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    private static void Fill(Rect r, Color c)
    {
        if (Type == ImmediateEventType.Repaint) _drawing.Add(new ImmediateDraw(Place(r), c, null, 0));
    }

    private static void Text(Rect r, string text, ImmediateStyle style)
    {
        if (Type == ImmediateEventType.Repaint && text.Length > 0)
            _drawing.Add(new ImmediateDraw(Place(new Rect(r.X + Padding, r.Y + Padding * 0.5f, r.Width, r.Height)), style.TextColor, text, style.FontSize));
    }

    private static bool Hit(Rect r, ImmediateEventType type)
    {
        var e = ImmediateEvent.Current;
        if (e is null || e.Used || e.Type != type) return false;
        var p = Place(r);
        var m = e.MousePosition;
        return m.X >= p.X && m.X <= p.X + p.Width && m.Y >= p.Y && m.Y <= p.Y + p.Height;
    }

    public static void Box(Rect position, string text = "")
    {
        Fill(position, new Color(0f, 0f, 0f, 0.5f));
        Text(position, text, DefaultStyle);
    }

    public static void Label(Rect position, string text, ImmediateStyle? style = null) => Text(position, text ?? "", style ?? DefaultStyle);

    /// <summary>True for the press that lands on the button.</summary>
    public static bool Button(Rect position, string text)
    {
        int id = ++_controlId;
        Fill(position, ImmediateUIUtility.HotControl == id ? new Color(0.45f, 0.45f, 0.45f, 0.9f) : new Color(0.3f, 0.3f, 0.3f, 0.9f));
        Text(position, text, DefaultStyle);
        if (!Hit(position, ImmediateEventType.MouseDown)) return false;
        ImmediateUIUtility.HotControl = id;
        ImmediateEvent.Current!.Use();
        return true;
    }

    /// <summary>A one-line text field; a press on it gives it the keyboard, typed keys then edit the text.</summary>
    public static string TextField(Rect position, string text)
    {
        int id = ++_controlId;
        text ??= string.Empty;
        Fill(position, ImmediateUIUtility.KeyboardControl == id ? new Color(0.2f, 0.2f, 0.25f, 1f) : new Color(0.15f, 0.15f, 0.15f, 1f));
        Text(position, text, DefaultStyle);
        var e = ImmediateEvent.Current;
        if (Hit(position, ImmediateEventType.MouseDown))
        {
            ImmediateUIUtility.KeyboardControl = id;
            ImmediateUIUtility.HotControl = id;
            e!.Use();
        }
        else if (e is { Type: ImmediateEventType.KeyDown, Used: false } && ImmediateUIUtility.KeyboardControl == id)
        {
            if (e.KeyCode == KeyCode.Backspace)
            {
                if (text.Length > 0) text = text[..^1];
                e.Use();
            }
            else if (e.Characters.Length > 0)
            {
                text += e.Characters;
                e.Use();
            }
        }
        return text;
    }

    /// <summary>A window: its background, then <paramref name="content"/> with positions inside it.</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> content, string title)
    {
        Fill(clientRect, new Color(0.05f, 0.05f, 0.05f, 0.85f));
        Text(clientRect, title, DefaultStyle);
        var parent = Origin;
        _origins.Push(new Vector2(parent.X + clientRect.X, parent.Y + clientRect.Y));
        _layouts.Push(new Layout(new Rect(Padding, Padding + (title.Length > 0 ? 20f : 0f), clientRect.Width - 2 * Padding,
            clientRect.Height - 2 * Padding), false, 0f));
        try
        {
            content(id);
        }
        finally
        {
            _layouts.Pop();
            _origins.Pop();
        }
        return clientRect;
    }

    // Layout: controls stacked down the current window (or side by side in a row) without positions of their own.

    private static Layout Current => _layouts.Count > 0 ? _layouts.Peek() : PushScreenLayout();

    private static Layout PushScreenLayout()
    {
        var l = new Layout(new Rect(0, 0, Screen.Width, Screen.Height), false, 0f);
        _layouts.Push(l);
        return l;
    }

    /// <summary>The next slot of the current layout; a width of 0 takes what the row or column has left.</summary>
    private static Rect Next(float width, float height)
    {
        var l = Current;
        Rect r;
        if (l.Horizontal)
        {
            float w = width > 0 ? width : Math.Max(0f, l.Area.Width - l.Cursor);
            r = new Rect(l.Area.X + l.Cursor, l.Area.Y, w, height);
            l.Cursor += w + Padding;
            l.Extent = Math.Max(l.Extent, height);
        }
        else
        {
            r = new Rect(l.Area.X, l.Area.Y + l.Cursor - l.Scroll, width > 0 ? width : l.Area.Width, height);
            l.Cursor += height + Padding;
            l.Extent = l.Cursor;
        }
        return r;
    }

    private static float LineHeight(ImmediateStyle style) => style.FontSize + 2 * Padding;

    public static void LayoutLabel(string text, ImmediateStyle? style = null)
    {
        style ??= DefaultStyle;
        var r = Next(0f, LineHeight(style));
        var area = Current.Area;
        // rows scrolled out of the view are laid out but not drawn
        if (r.Y + r.Height >= area.Y && r.Y <= area.Y + area.Height) Label(r, text, style);
    }

    public static bool LayoutButton(string text, float width = 0f) => Button(Next(width, LineHeight(DefaultStyle)), text);

    public static string LayoutTextField(string text, float width = 0f) => TextField(Next(width, LineHeight(DefaultStyle)), text);

    public static void BeginHorizontal()
    {
        var r = Next(0f, LineHeight(DefaultStyle));
        _layouts.Push(new Layout(r, true, 0f));
    }

    public static void EndHorizontal() => _layouts.Pop();

    /// <summary>A scrolled column filling the current layout but one row; the wheel over it scrolls.</summary>
    public static void BeginScrollView(Vector2 scrollPosition)
    {
        var l = Current;
        float height = Math.Max(0f, l.Area.Height - l.Cursor - LineHeight(DefaultStyle) - Padding);
        var r = Next(0f, height);
        _layouts.Push(new Layout(r, false, Math.Max(0f, scrollPosition.Y)));
    }

    /// <summary>Ends the scrolled column; the new scroll position, moved by the wheel and kept within the content.</summary>
    public static Vector2 EndScrollView(Vector2 scrollPosition)
    {
        var l = _layouts.Pop();
        float y = scrollPosition.Y;
        if (Type == ImmediateEventType.Layout && Input.MouseScrollDelta.Y != 0f) y -= Input.MouseScrollDelta.Y * LineHeight(DefaultStyle);
        y = Math.Clamp(y, 0f, Math.Max(0f, l.Extent - l.Area.Height));
        return new Vector2(scrollPosition.X, y);
    }

    /// <summary>Whether this event is a press of the key (consumed when it is).</summary>
    public static bool KeyPressed(KeyCode key)
    {
        var e = ImmediateEvent.Current;
        if (e is not { Type: ImmediateEventType.KeyDown, Used: false } || e.KeyCode != key) return false;
        e.Use();
        return true;
    }
}
