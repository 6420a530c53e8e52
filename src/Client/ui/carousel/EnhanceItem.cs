/*
 * Holds the state that a carousel and its card kinds share, and applies one layout result to the
 * card's transform. EnhanceScrollView writes the list index, the offset and the last-card mark in
 * its Start, then calls UpdateScrollViewItems in each layout pass. The virtual methods are empty
 * here, so a card kind overrides just the steps it needs; engine start-up reaches it through
 * OnAwake and OnStart.
 */
using Engine;

/// <summary>A card of the carousel: its index, its offset on the track and its reveal state; the steps are the card kind's.</summary>
public class EnhanceItem : Behaviour
{
    /// <summary>
    /// Position in the carousel's listEnhanceItems, also the index passed to its events; it does
    /// not change as the row moves.
    /// </summary>
    public int curveOffSetIndex;
    /// <summary>
    /// Rank by x from left to right, rewritten by the carousel's SortEnhanceItem.
    /// </summary>
    public int curRealIndex;
    /// <summary>
    /// Fixed distance from the row's value to this card's point on the track: with 0.5 for the row
    /// and 0.2 here, the card sits at 0.7.
    /// </summary>
    public float dCurveCenterOffset;
    public bool m_IsCenter;
    public bool m_IsShow;
    public int m_Quality = 1;
    public float fTimeValue = 0.5f;
    public float fLerpValue = 0.5f;
    public bool m_PreEffectIsShow;
    public bool m_BaoEffectIsShow;
    public bool m_XuLiEffectIsShow;
    public bool m_IsLastOne;
    public bool m_DoRotationEnd;
    public bool m_OnDragMove;
    protected Transform? mTrs;

    public int CurveOffSetIndex { get => curveOffSetIndex; set => curveOffSetIndex = value; }
    public int RealIndex { get => curRealIndex; set => curRealIndex = value; }
    public float CenterOffSet { get => dCurveCenterOffset; set => dCurveCenterOffset = value; }
    public bool IsCenter { get => m_IsCenter; set => m_IsCenter = value; }
    public bool IsShow { get => m_IsShow; set => m_IsShow = value; }
    public int Quality { get => m_Quality; set => m_Quality = value; }
    public float FTimeValue { get => fTimeValue; set => fTimeValue = value; }
    public float LerpValue { get => fLerpValue; set => fLerpValue = value; }
    public bool PreEffectIsShow { get => m_PreEffectIsShow; set => m_PreEffectIsShow = value; }
    public bool BaoEffectIsShow { get => m_BaoEffectIsShow; set => m_BaoEffectIsShow = value; }
    public bool XuLiEffectIsShow { get => m_XuLiEffectIsShow; set => m_XuLiEffectIsShow = value; }
    public bool IsLastOne { get => m_IsLastOne; set => m_IsLastOne = value; }
    public bool DoRotationEnd { get => m_DoRotationEnd; set => m_DoRotationEnd = value; }
    public bool OnDragMove { get => m_OnDragMove; set => m_OnDragMove = value; }

    protected override void Awake()
    {
        // Set first so that an OnAwake override can already use mTrs.
        mTrs = Transform;
        OnAwake();
    }

    protected override void Start() => OnStart();

    /// <summary>Places the card at x with depth and scale, as a layout pass of the carousel asks.</summary>
    public void UpdateScrollViewItems(float xValue, float depthCurveValue, int depthFactor, float itemCount, float yValue, float scaleValue, float yOffset, float centerOffset)
    {
        Transform.LocalPosition = new Vector3(xValue, yValue, 0f);
        // Runs after the position is set because an override may shift it, as MyUIEnhanceItem does
        // for y and z; the other way round the shift would be overwritten.
        SetItemDepth(depthCurveValue, depthFactor, itemCount, yOffset, centerOffset);
        Transform.LocalScale = new Vector3(scaleValue, scaleValue, 1f);
    }

    public virtual void OnClickEnhanceItem() { }
    public virtual void OnStart() { }
    public virtual void OnAwake() { }
    public virtual void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount) { }
    public virtual void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount, float YOffset, float centerOffset) { }
    public virtual void SetSelectState(bool isCenter) { }
    public virtual void ResetItem() { }
    public virtual void SetCurveTimeValue(float fValue, float XPos) { }
    public virtual void SetLerpValue(float fValue) { }
    public virtual void SetItemRotationTime(float effVal, float fVal) { }
    public virtual void SetItemQuality(int quality) { }
    public virtual void SetItemXuLiTime(float fVal) { }
}
