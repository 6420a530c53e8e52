/*
 * Turns pointer, selection and toggle events into script calls, repeated presses, panel moves,
 * fades, caret placement and rotation. The components do not call one another; they are driven by
 * the event system's handler interfaces, by their own Update or by a toggle's listener. Those that
 * follow a gesture record its start on press or drag begin and use that record in the later
 * events, so the order of the events matters. The two script drag handlers hold script function
 * references, which they release when destroyed.
 */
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
        // A function that is not set is skipped, so a script may supply only some of the three. An
        // error thrown by the script is logged here and does not reach the event system's
        // dispatch.
        if (ScriptRefs.IsNone(f)) return;
        try { ScriptRefs.CallFlat(f!, [GameObject, e]); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void OnPointerDown(PointerEventData eventData) => Call(mDown, eventData);
    public void OnDrag(PointerEventData eventData) => Call(mMove, eventData);
    public void OnPointerUp(PointerEventData eventData) => Call(mUp, eventData);

    /// <summary>
    /// The component owns the functions given to setDownAndUp and gives them back here.
    /// </summary>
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

    /// <summary>
    /// One usable function of the three is enough for true.
    /// </summary>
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
            // The script gets three plain values in the order id, x, y, not the object and event
            // that ObjectDragHander passes, so functions written for one do not fit the other.
            try { ScriptRefs.CallFlat(f!, [e.PointerId, (double)e.Position.X, (double)e.Position.Y]); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // The flag is set only in OnDestroy, so in normal use the functions stay for the next
        // event. After destruction, any that were assigned late are released once an event has
        // been handled.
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
        // Both times start at the press, so delay and interval are first measured from the same
        // moment. The press itself does not invoke the event.
        firstIsDownTime = lastIsDownTime = Time.Elapsed;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;
    /// <summary>
    /// Leaving the button ends the hold, and coming back does not resume it without a new press.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    protected override void Update()
    {
        if (!isDown) return;
        float now = Time.Elapsed;
        // With a delay of 0.5 and an interval of 0.1, a press at 10.0 first fires on the first
        // frame after 10.5, then on the first frame more than 0.1 after each firing. A long frame
        // fires once and does not catch up, because the last time is set to now.
        if (now - firstIsDownTime > delay && now - lastIsDownTime > interval)
        {
            Pressing();
            lastIsDownTime = now;
        }
    }

    protected override void OnDisable()
    {
        // Without this, a button disabled while held would go on repeating when enabled again.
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
        // The loop runs over a copy because a handler called below may lead back into PassEvent,
        // which clears and refills the shared list.
        foreach (var hit in _hits.ToArray())
        {
            if (hit.GameObject is not { } go) continue;
            if (!past)
            {
                // Hits up to and including this object are skipped, which also keeps the event
                // from being passed back to it. If this object is not among the hits, nothing is
                // passed on.
                past = go == GameObject;
                continue;
            }
            ExecuteEvents.Execute(go, data, function);
            // The first object below ends the search even when it has no handler for the event.
            if (nextOnly) break;
        }
    }
}

/// <summary>Drags a panel within its parent's rectangle; only a drag that starts on the helper's own object moves it.</summary>
public class UIPanelDragHelper : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? target;
    public Action<Vector2>? onUpdateDrag;

    /// <summary>
    /// During a drag, anchoredPosition and lastPosition keep the panel's and the pointer's starting
    /// points; the others are overwritten at each step.
    /// </summary>
    private Vector2 anchoredPosition, lastPosition, currPosition, tempPosition, temp;
    private RectTransform? parentRectTransform;
    private bool isCanDrag;

    protected override void Start()
    {
        if (target is null || !target) target = Transform as RectTransform;
        parentRectTransform = target?.Parent as RectTransform;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // The object under the pointer must be this one, so a drag that begins on a child and is
        // handled here leaves the panel still.
        isCanDrag = eventData.PointerCurrentRaycast.GameObject == GameObject;
        if (isCanDrag) target?.SetAsLastSibling();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isCanDrag || target is null || parentRectTransform is null) return;
        currPosition = eventData.Position;
        // The pointer is converted to the parent's local space, the space in which the panel's
        // position is changed, so canvas scaling does not distort the movement.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRectTransform, currPosition, eventData.PressEventCamera, out lastPosition);
        anchoredPosition = target.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isCanDrag) UpdateDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isCanDrag) return;
        // Clearing the flag first does not block the last step, since UpdateDrag does not check
        // it; the panel still takes the release position.
        isCanDrag = false;
        UpdateDrag(eventData);
    }

    public void UpdateDrag(PointerEventData eventData)
    {
        if (target is null || parentRectTransform is null) return;
        currPosition = eventData.Position;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRectTransform, currPosition, eventData.PressEventCamera, out tempPosition)) return;
        var r = parentRectTransform.Rect;
        // The pointer is what gets limited to the parent's rectangle, not the panel's edges.
        tempPosition = new Vector2(Math.Clamp(tempPosition.X, r.XMin, r.XMax), Math.Clamp(tempPosition.Y, r.YMin, r.YMax));
        // Measured from the start of the drag, so the rounding below does not add up over many
        // steps. A panel at (100, 50) with the pointer going from (10, 10) to (35.6, 4) moves to
        // (125.6, 44), floored to (125, 44).
        var moved = anchoredPosition + (tempPosition - lastPosition);
        temp = new Vector2(MathF.Floor(moved.X), MathF.Floor(moved.Y));
        target.AnchoredPosition = temp;
        onUpdateDrag?.Invoke(temp);
    }

    public Vector2 CheckScreenPoint(float x, float y) => new(Math.Clamp(x, 0f, Screen.Width), Math.Clamp(y, 0f, Screen.Height));
}

/// <summary>Cross-fades graphics with the toggle on its object, and shows an object while the toggle is on.</summary>
public class ToggleFade : Behaviour
{
    public Graphic?[]? graphics;
    public GameObject? m_object;
    public float fadeTime = 0.1f;

    private Toggle? toggle;
    private bool isOn;

    protected override void OnEnable()
    {
        // OnEnable runs at each activation; the null test makes sure OnFade is added to the toggle
        // only once.
        if (toggle is null)
        {
            toggle = GetComponent<Toggle>();
            toggle?.OnValueChanged.AddListener(OnFade);
        }
        if (m_object is not null && toggle is not null)
        {
            // Removing before adding leaves a single OnObject listener however often the component
            // is enabled, and still picks up an m_object assigned after the first time.
            toggle.OnValueChanged.RemoveListener(OnObject);
            toggle.OnValueChanged.AddListener(OnObject);
            // The toggle reports only changes, so its present state is applied by hand.
            OnObject(toggle.IsOn);
        }
        AlphaReset();
    }

    public void ActiveObject(bool isOn) => OnObject(isOn);

    private void OnObject(bool on)
    {
        if (m_object is not null && m_object) m_object.SetActive(on);
    }

    public void AlphaReset()
    {
        // Recording the state together with the instant fade lets OnFade ignore a later report of
        // the same value.
        isOn = toggle is not null && toggle.IsOn;
        Fade(isOn, 0f);
    }

    public void FadeStart(bool fadeIn) => Fade(fadeIn, fadeTime);

    private void OnFade(bool on)
    {
        if (on == isOn) return;
        Fade(on, fadeTime);
        isOn = on;
    }

    private void Fade(bool on, float time)
    {
        foreach (var g in graphics ?? [])
            if (g is not null && g) g.CrossFadeAlpha(on ? 1f : 0f, time, true);
    }
}

/// <summary>Puts the caret after the last character one frame after its input field is selected.</summary>
public class InputFieldMoveEnd : Behaviour, ISelectHandler
{
    private InputField? mInputField;

    protected override void Start() => mInputField = GetComponent<InputField>();

    public void OnSelect(BaseEventData eventData) => StartRoutine(MoveTextEnd());

    public System.Collections.IEnumerator MoveTextEnd()
    {
        // The one-frame wait lets the field finish its own handling of the selection, which could
        // otherwise move the caret again. The field may be gone by then, hence the test that
        // follows.
        yield return null;
        if (mInputField is not null && mInputField) mInputField.CaretPosition = mInputField.text.Length;
    }
}

/// <summary>Copies an input field's text into a rich text every third frame.</summary>
public class InputFieldOp : Behaviour
{
    public InputField? InputField;
    public Text? RichText;

    protected override void Update()
    {
        // Copying on frame numbers divisible by 3 means an edit can take up to three frames to
        // appear.
        if (Time.FrameCount % 3 != 0 || InputField is null || !InputField || RichText is null || !RichText) return;
        RichText.text = InputField.text;
    }
}

/// <summary>Turns its target about the vertical axis as the pointer is dragged across it.</summary>
public class DragSpin : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? target;
    public float speed = 1f;
    public Action? beginDragFunc;
    public Action<Vector2>? endDragFunc;

    private Transform? mTrans;
    private Vector2 beginPos, endPos;

    protected override void Start() => mTrans = Transform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginPos = eventData.Position;
        beginDragFunc?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Without a live target the component turns its own object; the last fallback covers a
        // drag that arrives before Start.
        var t = target is not null && target ? target : mTrans ?? Transform;
        // Multiplying from the left turns about the parent's vertical axis, so any tilt of the
        // target is kept. A move of 20 to the right at speed 1 turns it by -10 degrees.
        t.LocalRotation = Quaternion.Euler(0f, eventData.Delta.X * -0.5f * speed, 0f) * t.LocalRotation;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        endPos = eventData.Position;
        // The callback receives the whole displacement from drag begin to release, not the last
        // step.
        endDragFunc?.Invoke(endPos - beginPos);
    }

    /// <summary>Turns the target to the Euler angles over time seconds the shortest way (added to its own with isRelative).</summary>
    public void TargetRotateTween(float euler_x, float euler_y, float euler_z, float time, bool isRelative)
    {
        if (target is null || !target) return;
        Engine.Tweening.Tweens.LocalRotate(target, new Vector3(euler_x, euler_y, euler_z), time, isRelative);
    }
}
