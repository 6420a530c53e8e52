using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A notice bar: the nodes under <see cref="content"/> stay where they are; a step tweens the content
/// by one page, then shifts every node's 1-based data index by one and puts the content back. Steps
/// come every <see cref="autoScrollInterval"/> seconds of game time and at the end of every drag. A
/// step that starts while another step's tween runs first finishes that step. Main thread only.
/// </summary>
public class BulletinBar : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised with one data index per node, in node order.</summary>
    [Serializable]
    public class IntArrayEvent : UIEvent<int[]>;

    public RectTransform? content;
    public List<RectTransform> nodeList = [];
    public RectTransform? pageMarkContent;
    public List<RectTransform> markList = [];
    public RectTransform? slctMark;
    public bool isHorizontal;
    public int dataCount;
    public List<int> dataIndexs = [];
    public bool dragging;
    public float autoScrollInterval = 6f;
    public IntArrayEvent onNodeRefresh = new();
    public float gap;
    public Vector2 beginPos;
    public Vector2 endPos;
    public Routine? autoScrollCo;

    private Tween? _step;
    private bool _stepForward;
    private Action? _stepEnded;

    public float AutoScrollInterval { get => autoScrollInterval; set => autoScrollInterval = value; }

    protected override void Awake() => Init();

    protected override void OnDisable() => StopAutoScrollCo();

    public void Init()
    {
        nodeList.Clear();
        markList.Clear();
        gap = BannerRow.Measure(content, out isHorizontal);
        BannerRow.Children(content, nodeList);
        gap += BannerRow.SecondNodeSize(nodeList, isHorizontal);
        BannerRow.Children(pageMarkContent, markList);
    }

    public void InitDataCount(int count)
    {
        _step?.Complete();
        if (count < 1) Log.Error($"BulletinBar {Name}: data count {count} is below 1; the bar shows nothing");
        dataCount = Math.Max(count, 0);
        dataIndexs.Clear();
        int n = Math.Max(nodeList.Count, 3), mid = n / 2;
        for (int i = 0; i < n && dataCount > 0; i++)
        {
            int v = (i - mid + 1) % dataCount;
            if (v <= 0) v += dataCount;
            dataIndexs.Add(v);
        }
        if (pageMarkContent is not null && pageMarkContent) pageMarkContent.Parent?.GameObject.SetActive(dataCount > 1);
        if (markList.Count < dataCount) Log.Error($"BulletinBar {Name}: {markList.Count} page marks for {dataCount} items");
        for (int k = 0; k < markList.Count; k++) markList[k].GameObject.SetActive(k < dataCount);
        RefreshNodesData();
        StartAutoScrollCo();
    }

    public void RefreshNodesData()
    {
        int middle = nodeList.Count / 2;
        if (middle < dataIndexs.Count) BannerRow.Select(slctMark, markList, dataIndexs[middle] - 1);
        onNodeRefresh.Invoke([.. dataIndexs]);
    }

    public void ScrollToNext(Vector2 dragDelta)
    {
        if (content is null || !content) return;
        _step?.Complete();
        bool forward = dragDelta.X <= 0f;
        float d = forward ? -gap : gap;
        _stepForward = forward;
        _step = Tweens.AnchorPos(content, isHorizontal ? new Vector2(d, 0f) : new Vector2(0f, d), 0.25f).OnComplete(_stepEnded ??= EndStep);
    }

    // one step runs at a time (a new one completes the running one first), so its direction is a field
    private void EndStep()
    {
        _step = null;
        OnScrollEnd(_stepForward);
    }

    public void OnScrollEnd(bool forward)
    {
        if (dataCount > 0)
        {
            for (int k = 0; k < dataIndexs.Count; k++)
            {
                int v = (dataIndexs[k] + (forward ? 1 : -1)) % dataCount;
                dataIndexs[k] = v == 0 ? dataCount : v;
            }
        }
        if (content is not null && content) content.AnchoredPosition = Vector2.Zero;
        RefreshNodesData();
    }

    public void StartAutoScrollCo()
    {
        StopAutoScrollCo();
        if (dataCount > 1 && IsActiveAndEnabled) autoScrollCo = StartRoutine(AutoScroll());
    }

    public void StopAutoScrollCo()
    {
        if (autoScrollCo is null) return;
        StopRoutine(autoScrollCo);
        autoScrollCo = null;
    }

    public IEnumerator AutoScroll() => BannerRow.AutoSteps(() => autoScrollInterval, () => dragging, () => ScrollToNext(new Vector2(-1f, 1f)));

    public void SetOnNodeRefreshFunc(Action<int[]> call) => BannerRow.Replace(onNodeRefresh, call);

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginPos = eventData.Position;
        dragging = true;
        StopAutoScrollCo();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (dataCount >= 2) BannerRow.Follow(content, eventData.Delta, isHorizontal);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        endPos = eventData.Position;
        dragging = false;
        ScrollToNext(endPos - beginPos);
        StartAutoScrollCo();
    }
}
