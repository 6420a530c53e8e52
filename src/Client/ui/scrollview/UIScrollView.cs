/*
 * Keeps a content rect, a slider and the step buttons in agreement about one vertical offset.
 * HandleContent measures the content against the cached viewport size, derives the scroll range
 * and adjusts the slider before placing the content. Moves then come in through SetPosition,
 * through the slider's callback, or from outside, which Update notices by comparing positions each
 * frame. Each path records the position it handled, so onValueChanged is raised once per move.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A vertical scroll view of its own: the content is moved inside the viewport between 0 (top at the
/// top) and the content's excess height, by a slider that can hide itself and size its handle to the
/// visible share, by step buttons, or by the scripts. Main thread only.
/// </summary>
public class UIScrollView : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// With pivot and both anchors at the top left, a growing anchored Y moves the content up, so Y
    /// itself is the scroll offset. HandleContent forces this layout on the content.
    /// </summary>
    public static Vector2 Pivot = new(0f, 1f);
    public static Vector2 AnchorMin = new(0f, 1f);
    public static Vector2 AnchorMax = new(0f, 1f);

    public RectTransform? content;
    public RectTransform? viewport;
    public int scrollStep = 16;
    public Slider? slider;
    public RectTransform? slideArea;
    public RectTransform? slideHandle;
    public Button? upBtn;
    public Button? downBtn;
    public bool isScrollWheel = true;
    public bool isAutoHideScrollBar;
    public bool isAutoExpandScrollBar;
    public int slideHandleMinHeight = 13;
    public Action? onValueChanged;
#pragma warning disable CS0169 // template data
    private float mAxis;
#pragma warning restore CS0169
    private bool mIsMouseOver;
    private Vector2 mContentSizeDelta;
    private Vector2 mViewSizeDelta;
    /// <summary>
    /// The largest allowed offset, content height minus viewport height: 500 in a viewport of 200
    /// gives 300. It is 0 when the content fits.
    /// </summary>
    private float mScrollValue;
    /// <summary>
    /// The last position already reported; Update treats a difference from it as a move made
    /// elsewhere.
    /// </summary>
    private Vector2 mLastContentPosition;
    private Vector2 mTempPosition;
    /// <summary>
    /// The delegates are kept in fields so that Reset removes the same instances it adds, and
    /// repeated calls do not stack up listeners.
    /// </summary>
    private readonly Action _up, _down;
    private readonly Action<float> _slid;

    public UIScrollView()
    {
        _up = OnUpBtnClick;
        _down = OnDownBtnClick;
        _slid = OnSliderValueChanged;
    }

    public bool IsMouseOver => mIsMouseOver;

    protected override void Awake()
    {
        Reset();
        if (content is null) Log.Error(">> UIScrollView > Content is Null.");
        if (viewport is null) Log.Error(">> UIScrollView > Viewport is Null.");
        // The viewport goes first, because the scroll range is computed from its cached size.
        UpdateViewport();
        UpdateContent();
    }

    /// <summary>Attaches the step buttons and the slider exactly once each.</summary>
    public void Reset()
    {
        if (upBtn is not null) { upBtn.OnClick.RemoveListener(_up); upBtn.OnClick.AddListener(_up); }
        if (downBtn is not null) { downBtn.OnClick.RemoveListener(_down); downBtn.OnClick.AddListener(_down); }
        if (slider is not null) { slider.OnValueChanged.RemoveListener(_slid); slider.OnValueChanged.AddListener(_slid); }
    }

    public void UpdateViewport()
    {
        // Update watches the content's height but not the viewport's, so after a viewport resize
        // call this and then UpdateContent.
        if (viewport is not null) mViewSizeDelta = viewport.Rect.Size;
    }

    public void UpdateContent()
    {
        if (content is not null) HandleContent();
    }

    private void HandleContent()
    {
        var c = content!;
        Vector2 position;
        // Under another pivot or anchor the old position means something else, so the content
        // starts again at the top left; otherwise its scroll position is kept.
        if (c.Pivot != Pivot || c.AnchorMin != AnchorMin || c.AnchorMax != AnchorMax)
        {
            (c.Pivot, c.AnchorMin, c.AnchorMax) = (Pivot, AnchorMin, AnchorMax);
            position = Vector2.Zero;
        }
        else position = c.AnchoredPosition;
        mTempPosition = position;
        c.AnchoredPosition = position;
        mContentSizeDelta = c.Rect.Size;
        mScrollValue = mContentSizeDelta.Y - mViewSizeDelta.Y;
        // An excess of less than one unit counts as fitting, so content of 200.6 in a viewport of
        // 200 does not scroll.
        if (mScrollValue < 1f)
        {
            mScrollValue = 0f;
            HideSlider();
        }
        else ShowSlider();
        CheckSliderExpand();
        // The maximum is set before the value, so that the slider can take an offset in the new
        // range.
        UpdateSlider();
        // Brings the kept position into the new range: after the content shrinks from 500 to 300
        // in a viewport of 200, an offset of 250 becomes 100. Should the slider report a move
        // while its maximum changes, mTempPosition already holds that newer position.
        SetPosition(mTempPosition.X, mTempPosition.Y);
    }

    protected override void Update()
    {
        if (content is null) return;
        if (content.Rect.Height != mContentSizeDelta.Y) HandleContent();
        var p = content.AnchoredPosition;
        if (p != mLastContentPosition)
        {
            mLastContentPosition = p;
            // Only the slider's value is clamped; the content stays where the outside move put it.
            SetSliderValue(Mathf.Clamp(p.Y, 0f, mScrollValue));
            HandleValueChanged();
        }
    }

    protected override void OnDisable() => mIsMouseOver = false;

    public void SetPosition(float x, float y)
    {
        if (content is null) return;
        y = Mathf.Clamp(y, 0f, mScrollValue);
        var target = new Vector2(x, y);
        // A target equal to the current position raises no callback. X is not clamped, so callers
        // pass the current X to scroll vertically.
        if (content.AnchoredPosition == target) return;
        content.AnchoredPosition = target;
        // Recorded before the callback, so the next Update does not report the same move again.
        mLastContentPosition = target;
        SetSliderValue(y);
        HandleValueChanged();
    }

    public void SetY(float y)
    {
        if (content is null) return;
        float clamped = Mathf.Clamp(y, 0f, mScrollValue);
        if (content.AnchoredPosition.Y == clamped) return;
        SetPosition(content.AnchoredPosition.X, y);
    }

    public void ScrollUp()
    {
        if (content is null) return;
        var p = content.AnchoredPosition;
        SetPosition(p.X, p.Y - scrollStep);
    }

    public void ScrollDown()
    {
        if (content is null) return;
        var p = content.AnchoredPosition;
        SetPosition(p.X, p.Y + scrollStep);
    }

    private void OnUpBtnClick() => ScrollUp();

    private void OnDownBtnClick() => ScrollDown();

    // The slider reports its own moves here; the view's own updates of it do not come back.
    private void SetSliderValue(float value) => slider?.SetValueWithoutNotify(value);

    private void HandleValueChanged() => onValueChanged?.Invoke();

    private void OnSliderValueChanged(float value)
    {
        if (content is null) return;
        UpdatePositionBySlider(value);
    }

    private void UpdatePositionBySlider(float value)
    {
        var p = new Vector2(content!.AnchoredPosition.X, value);
        // The slider's value is already the offset, because its maximum is the scroll range. The
        // slider is not written back, as it is the source of the move.
        content.AnchoredPosition = p;
        mTempPosition = p;
        mLastContentPosition = p;
        HandleValueChanged();
    }

    private void HideSlider()
    {
        if (isAutoHideScrollBar && slider is not null && slider.GameObject.ActiveSelf) slider.GameObject.SetActive(false);
    }

    private void ShowSlider()
    {
        // Runs whatever isAutoHideScrollBar says, so a slider switched off elsewhere reappears the
        // next time scrollable content is measured.
        if (slider is not null && !slider.GameObject.ActiveSelf) slider.GameObject.SetActive(true);
    }

    private void CheckSliderExpand()
    {
        if (!isAutoExpandScrollBar || slideArea is null || slideHandle is null) return;
        float parentHeight = slideArea.Parent is RectTransform parent ? parent.Rect.Height : 0f;
        // The visible share of the content: viewport 200 over content 500 gives 0.4, and in a
        // parent 200 high the handle becomes 80. Content that fits gives 1, which also avoids
        // dividing by zero.
        float share = mScrollValue <= 0f || mContentSizeDelta.Y <= 0f ? 1f : Mathf.Clamp01(mViewSizeDelta.Y / mContentSizeDelta.Y);
        float h = MathF.Floor(MathF.Max(share * parentHeight, slideHandleMinHeight));
        // Half the handle's height is taken off at both ends, 40 and -40 for a handle of 80, to
        // leave room for the handle at the ends of its travel.
        slideArea.OffsetMin = new Vector2(slideArea.OffsetMin.X, h * 0.5f);
        slideArea.OffsetMax = new Vector2(slideArea.OffsetMax.X, -h * 0.5f);
        slideHandle.SizeDelta = new Vector2(slideHandle.SizeDelta.X, h);
    }

    private void UpdateSlider()
    {
        if (slider is not null) slider.MaxValue = mScrollValue;
    }

    public void OnPointerEnter(PointerEventData eventData) => mIsMouseOver = true;

    public void OnPointerExit(PointerEventData eventData) => mIsMouseOver = false;
}
