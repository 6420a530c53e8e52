/*
 * Turns drags, clicks and the show-all command into a target for one row value, and moves the
 * cards towards it. Start gives each card its offset and lays out the row;
 * SetHorizontalTargetItemIndex and OnDragEnhanceViewEnd pick a card and use StepsTo to set
 * curHorizontalValue, the target. FixedUpdate then advances originHorizontalValue, the present
 * value, and UpdateEnhanceScrollView passes it to the cards, whose reveals may pause the row or
 * end show-all. On arrival, mEndSetCenterItem starts a second, finer glide through SetCenterItem.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The card carousel: one horizontal value places the row of cards on a curved track, where three
/// curves give each card's position, scale and depth. Drags and clicks set a target value; the row
/// glides there one physics step at a time, a share of the remaining distance per step, then snaps to
/// the nearest card. Show-all moves the row steadily so every card crosses the reveal point. Main
/// thread only; the last carousel created is the one cards and drag relays reach.
/// </summary>
public class EnhanceScrollView : Behaviour
{
    public delegate void OnESItemClick(int index, bool isCenter);
    public delegate void OnESItemAllShow();
    public delegate void OnESItemShow(int index);
    public delegate void OnESItemPreEffectShow(int index);
    public delegate void OnESItemXuLiEffectShow(int index);
    public delegate void OnAllShowEnd();

    public enum InputSystemType { WorldInput = 0, UIInput = 1 }

    public static EnhanceScrollView? instance;

    public OnESItemClick? onItemClick;
    public OnESItemAllShow? onItemAllShow;
    public OnESItemShow? onItemShow;
    public OnESItemPreEffectShow? onItemPreEffectShow;
    public OnESItemXuLiEffectShow? onESItemXuLiEffectShow;
    public OnAllShowEnd? onAllShowEnd;
    public InputSystemType inputType = InputSystemType.WorldInput;
    public AnimationCurve scaleCurve = new();
    public AnimationCurve positionCurve = new();
    public AnimationCurve depthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public int startCenterIndex;
    public float cellWidth = 10f;
    public float totalHorizontalWidth = 1000f;
    public float yFixedPositionValue = 46f;
    public int mCenterIndex;
    public bool enableLerpTween = true;
    public EnhanceItem? curCenterItem;
    public EnhanceItem? preCenterItem;
    /// <summary>
    /// Row value between neighbouring cards, 1/n to four decimals, set in Start: 0.2 for five
    /// cards, 0.3333 for three.
    /// </summary>
    public float dFactor = 0.2f;
    public float originHorizontalValue = 0.1f;
    public float curHorizontalValue = 0.5f;
    public float lerpEndValue = 0.2f;
    public int depthFactor = 5;
    public float mYOffset;
    public float mCenterOffset;
    public bool mXuLiItgemShow;
    public bool mCanDrag = true;
    public GameObject? mBtnShowAll;
    public bool mIsShowAll;
    public Vector2 toTargetStartPos;
    /// <summary>
    /// Asks the next arrival to settle on the nearest card.
    /// </summary>
    public bool mEndSetCenterItem;
    public int EaseOutStrength = 2;
    public float moveSpeed = 0.005f;
    public float mItemRotateXPos;
    public float moveValue;
    public bool ISLeftMove = true;
    public bool mISToMove;
    public float showAllMoveSpeed = 0.008f;
    public List<EnhanceItem> listEnhanceItems = [];
    public List<EnhanceItem> listSortedItems = [];
    public float originHOffsetValue;
    public float mCurLerpValue = 0.96f;
    /// <summary>
    /// Divisor of the remaining distance: 15 moves the row a fifteenth of the way per step, and
    /// smaller values are faster.
    /// </summary>
    public float mDivNum = 15f;
    public float mDivNumOffSet = 0.1f;
    public float mDivNumMax = 15f;
    public float mStopDis = 0.01f;
    public bool mIsLeft = true;

    public static EnhanceScrollView? GetInstance => instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        int n = listEnhanceItems.Count;
        if (n == 0) return;
        dFactor = MathF.Round(10000f / n) / 10000f;
        mCenterIndex = n % 2 == 1 ? n / 2 : n / 2 - 1;
        for (int k = 0; k < n; k++)
        {
            // Counts from the last card down, so offsets rise with the index: with five cards,
            // index 4 gets 0.4, index 2 gets 0 and index 0 gets -0.4.
            int i = n - 1 - k;
            var item = listEnhanceItems[i];
            item.IsLastOne = k == 0;
            item.CurveOffSetIndex = i;
            item.CenterOffSet = dFactor * (mCenterIndex - k);
            item.SetSelectState(false);
            if (inputType == InputSystemType.UIInput) item.GetComponent<UDragEnhanceView>()?.SetScrollView(this);
        }
        if (startCenterIndex < 0 || startCenterIndex >= n) startCenterIndex = mCenterIndex;
        // A separate list, since sorting listEnhanceItems itself would break the match between
        // index and CurveOffSetIndex.
        listSortedItems = [.. listEnhanceItems];
        totalHorizontalWidth = cellWidth * n;
        curCenterItem = listEnhanceItems[startCenterIndex];
        // Chosen so that row value plus offset is 0.5, the middle of the track: an offset of 0.4
        // needs a row value of 0.1.
        float target = 0.5f - curCenterItem.CenterOffSet;
        curHorizontalValue = mCurLerpValue = target;
        LerpTweenToTarget(0f, target, false);
    }

    private EnhanceItem? Card(int index) => index >= 0 && index < listEnhanceItems.Count ? listEnhanceItems[index] : null;

    private float Mid => positionCurve.Evaluate(0.5f) * totalHorizontalWidth;

    // ---- layout

    private void Place(EnhanceItem item, float value)
    {
        float t = value + item.CenterOffSet;
        float x = positionCurve.Evaluate(t) * totalHorizontalWidth;
        item.UpdateScrollViewItems(x, depthCurve.Evaluate(t), depthFactor, listEnhanceItems.Count, yFixedPositionValue, scaleCurve.Evaluate(t), mYOffset, mCenterOffset);
    }

    /// <summary>The layout pass: every card placed at the row's value, with the reveal checks.</summary>
    public void UpdateEnhanceScrollView(float fValue)
    {
        foreach (var item in listEnhanceItems)
        {
            float t = fValue + item.CenterOffSet;
            Place(item, fValue);
            item.SetCurveTimeValue(t, mItemRotateXPos);
            item.SetLerpValue(fValue);
            // Fires once per card. The mark is set only when a handler is attached, so one
            // attached later can still hear of the card at the next pass.
            if (!item.PreEffectIsShow && t < 0.52f && t < mItemRotateXPos && onItemPreEffectShow is not null)
            {
                item.PreEffectIsShow = true;
                onItemPreEffectShow(item.CurveOffSetIndex);
            }
        }
    }

    public void ResetItemCurveTime(float fValue) => UpdateEnhanceScrollView(fValue);

    public void ResetItemPosition()
    {
        if (enableLerpTween) return;
        float value = mIsShowAll ? mCurLerpValue : curHorizontalValue;
        foreach (var item in listEnhanceItems) Place(item, value);
    }

    /// <summary>
    /// Puts one card back at the row's last glide value; the selection and the glide target stay as
    /// they are.
    /// </summary>
    public void SetSelectItemByIndex(int tarIndex)
    {
        var item = Card(tarIndex);
        Log.Info("SetSelectItemByIndex " + tarIndex + " " + mCurLerpValue);
        if (item is not null) Place(item, mCurLerpValue);
    }

    public void ResetEnhanceItem()
    {
        foreach (var item in listSortedItems) item.ResetItem();
    }

    // ---- gliding

    protected override void FixedUpdate()
    {
        // A charge-up holds the row where it is; the glide resumes from there once
        // SetXuLiItemShow(false) is called.
        if (!enableLerpTween || mXuLiItgemShow) return;
        if (mIsShowAll) TweenViewAll();
        else TweenViewToTarget();
    }

    private void TweenViewToTarget()
    {
        // From 0.1 towards 0.5 with mDivNum 15 the step is 0.4 / 15, about 0.027. Steps shrink as
        // the target nears, so the glide ends by mStopDis; overshoot needs a divisor below 1.
        float step = MathF.Abs(curHorizontalValue - originHorizontalValue) / mDivNum;
        mDivNum = MathF.Min(mDivNum + mDivNumOffSet, mDivNumMax);
        float value = originHorizontalValue;
        bool up = curHorizontalValue > value;
        value += up ? step : -step;
        bool overshoot = up ? value > curHorizontalValue : value < curHorizontalValue;
        mCurLerpValue = originHorizontalValue = value;
        UpdateEnhanceScrollView(value);
        if (MathF.Abs(curHorizontalValue - value) < mStopDis || overshoot)
        {
            enableLerpTween = false;
            OnTweenOver();
            if (mEndSetCenterItem)
            {
                // Cleared first because SetCenterItem starts gliding again, and its arrival would
                // otherwise settle once more, without end.
                mEndSetCenterItem = false;
                SetCenterItem();
            }
        }
    }

    private void TweenViewAll()
    {
        Log.Info(" TweenViewAll " + mCurLerpValue);
        originHOffsetValue = showAllMoveSpeed;
        float value = originHorizontalValue - showAllMoveSpeed;
        mCurLerpValue = originHorizontalValue = value;
        UpdateEnhanceScrollView(value);
        if (curHorizontalValue <= value) return;
        enableLerpTween = false;
        OnTweenOver();
        mIsShowAll = false;
        HideAllShowBtn();
        mEndSetCenterItem = false;
        // Both flags must be down by now: ResetItemPosition returns while gliding and would use
        // mCurLerpValue during show-all. With five cards, 0.04 leaves the last one at 0.44 on the
        // track.
        curHorizontalValue = 0.04f;
        ResetItemPosition();
        if (listEnhanceItems.Count == 0) return;
        var last = listEnhanceItems[^1];
        foreach (var item in listEnhanceItems) item.SetSelectState(item == last);
    }

    private void OnTweenOver()
    {
        // Deselect before select, as both fields can hold the same card after StopTween, and that
        // card must end up selected.
        preCenterItem?.SetSelectState(false);
        curCenterItem?.SetSelectState(true);
    }

    public void SetCenterItem()
    {
        StopTween();
        float v = curHorizontalValue;
        float a = v < 0f ? -0.5f : 0.5f;
        float whole = MathF.Truncate(v);
        EnhanceItem? best = null;
        float bestDistance = float.MaxValue;
        foreach (var item in listEnhanceItems)
        {
            // Compares the fractional part of the row value with the value that centres each card.
            // For 0.33 and five cards, index 3 (offset 0.2) needs 0.3 and is nearest at 0.03; the
            // new target is 0.5 - 0.2 + 0 = 0.3.
            float d = MathF.Abs(MathF.Abs(v - whole) - MathF.Abs(a - item.CenterOffSet));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = item;
            }
        }
        if (best is null) return;
        originHorizontalValue = v;
        preCenterItem = curCenterItem;
        curCenterItem = best;
        originHOffsetValue = 0f;
        curHorizontalValue = a - best.CenterOffSet + whole;
        mDivNum = 15f;
        mDivNumOffSet = 0f;
        mStopDis = 0.001f;
        enableLerpTween = true;
        foreach (var item in listEnhanceItems) item.SetSelectState(item == curCenterItem);
    }

    /// <summary>
    /// Makes the present position the target, then takes the card nearest the middle as centre, the
    /// lower index on a tie. Selection marks are refreshed before that choice, so they still show
    /// the old centre.
    /// </summary>
    public void StopTween()
    {
        enableLerpTween = false;
        curHorizontalValue = mCurLerpValue;
        OnTweenOver();
        float mid = Mid;
        EnhanceItem? nearest = null;
        float best = float.MaxValue;
        foreach (var item in listEnhanceItems)
        {
            float d = MathF.Abs(item.Transform.LocalPosition.X - mid);
            if (d < best)
            {
                best = d;
                nearest = item;
            }
        }
        if (nearest is not null)
        {
            preCenterItem = curCenterItem;
            curCenterItem = nearest;
        }
        originHorizontalValue = curHorizontalValue;
    }

    public void SortEnhanceItem()
    {
        listSortedItems.Sort((a, b) => a.Transform.LocalPosition.X.CompareTo(b.Transform.LocalPosition.X));
        for (int i = 0; i < listSortedItems.Count; i++) listSortedItems[i].RealIndex = i;
    }

    public int GetMoveCurveFactorCount(EnhanceItem preCenterItem, EnhanceItem newCenterItem)
    {
        SortEnhanceItem();
        return Math.Abs(Math.Abs(preCenterItem.CurveOffSetIndex) - Math.Abs(newCenterItem.CurveOffSetIndex));
    }

    // The value change that brings a card k steps away to the centre, by which side of the middle it lies on.
    private float StepsTo(EnhanceItem card) =>
        (card.Transform.LocalPosition.X > Mid ? -dFactor : dFactor) * GetMoveCurveFactorCount(curCenterItem!, card);

    public void SetHorizontalTargetItemIndex(EnhanceItem selectItem)
    {
        if (selectItem == curCenterItem || curCenterItem is null) return;
        // Worked out before curCenterItem changes, since StepsTo measures from the old centre.
        // With five cards, going from index 2 to index 4 on the right gives -0.2 * 2 = -0.4.
        float change = StepsTo(selectItem);
        mEndSetCenterItem = true;
        enableLerpTween = true;
        originHorizontalValue = curHorizontalValue;
        preCenterItem = curCenterItem;
        curCenterItem = selectItem;
        curHorizontalValue += change;
    }

    public void ShowAll()
    {
        // Refused during a glide, with dragging off or without cards. From 0.5 to 0.1 at 0.008 a
        // step, the walk takes about 50 steps.
        if (enableLerpTween || !mCanDrag || listEnhanceItems.Count == 0) return;
        mIsShowAll = true;
        SetHorizontalTargetItemIndex(listEnhanceItems[^1]);
    }

    public void LerpTweenToTarget(float originValue, float targetValue, bool needTween)
    {
        if (needTween)
        {
            FirstOneLerpToCenter(originValue, targetValue);
            return;
        }
        SortEnhanceItem();
        originHorizontalValue = targetValue;
        UpdateEnhanceScrollView(targetValue);
        OnTweenOver();
        enableLerpTween = false;
    }

    public void FirstOneLerpToCenter(float originValue, float targetValue)
    {
        originHorizontalValue = originValue;
        curHorizontalValue = targetValue;
        enableLerpTween = true;
    }

    public void DisableLerpTween() => enableLerpTween = false;

    public void MoveOverSetData()
    {
        enableLerpTween = false;
        OnTweenOver();
    }

    public void InitPowerValue() => originHOffsetValue = 0f;

    public float EaseOut_Pow2(float percent) => 1f - (1f - percent) * (1f - percent);

    public float EaseOut_Pow3(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    /// <summary>
    /// Power divided by ten: 2 and 3 give 0.8. Both conversions name the invariant culture, or a
    /// decimal comma would spoil the parse.
    /// </summary>
    public float GetPow(float val, int stren) => float.Parse((MathF.Pow(val, stren) / 10f).ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    // ---- drag

    public void OnDragEnhanceViewBegin(Vector2 pos, bool doTween)
    {
        if (mIsShowAll || !mCanDrag) return;
        enableLerpTween = false;
        // Needed so that the drag is measured from where the row stands and from the card nearest
        // the middle, even in mid-glide.
        StopTween();
        moveValue = 0f;
        toTargetStartPos = pos;
    }

    public void OnDragEnhanceViewMove(Vector2 delta, Vector2 pos)
    {
        // Raised ahead of the checks; while it is up, MyUIEnhanceItem ignores clicks.
        mISToMove = true;
        if (mIsShowAll || !mCanDrag) return;
        // Direction comes from the side of the start point, while distance adds up horizontal
        // travel both ways: 20 units at 0.005 add 0.1, half a card when there are five. The row
        // itself stays still until release.
        if (pos.X > toTargetStartPos.X)
        {
            ISLeftMove = false;
            moveValue += MathF.Abs(delta.X) * moveSpeed;
        }
        else if (pos.X < toTargetStartPos.X)
        {
            moveValue += MathF.Abs(delta.X) * moveSpeed;
            ISLeftMove = true;
        }
    }

    public void OnDragEnhanceViewEnd()
    {
        if (mIsShowAll || !mCanDrag || curCenterItem is null) return;
        var target = GetEnhanceItemByMoveValue(moveValue, ISLeftMove);
        if (target is null) return;
        float change = StepsTo(target);
        mDivNum = 15f;
        originHOffsetValue = 0f;
        preCenterItem = curCenterItem;
        curCenterItem = target;
        mEndSetCenterItem = true;
        mStopDis = 0.001f;
        enableLerpTween = true;
        originHorizontalValue = curHorizontalValue;
        curHorizontalValue += change;
        mISToMove = false;
    }

    public void StopDrag(EnhanceItem enh)
    {
        // Card 0 is ignored; for a later card the row settles as on release, using the travel so
        // far.
        if (enh.CurveOffSetIndex <= 0) return;
        enableLerpTween = false;
        OnTweenOver();
        OnDragEnhanceViewEnd();
    }

    /// <summary>
    /// An unrevealed card of quality above 4 that has not reached the middle; a long drag to the
    /// left halts at it instead of passing.
    /// </summary>
    private bool IsStopCard(EnhanceItem item) => item.FTimeValue > 0.5f && item.Quality > 4 && !item.IsShow;

    public EnhanceItem? GetEnhanceItemByMoveValue(float moveValue, bool moveLeft)
    {
        int n = listEnhanceItems.Count;
        if (n == 0 || curCenterItem is null) return null;
        int c = curCenterItem.CurveOffSetIndex;
        // Less than one card's travel still moves to the neighbour, held at either end of the
        // list.
        if (moveValue > 0f && moveValue < dFactor)
            return listEnhanceItems[moveLeft ? Math.Min(c + 1, n - 1) : Math.Max(c - 1, 0)];
        float centreX = curCenterItem.Transform.LocalPosition.X;
        for (int i = 0; i < n; i++)
        {
            SortEnhanceItem();
            var item = listEnhanceItems[i];
            int a = Math.Abs(i - c);
            float x = item.Transform.LocalPosition.X;
            // Leftward travel rounds up: from index 1 with 0.2 per card, 0.5 passes 0.2 and 0.4
            // and picks index 4 at 0.6.
            if (moveLeft && x > centreX && (moveValue <= dFactor * a || IsStopCard(item))) return item;
            // Rightward travel rounds down: from index 4, 0.5 fails 0.8 and 0.6 and picks index 2
            // at 0.4.
            if (!moveLeft && x < centreX && moveValue >= dFactor * a) return item;
        }
        return moveLeft ? listEnhanceItems[n - 1] : listEnhanceItems[0];
    }

    public float getNextStopCardValue()
    {
        // Gives the row value that would centre the first stop card in list order, or 0 if there
        // is none.
        foreach (var item in listEnhanceItems)
            if (IsStopCard(item) && curCenterItem is not null) return curHorizontalValue + StepsTo(item);
        return 0f;
    }

    public EnhanceItem? GetEnhanceItemByQuality(float fTimeValue)
    {
        foreach (var item in listEnhanceItems)
            if (item.FTimeValue > 0.5f && item.FTimeValue < fTimeValue && item.Quality > 4 && !item.IsShow) return item;
        return null;
    }

    // ---- small switches

    public void SetItemRotationTime(int curveOffSetIndex, float effVal, float fVal) => Card(curveOffSetIndex)?.SetItemRotationTime(effVal, fVal);
    public void SetItemQuality(int curveOffSetIndex, int quality) => Card(curveOffSetIndex)?.SetItemQuality(quality);
    public void SetItemXuLiTime(int curveOffSetIndex, float fVal) => Card(curveOffSetIndex)?.SetItemXuLiTime(fVal);
    public void SetItemRotateXPos(float fValue) => mItemRotateXPos = fValue;
    public void SetCanDrag(bool bValue) => mCanDrag = bValue;
    public bool GetIsCanDrag() => mCanDrag;
    public void SetXuLiItemShow(bool bValue) => mXuLiItgemShow = bValue;
    public void SetShowAll(bool bValue) => mIsShowAll = bValue;
    public bool GetIsShowAll() => mIsShowAll;
    /// <summary>
    /// The last card calls this as it is revealed, in the middle of a show-all step; the remaining
    /// distance is then covered by TweenViewToTarget.
    /// </summary>
    public void LastOneShow() => mIsShowAll = false;
    public void HideAllShowBtn() => mBtnShowAll?.SetActive(false);
    public bool GetIsMove() => mISToMove;
    public bool IsInLerp() => enableLerpTween;
    public void EnableDrag(bool isEnabled) { }
    public void OnBtnRightClick() { }
    public void OnBtnLeftClick() { }
}
