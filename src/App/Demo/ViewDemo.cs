using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace App.Demo;

/// <summary>
/// The views and the window stack at work: a login view, then a lobby whose button stacks windows in
/// the pop-up layer, all taken from the pools of "ui/views.ab" through the window-layer manager; the
/// lobby also gets a loop list whose cells carry pick buttons, a card carousel and two labels, built
/// here. The scripts ("Game/ViewDemo") hold the views' tables, ask for windows by message, write the
/// labels and drive the carousel through its script helper.
/// </summary>
public sealed class ViewDemo : QVObject
{
    public const string Name = "ViewDemo";
    public const int Login = 1, Lobby = 2, FirstWindow = 10, WindowCount = 3;
    public const int ListCount = 1000;
    private const int NormalLayer = 1, PopLayer = 3, ListCells = 9;
    private static readonly IFormatProvider _inv = System.Globalization.CultureInfo.InvariantCulture;
    private static LoopScrollRect? _list;

    /// <summary>Registers the demo for the scripts' messages and shows the login view (the scripts have run).</summary>
    public static void Create()
    {
        new ViewDemo().register(Name);
        Handle("start", null);
    }

    private static void Describe(int id, string res) =>
        QVUIManager.AddUIInfo(new QVUIManager.UIDataInfo { id = id, name = res + id, resName = res });

    public override void onMessage(object[] parms)
    {
        try
        {
            if (parms.Length > 2 && parms[0] as string == "cell")
                ShowCellIndex(Convert.ToInt32(parms[1], _inv), Convert.ToInt32(parms[2], _inv));
            else
                Handle(parms.Length > 0 ? parms[0] as string : null, parms.Length > 1 ? parms[1] : null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Handle(string? what, object? arg)
    {
        switch (what)
        {
            case "start":
                QVUIManager.Init();
                Describe(Login, "LoginView");
                Describe(Lobby, "LobbyView");
                for (int i = 0; i < WindowCount; i++) Describe(FirstWindow + i, "StackWindow");
                Show(Login, NormalLayer, "Login");
                break;
            case "lobby":
                QVUIManager.Close(Login, false);
                Show(Lobby, NormalLayer, "Lobby", AddList);
                break;
            case "window":
                for (int id = FirstWindow; id < FirstWindow + WindowCount; id++)
                {
                    if (QVUIManager.IsOpen(id)) continue;
                    var node = Show(id, PopLayer, "Window");
                    // Each window of the stack sits a little right of the one below.
                    if (node?.uiGameObject?.Transform.Find("Panel") is RectTransform panel)
                        panel.AnchoredPosition = new Vector2(-120f + 90f * (id - FirstWindow), 165f);
                    break;
                }
                break;
            case "close":
                QVUIManager.Close(Convert.ToInt32(arg, _inv), false);
                break;
        }
    }

    /// <summary>Opens a window and binds its view to a script table of the given kind.</summary>
    private static QVUIManager.UINode? Show(int id, int layer, string kind, Action<GameObject>? prepare = null)
    {
        var node = QVUIManager.Open(id, layer, null);
        if (node?.uiGameObject is not { } obj) return node;
        prepare?.Invoke(obj);
        LuaClient.GetMainState()?.GetFunction("ViewDemo.bind")?.Call(kind, id, obj);
        QVLog.Log($"ViewDemo: {kind} {id} order {node.siblingOrder}");
        return node;
    }

    /// <summary>
    /// Gives the lobby a loop list of <see cref="ListCount"/> entries on the left, drawn with a few
    /// recycled cells; the view's script fills each cell as it receives an entry.
    /// </summary>
    private static void AddList(GameObject lobby)
    {
        if (lobby.GetComponent<QVUI>() is not { } view || lobby.Transform.Find("List") is not null) return;
        var listObject = new GameObject("List", typeof(RectTransform));
        var rt = (RectTransform)listObject.Transform;
        rt.SetParent(lobby.Transform, false);
        (rt.AnchoredPosition, rt.SizeDelta) = (new Vector2(-450f, 0f), new Vector2(200f, 400f));
        listObject.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.12f, 1f);
        listObject.AddComponent<RectMask2D>();
        var list = listObject.AddComponent<LoopVerticalScrollRect>();
        list.horizontal = false;

        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(rt, false);
        (content.AnchorMin, content.AnchorMax, content.Pivot, content.SizeDelta) = (new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.ChildControlHeight, layout.ChildControlWidth, layout.ChildForceExpandHeight, layout.Spacing) = (true, true, false, 4f);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.content = content;

        var pool = new GameObject("Pool").Transform;
        pool.SetParent(rt, false);
        for (int i = 0; i < ListCells; i++)
        {
            var cell = new GameObject("Cell" + i, typeof(RectTransform));
            cell.Transform.SetParent(pool, false);
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(200f, 56f);
            cell.AddComponent<LayoutElement>().PreferredHeight = 56f;
            cell.AddComponent<Image>().Color = new Color(0.8f, 0.6f, 0.2f, 1f);
            cell.AddComponent<LoopScrollCell>();
            var label = new GameObject("Label", typeof(RectTransform));
            label.Transform.SetParent(cell.Transform, false);
            ((RectTransform)label.Transform).SizeDelta = new Vector2(200f, 50f);
            var text = label.AddComponent<Text>();
            (text.FontSize, text.Alignment, text.Color, text.RaycastTarget) = (22, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f, 1f), false);
            // The entry's pick button at the cell's right end; its link passes the cell to the view.
            var pick = new GameObject("Pick", typeof(RectTransform));
            var pickRect = (RectTransform)pick.Transform;
            pickRect.SetParent(cell.Transform, false);
            (pickRect.AnchoredPosition, pickRect.SizeDelta) = (new Vector2(76f, 0f), new Vector2(36f, 44f));
            pick.AddComponent<Image>().Color = new Color(0.3f, 0.6f, 0.35f, 1f);
            pick.AddComponent<Button>();
            pick.AddComponent<LoopScrollButton>().cell = cell.GetComponent<LoopScrollCell>();
        }
        list.poolNode = pool;
        list.totalCount = ListCount;
        list.InitPool();
        view.loopScrollViews = [list];
        _list = list;
        AddCarousel(lobby);
        AddLabel(lobby, "Picked", -140f);
        AddLabel(lobby, "Card", 140f);
        WidgetDemo.AddTo(lobby);
        HelperDemo.AddTo(lobby);
    }

    /// <summary>An empty line of text above the lobby's panel, written by the lobby's script.</summary>
    private static void AddLabel(GameObject lobby, string name, float x)
    {
        var label = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)label.Transform;
        rt.SetParent(lobby.Transform, false);
        (rt.AnchoredPosition, rt.SizeDelta) = (new Vector2(x, 190f), new Vector2(260f, 40f));
        var text = label.AddComponent<Text>();
        (text.FontSize, text.Alignment, text.Color, text.RaycastTarget) = (24, TextAnchor.MiddleCenter, Color.White, false);
    }

    /// <summary>The colours of the carousel's cards, so the one at the centre can be told apart.</summary>
    private static readonly Color[] _cardColors =
    [
        new(0.85f, 0.3f, 0.3f, 1f), new(0.9f, 0.6f, 0.2f, 1f), new(0.6f, 0.3f, 0.8f, 1f), new(0.2f, 0.7f, 0.8f, 1f), new(0.9f, 0.5f, 0.7f, 1f),
    ];

    /// <summary>
    /// A row of five cards below the windows that glide about the middle one; drags on a card reach
    /// the carousel through its relay, and the lobby's script hears the carousel through its helper.
    /// </summary>
    private static void AddCarousel(GameObject lobby)
    {
        var root = new GameObject("Cards", typeof(RectTransform));
        root.SetActive(false);
        var rt = (RectTransform)root.Transform;
        rt.SetParent(lobby.Transform, false);
        rt.AnchoredPosition = new Vector2(0f, -215f);
        var cards = root.AddComponent<EnhanceScrollView>();
        cards.positionCurve = AnimationCurve.Linear(0f, -0.5f, 1f, 0.5f);
        cards.scaleCurve = new AnimationCurve(new Keyframe(0f, 0.5f, 0f, 2f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0.5f, -2f, 0f));
        (cards.cellWidth, cards.totalHorizontalWidth, cards.yFixedPositionValue, cards.startCenterIndex) = (100f, 600f, 0f, 2);
        cards.inputType = EnhanceScrollView.InputSystemType.UIInput;
        for (int i = 0; i < _cardColors.Length; i++)
        {
            var card = new GameObject("Card" + i, typeof(RectTransform));
            card.Transform.SetParent(rt, false);
            ((RectTransform)card.Transform).SizeDelta = new Vector2(100f, 70f);
            card.AddComponent<Image>().Color = _cardColors[i];
            card.AddComponent<Button>();
            card.AddComponent<UDragEnhanceView>();
            cards.listEnhanceItems.Add(card.AddComponent<MyUIEnhanceItem>());
        }
        root.SetActive(true);
    }

    /// <summary>Writes an entry's index (from 1) into the list cell at a place (from 1) of the pool.</summary>
    private static void ShowCellIndex(int transIndex, int dataIndex)
    {
        if (_list?.mCellPool is not { } cells || transIndex < 1 || transIndex > cells.Length) return;
        var text = cells[transIndex - 1].GetComponentInChildren<Text>(true);
        if (text is not null) text.text = dataIndex.ToString(_inv);
    }
}
