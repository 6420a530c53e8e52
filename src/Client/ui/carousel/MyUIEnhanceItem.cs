/*
 * Runs one card's reveal from two sides. The carousel's layout pass calls SetCurveTimeValue, which
 * on the first crossing arms a timer; the card's own FixedUpdate then moves through the flags
 * mDoShowXuLi, mDoEffect and mDoRotation, each stage setting up the next. During a charge-up the
 * card may hold the carousel's row and dragging, and gives both back when the rotation time is
 * over. Clicks go the other way and ask the carousel to centre this card.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The card of the UI templates: a button with a raw image. Passing the reveal point starts an
/// optional charge-up, then the display effect, then one full turn about the vertical axis, stepped
/// per physics step with durations in game time; the carousel hears every stage.
/// </summary>
public class MyUIEnhanceItem : EnhanceItem
{
    public Button? uButton;
    public RawImage? rawImage;
    public float mFrameRotValue = 60f;
    public bool mDoRotation;
    public bool mDoEffect;
    public float mEffectEndTime;
    public float m_EffectTime;
    public float m_RotationTime = 0.5f;
    public float speed = 1f;
    public float m_RotationEndTime;
    public bool m_IsDoRotationEnd;
    public bool mDoShowXuLi;
    public float mXuLiTime;
    public float mXuLiEndTime;

    private static EnhanceScrollView? View => EnhanceScrollView.GetInstance;

    public override void OnStart()
    {
        rawImage = GetComponent<RawImage>();
        uButton = GetComponent<Button>();
        uButton?.OnClick.AddListener(OnClickUIButton);
        // Degrees per physics step: 0.5 gives 180 / 15 = 12, so a full turn takes about 30 steps.
        // The rotation time must not be zero.
        speed = 180f / (m_RotationTime * 30f);
    }

    public void OnClickUIButton()
    {
        var view = View;
        if (view is null) return;
        Log.Info("OnClickUIButton GetIsMove " + (view.GetIsMove() ? "True" : "False"));
        if (view.IsInLerp() || !view.GetIsCanDrag() || view.GetIsMove()) return;
        // Read before the move starts, so the handler learns whether the card was in the centre
        // when clicked; clicking the centre card moves nothing but is still reported.
        bool wasCenter = IsCenter;
        view.SetHorizontalTargetItemIndex(this);
        view.onItemClick?.Invoke(curveOffSetIndex, wasCenter);
    }

    public EnhanceItem? GetEnhanceItemByQuality() => View?.GetEnhanceItemByQuality(fTimeValue);

    public override void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount, float YOffSet, float centerOffset)
    {
        // Cut down to a whole number: depth 0.5 of five cards gives rank 2 and z -200. The y shift
        // adds to a value UpdateScrollViewItems has just reset, so it does not build up over
        // passes.
        int rank = (int)(depthCurveValue * itemCount);
        Transform.SetSiblingIndex(rank);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + depthCurveValue * YOffSet + centerOffset, -100f * rank);
    }

    public override void SetSelectState(bool isCenter) => IsCenter = isCenter;
    public override void SetLerpValue(float fValue) => LerpValue = fValue;
    public override void SetItemQuality(int quality) => Quality = quality;
    public override void SetItemXuLiTime(float fVal) => mXuLiTime = fVal;

    public override void SetItemRotationTime(float effVal, float fValue)
    {
        m_EffectTime = effVal;
        m_RotationTime = fValue;
        speed = 180f / (fValue * 30f);
    }

    public override void SetCurveTimeValue(float fValue, float fXpos)
    {
        // Stored before the early return, as the carousel's stop-card search reads it for cards
        // not yet revealed.
        FTimeValue = fValue;
        if (fXpos < fValue || XuLiEffectIsShow) return;
        XuLiEffectIsShow = true;
        var view = View;
        if (view is not null && view.onESItemXuLiEffectShow is not null && mXuLiTime > 0f)
        {
            // Row and drags stay locked until FixedUpdate releases them after the turn's time.
            view.SetCanDrag(false);
            view.SetXuLiItemShow(true);
            view.onESItemXuLiEffectShow(curveOffSetIndex);
        }
        if (mXuLiTime > 0f)
        {
            mDoShowXuLi = true;
            mDoEffect = false;
            mXuLiEndTime = Time.Elapsed + mXuLiTime;
        }
        else
        {
            mDoShowXuLi = false;
            StartEffect();
        }
        IsShow = true;
        if (IsLastOne && view is not null)
        {
            view.LastOneShow();
            view.HideAllShowBtn();
        }
    }

    private void StartEffect()
    {
        mDoEffect = true;
        View?.onItemShow?.Invoke(curveOffSetIndex);
        mEffectEndTime = Time.Elapsed + m_EffectTime;
    }

    protected override void FixedUpdate()
    {
        float now = Time.Elapsed;
        if (mDoShowXuLi && now > mXuLiEndTime)
        {
            mDoShowXuLi = false;
            StartEffect();
        }
        if (mDoEffect && now > mEffectEndTime)
        {
            mDoEffect = false;
            // Children are addressed by position, so reordering the template changes what is
            // hidden here and shown during the turn; the count check covers templates with fewer
            // children.
            if (Transform.ChildCount > 3) Transform.GetChild(3).GameObject.SetActive(false);
            mDoRotation = true;
            m_IsDoRotationEnd = true;
            m_RotationEndTime = now + m_RotationTime;
        }
        if (mDoRotation && !DoRotationEnd)
        {
            Transform.Rotate(new Vector3(0f, speed, 0f));
            if (Transform.ChildCount > 1 && !Transform.GetChild(1).GameObject.ActiveSelf) Transform.GetChild(1).GameObject.SetActive(true);
            // Past a full turn the quaternion's y changes sign.
            if (Transform.LocalRotation.Y < 0f)
            {
                // Drops the excess of the last step, so the card ends exactly unrotated.
                Transform.LocalRotation = Quaternion.Identity;
                DoRotationEnd = true;
                mDoRotation = false;
                if (IsLastOne) View?.onAllShowEnd?.Invoke();
            }
        }
        // Unlocks by the clock and not by the angle, so it can come before or after the turn
        // itself ends.
        if (m_IsDoRotationEnd && now >= m_RotationEndTime)
        {
            m_IsDoRotationEnd = false;
            if (mXuLiTime > 0f)
            {
                View?.SetCanDrag(true);
                View?.SetXuLiItemShow(false);
            }
        }
    }

    /// <summary>
    /// Makes the card ready to turn again, but XuLiEffectIsShow and IsShow stay set, so the next
    /// layout pass does not reveal it anew.
    /// </summary>
    public override void ResetItem()
    {
        speed = 180f / (m_RotationTime * 30f);
        Transform.LocalRotation = Quaternion.Identity;
        mDoRotation = false;
        DoRotationEnd = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }
}
