using Engine;
using Engine.EventSystems;
using Engine.UI;
using Scripting;

namespace QVFramework.FastUI;

/// <summary>Calls script functions with its object and the pointer event on press, drag and release. Main thread only.</summary>
public class ObjectDragHander : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private ScriptFunction? mDown, mMove, mUp;

    public void setDownAndUp(ScriptFunction down, ScriptFunction move, ScriptFunction up)
    {
        mDown = down;
        mMove = move;
        mUp = up;
    }

    private void Call(ScriptFunction? f, PointerEventData e)
    {
        if (ScriptRefs.IsNone(f)) return;
        try { ScriptRefs.CallFlat(f!, [GameObject, e]); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void OnPointerDown(PointerEventData eventData) => Call(mDown, eventData);
    public void OnDrag(PointerEventData eventData) => Call(mMove, eventData);
    public void OnPointerUp(PointerEventData eventData) => Call(mUp, eventData);

    protected override void OnDestroy()
    {
        QVLua.safeRelease(ref mDown);
        QVLua.safeRelease(ref mMove);
        QVLua.safeRelease(ref mUp);
    }
}

/// <summary>Calls script functions with the pointer id and screen position on press, drag and release. Main thread only.</summary>
public class ObjectDragHander2 : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private ScriptFunction? mDown, mMove, mUp;
    private bool isClear;

    public void setDownAndUp(ScriptFunction down, ScriptFunction move, ScriptFunction up)
    {
        mDown = down;
        mMove = move;
        mUp = up;
    }

    internal bool HasFunctions => !ScriptRefs.IsNone(mDown) || !ScriptRefs.IsNone(mMove) || !ScriptRefs.IsNone(mUp);

    public void clear()
    {
        QVLua.safeRelease(ref mDown);
        QVLua.safeRelease(ref mMove);
        QVLua.safeRelease(ref mUp);
    }

    /// <summary>Writes the name of every loaded resource package to standard output, one a line.</summary>
    public void OnPrintAB()
    {
        foreach (var p in AssetPackage.GetAllLoadedPackages()) Console.WriteLine(p.Name);
    }

    private void Call(ScriptFunction? f, PointerEventData e)
    {
        if (!ScriptRefs.IsNone(f))
        {
            try { ScriptRefs.CallFlat(f!, [e.PointerId, (double)e.Position.X, (double)e.Position.Y]); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (isClear) clear();
    }

    public void OnPointerDown(PointerEventData eventData) => Call(mDown, eventData);
    public void OnDrag(PointerEventData eventData) => Call(mMove, eventData);
    public void OnPointerUp(PointerEventData eventData) => Call(mUp, eventData);

    // The script references go with the component; no later event can reach them.
    protected override void OnDestroy()
    {
        isClear = true;
        clear();
    }
}

/// <summary>Repeats a held button's press: first after <see cref="delay"/>, then every <see cref="interval"/> seconds of game time.</summary>
public class OnButtonPressed : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public class ButtonPressEvent : UIEvent { }

    public float delay = 0.5f;
    public float interval = 0.1f;

    private ButtonPressEvent m_onPressed = new();
    private bool isDown;
    private float lastIsDownTime, firstIsDownTime;

    public ButtonPressEvent onPressed { get => m_onPressed; set => m_onPressed = value; }

    public void Pressing() => m_onPressed.Invoke();

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        firstIsDownTime = lastIsDownTime = Time.Elapsed;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;
    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    protected override void Update()
    {
        if (!isDown) return;
        float now = Time.Elapsed;
        if (now - firstIsDownTime > delay && now - lastIsDownTime > interval)
        {
            Pressing();
            lastIsDownTime = now;
        }
    }

    protected override void OnDisable()
    {
        isDown = false;
        firstIsDownTime = lastIsDownTime = 0f;
    }
}

/// <summary>Passes click, press, release and drag on to the objects below it: the first only, or all.</summary>
public class UIEventPass : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool nextOnly = true;

    private readonly List<RaycastResult> _hits = [];

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerClickHandler);
    public void OnPointerDown(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerUpHandler);
    public void OnDrag(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.DragHandler);

    public void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var system = EventSystem.Current;
        if (system is null) return;
        _hits.Clear();
        system.RaycastAll(data, _hits);
        bool past = false;
        foreach (var hit in _hits.ToArray())
        {
            if (hit.GameObject is not { } go) continue;
            if (!past)
            {
                past = go == GameObject;
                continue;
            }
            ExecuteEvents.Execute(go, data, function);
            if (nextOnly) break;
        }
    }
}
