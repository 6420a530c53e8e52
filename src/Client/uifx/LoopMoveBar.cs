using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// An endless banner carousel: every node under <see cref="content"/> keeps one data item until the
/// next <see cref="InitDataCount"/>; a step tweens the content by one page and then moves the node at
/// one end of the row to the other end, so the row never ends. Steps come every
/// <see cref="autoScrollInterval"/> seconds of game time and at the end of every drag; listeners hear
/// the 1-based data indices of the nodes and the index in the middle. A vertical bar's forward step
/// moves the content up (the node below the middle rises into it) and its even-count resting offset
/// lies on y. A step that starts while another step's tween runs first finishes that step. Main
/// thread only.
/// </summary>
public class LoopMoveBar : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised with one data index per node, in node order.</summary>
    [Serializable]
    public class IntArrayEvent : UIEvent<int[]>;

    /// <summary>Raised with the current 1-based data index.</summary>
    [Serializable]
    public class IntEvent : UIEvent<int>;

    public RectTransform? root;
    public RectTransform? tempPool;
    public List<RectTransform> initList = [];
    public RectTransform? content;
    public List<RectTransform> nodeList = [];
    public bool isHaveMark = true;
    public RectTransform? pageMarkContent;
    public List<RectTransform> markList = [];
    public RectTransform? slctMark;
    public bool isHorizontal;
    public Dictionary<RectTransform, int> ui_data_Dic = [];
    public int dataCount;
    public List<int> dataIndexs = [];
    public bool dragging;
    public float autoScrollInterval = 6f;
    public IntArrayEvent onNodeRefresh = new();
    public IntEvent OnceMoveOverEvent = new();
    public float gap;
    public Vector2 beginPos;
    public Vector2 endPos;
    public Routine? autoScrollCo;
    public bool isAutoMove = true;
    public Vector2 contentResetPos;
    public bool isInit;
    public int currentIndex = 1;

    private Tween? _step;
    private bool _stepForward;
    private Action? _stepEnded;

    public float AutoScrollInterval { get => autoScrollInterval; set => autoScrollInterval = value; }

    protected override void Start()
    {
        if (!isInit) Init();
    }

    protected override void OnDisable() => StopAutoScrollCo();

    public void Init()
    {
        isInit = true;
        currentIndex = 1;
        initList.Clear();
        markList.Clear();
        gap = BannerRow.Measure(content, out isHorizontal);
        if (content is null || !content) return;
        float page = root is not null && root ? (isHorizontal ? root.Rect.Width : root.Rect.Height) : 0f;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform node) continue;
            initList.Add(node);
            if (node.GetComponent<LayoutElement>() is { } le)
            {
                if (isHorizontal) le.PreferredWidth = page;
                else le.PreferredHeight = page;
            }
        }
        gap += BannerRow.SecondNodeSize(initList, isHorizontal);
        BannerRow.Children(pageMarkContent, markList);
    }

    public void InitDataCount(int count)
    {
        if (!isInit) Init();
        _step?.Complete();
        if (count < 1) Log.Error($"LoopMoveBar {Name}: data count {count} is below 1; the bar shows nothing");
        dataCount = Math.Max(count, 0);
        dataIndexs.Clear();
        ui_data_Dic.Clear();
        nodeList.Clear();
        if (content is null || !content)
        {
            Log.Error($"LoopMoveBar {Name}: no content");
            return;
        }
        foreach (var node in initList)
        {
            if (node is null || !node) continue;
            node.SetParent(content, false);
            node.GameObject.SetActive(true);
            node.SetAsLastSibling();
        }
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform rt) nodeList.Add(rt);
        int length = dataCount == 2 ? 4 : dataCount;
        if (length > nodeList.Count)
        {
            Log.Error($"LoopMoveBar {Name}: {length} nodes needed for {dataCount} items, {nodeList.Count} found; the bar uses those");
            length = nodeList.Count;
        }
        for (int i = nodeList.Count - 1; i >= length; i--)
        {
            nodeList[i].GameObject.SetActive(false);
            nodeList[i].SetParent(tempPool, false);
            nodeList.RemoveAt(i);
        }
        float rest = length % 2 == 0 ? 0.5f * gap : 0f;
        contentResetPos = isHorizontal ? new Vector2(-rest, 0f) : new Vector2(0f, rest);
        content.AnchoredPosition = contentResetPos;
        int mid = length / 2;
        for (int i = 0; i < length; i++)
        {
            int v;
            if (i == mid || dataCount == 1) v = 1;
            else v = i > mid ? i - mid + 1 : length + 1 - (mid - i);
            if (dataCount == 2)
            {
                if (v > 2) v %= 2;
                if (v == 0) v = 2;
            }
            ui_data_Dic[nodeList[i]] = v;
            dataIndexs.Add(v);
        }
        InitMarkListUI();
        RefreshNodesData();
        if (isAutoMove) StartAutoScrollCo();
        Canvas.ForceUpdateCanvases();
    }

    public void InitMarkListUI()
    {
        if (pageMarkContent is null || !pageMarkContent) return;
        var row = pageMarkContent.Parent;
        if (isHaveMark)
        {
            row?.GameObject.SetActive(dataCount > 1);
            if (markList.Count < dataCount) Log.Error($"LoopMoveBar {Name}: {markList.Count} page marks for {dataCount} items");
            for (int k = 0; k < markList.Count; k++) markList[k].GameObject.SetActive(k < dataCount);
        }
        else
        {
            row?.GameObject.SetActive(false);
            pageMarkContent.GameObject.SetActive(false);
        }
    }

    public void RefreshMarkSelect()
    {
        if (content is not null && content)
        {
            int middle = dataCount == 2 ? 2 : dataCount / 2;
            if (middle < content.ChildCount && content.GetChild(middle) is RectTransform node && ui_data_Dic.TryGetValue(node, out int index))
            {
                currentIndex = index;
                if (isHaveMark) BannerRow.Select(slctMark, markList, currentIndex - 1);
            }
        }
        OnceMoveOverEvent.Invoke(currentIndex);
    }

    public void RefreshNodesData()
    {
        RefreshMarkSelect();
        onNodeRefresh.Invoke([.. dataIndexs]);
    }

    public void ScrollToNext(Vector2 dragDelta)
    {
        if (content is null || !content) return;
        _step?.Complete(); // the running step ends first, so nodes and data never drift
        bool forward = dragDelta.X <= 0f;
        Vector2 to;
        float time;
        if (isHorizontal)
        {
            to = new Vector2(contentResetPos.X + (forward ? -gap : gap), 0f);
            time = 0.3f;
        }
        else
        {
            to = new Vector2(0f, contentResetPos.Y + (forward ? gap : -gap));
            time = 0.25f;
        }
        _stepForward = forward;
        _step = Tweens.AnchorPos(content, to, time).OnComplete(_stepEnded ??= EndStep);
    }

    // one step runs at a time (a new one completes the running one first), so its direction is a field
    private void EndStep()
    {
        _step = null;
        OnScrollEnd(_stepForward);
    }

    public void ScroollToNextMove(int movetype) => ScrollToNext(new Vector2(movetype < 0 ? -1f : 1f, 0f));

    public void OnScrollEnd(bool forward)
    {
        if (content is null || !content) return;
        if (content.ChildCount > 0)
        {
            if (forward) content.GetChild(0).SetAsLastSibling();
            else content.GetChild(content.ChildCount - 1).SetAsFirstSibling();
        }
        content.AnchoredPosition = contentResetPos;
        RefreshMarkSelect();
        Canvas.ForceUpdateCanvases();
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

    public void RefreshData_only(Action<int[]> call)
    {
        SetOnNodeRefreshFunc(call);
        onNodeRefresh.Invoke([.. dataIndexs]);
    }

    public void AddListerToOnceMoveOverEvent(Action<int> call) => BannerRow.Replace(OnceMoveOverEvent, call);

    public void InvokeToOnceMoveOverEvent(Action<int> call)
    {
        AddListerToOnceMoveOverEvent(call);
        OnceMoveOverEvent.Invoke(currentIndex);
    }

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
        if (dataCount < 2) return;
        ScrollToNext(endPos - beginPos);
        if (isAutoMove) StartAutoScrollCo();
    }
}

/// <summary>What both banner bars do alike: the row's measures, marks, drag following, auto-steps and replaced listeners.</summary>
internal static class BannerRow
{
    /// <summary>The layout group's spacing, and whether the group is the horizontal kind.</summary>
    public static float Measure(RectTransform? content, out bool horizontal)
    {
        var group = content is not null && content ? content.GetComponent<HorizontalOrVerticalLayoutGroup>() : null;
        horizontal = group is HorizontalLayoutGroup;
        return group?.Spacing ?? 0f;
    }

    /// <summary>The preferred width (or height) of the second node's layout element; 0 with fewer nodes.</summary>
    public static float SecondNodeSize(IReadOnlyList<RectTransform> nodes, bool horizontal)
    {
        if (nodes.Count < 2 || nodes[1].GetComponent<LayoutElement>() is not { } le) return 0f;
        return horizontal ? le.PreferredWidth : le.PreferredHeight;
    }

    public static void Children(RectTransform? parent, List<RectTransform> into)
    {
        if (parent is null || !parent) return;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) is RectTransform rt) into.Add(rt);
    }

    /// <summary>Moves the selection marker under mark <paramref name="k"/> (world position kept, then zero); nothing without that mark.</summary>
    public static void Select(RectTransform? marker, List<RectTransform> marks, int k)
    {
        if (marker is null || !marker || k < 0 || k >= marks.Count || !marks[k]) return;
        marker.SetParent(marks[k], true);
        marker.LocalPosition = Vector3.Zero;
    }

    /// <summary>Moves the content by half the pointer's movement on the bar's axis.</summary>
    public static void Follow(RectTransform? content, Vector2 delta, bool horizontal)
    {
        if (content is null || !content) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = horizontal ? new Vector2(p.X + delta.X * 0.5f, p.Y) : new Vector2(p.X, p.Y + delta.Y * 0.5f);
    }

    public static IEnumerator AutoSteps(Func<float> interval, Func<bool> dragging, Action step)
    {
        WaitForSeconds? wait = null;
        while (true)
        {
            // the interval is read at every wait; an unchanged one waits on the same instruction
            float seconds = interval();
            if (wait is null || wait.Seconds != seconds) wait = new WaitForSeconds(seconds);
            yield return wait;
            if (!dragging()) step();
        }
    }

    /// <summary>Takes the run-time listeners off <paramref name="e"/> (template-wired ones stay) and adds <paramref name="call"/>.</summary>
    public static void Replace<T>(UIEvent<T> e, Action<T>? call)
    {
        e.RemoveAllListeners();
        if (call is not null) e.AddListener(call);
    }
}
