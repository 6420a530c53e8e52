using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Scrolls the loop list on the same object by itself: one synthetic wheel event fed into the list
/// every frame, so the list's own wheel handling, clamping and growth do the work. Runs to the end,
/// to the top, or by a distance at a speed. Main thread only.
/// </summary>
public class LoopScrollRectAnimation : Behaviour
{
    public enum E_UpdateModel { fixedVelocity = 0, fixedDuration = 1, loop = 2 }

    public bool scrollToEnd;
    public bool scrollToTop;
    public bool end = true;
    public Vector2 scrollOffset;
    public float scrollSpeed;
    public AnimationCurve m_curve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public float m_duration = 1f;
    public float m_velocity = 8f;
    public E_UpdateModel m_updateModel = E_UpdateModel.fixedVelocity;
    public LoopScrollRect? m_loopScrollRect;
    public PointerEventData? m_pointerEventData;
    public bool m_playing;

    protected override void Start() => Init();

    public void Init()
    {
        if (m_loopScrollRect is null) m_loopScrollRect = GetComponent<LoopScrollRect>();
        m_pointerEventData ??= new PointerEventData(EventSystem.Current);
    }

    public void ScrollToEnd()
    {
        end = false;
        scrollToEnd = true;
        scrollToTop = false;
        Begin(new Vector2(-m_velocity, -m_velocity));
    }

    public void ScrollToTop()
    {
        end = false;
        scrollToEnd = false;
        scrollToTop = true;
        Begin(new Vector2(m_velocity, m_velocity));
    }

    public void ScrollOffSet(Vector2 v, float speed)
    {
        end = false;
        scrollToEnd = scrollToTop = false;
        scrollOffset = v;
        scrollSpeed = speed;
        float step = speed * Time.UnscaledDeltaTime;
        Begin(new Vector2(step, step));
    }

    private void Begin(Vector2 delta)
    {
        Init();
        if (m_updateModel != E_UpdateModel.fixedVelocity && m_updateModel != E_UpdateModel.loop) return;
        m_pointerEventData!.ScrollDelta = delta;
        m_playing = true;
    }

    public void StopPlaying() => m_playing = false;

    protected override void Update()
    {
        if (!m_playing || m_loopScrollRect is null || m_pointerEventData is null) return;
        var list = m_loopScrollRect;
        if (scrollToEnd)
        {
            if (list.IsScrollToEnd(m_pointerEventData)) end = true;
            else list.OnScroll(m_pointerEventData);
        }
        else if (scrollToTop)
        {
            if (list.IsScrollToEndOrTop(m_pointerEventData, true)) end = true;
            else list.OnScroll(m_pointerEventData);
        }
        else
        {
            float? left = list.vertical ? scrollOffset.Y : list.horizontal ? scrollOffset.X : null;
            if (left is float remaining)
            {
                // The distance is spent by the wheel steps actually fed in, whatever the frame time
                // does during the run; the last step is cut to what is left.
                var delta = m_pointerEventData.ScrollDelta;
                float step = MathF.Abs(delta.Y);
                if (remaining > 0f && step > 0f)
                {
                    float take = MathF.Min(remaining, step);
                    remaining -= take;
                    if (list.vertical) scrollOffset.Y = remaining; else scrollOffset.X = remaining;
                    if (take < step) m_pointerEventData.ScrollDelta = delta * (take / step);
                    list.OnScroll(m_pointerEventData);
                    m_pointerEventData.ScrollDelta = delta;
                }
                else end = true;
            }
        }
        if (end) m_playing = false;
    }
}
