/*
 * Keeps the state of windows: a UIDataInfo given to AddUIInfo becomes a UINode, which outlasts
 * opening and closing while its game object comes and goes. The static calls pass to the single
 * instance, and Init belongs before the first Open, since it makes the root for window objects and
 * names the layers. Full windows are chained through preNode and nextNode across layers, and
 * closing one follows that chain to hand on the focus. Sub-windows hang in a parent's subUIList
 * instead. Sorting and input reach a window's view through the QVUI registry by UI_Id.
 */
using Engine;
using Scripting;

namespace QVFramework.FastUI;

/// <summary>The hook for a window's open or close transition; it completes at once.</summary>
public class QVTranslationAnim
{
    public delegate void TranslationAnimCompCall(object o);

    public TranslationAnimCompCall? callBack;

    public void playAnim(object o, TranslationAnimCompCall? call)
    {
        callBack = call;
        if (callBack is null) return;
        var done = callBack;
        // Cleared before the call, so a callback that starts playAnim again on this object finds
        // the field free.
        callBack = null;
        done(o);
    }
}

/// <summary>
/// Windows described once by id, opened into seven named layers and stacked within a layer in steps
/// of <see cref="ORDER_INCREASE_VALUE"/>; sub-windows follow their parent's order and visibility; the
/// input focus passes down to the nearest window that may take it when the focused one closes. Window
/// objects come from the instance pools and go back to them. Main thread only.
/// </summary>
public class QVUIManager : QVSingletion<QVUIManager>
{
    public enum ELayers { LAYERBASE = 1, LAYERNORMAL = 2, LAYERMIDDLE = 3, LAYERPOP = 4, LAYERTOP = 5, LAYERMESSAGE = 6, LAYEREXTRA = 7 }

    public enum EScreenType { _LESS_16_9_ = 1, _UP_16_9_ = 2, _NEAR_16_9_ = 3 }

    public enum ETranslationAnim { NONE }

    public const int ORDER_INCREASE_VALUE = 50;

    public static readonly string[] layerNames = ["Defualt", "Normal", "Middle", "Pop", "Top", "LabelMessage", "Extra"];

    public sealed class LayerData
    {
        public int layer;
        public string layerName = "";
        public readonly List<UINode> openedUIList = [];
    }

    public sealed class UIDataInfo
    {
        public int id;
        public string name = "";
        public int uiType;
        public string resName = "";
        public string sctiptPath = "";
        public ETranslationAnim translationAnimType;
    }

    public sealed class UINode
    {
        public int id;
        /// <summary>
        /// For a full window these are the neighbours below and above in the stack. For a
        /// sub-window preNode is its parent and nextNode is null.
        /// </summary>
        public UINode? preNode, nextNode;
        public bool isOpened;
        public int siblingOrder;
        public bool isVisible;
        public int layer;
        public GameObject? uiGameObject;
        public QVResObject? skResObject;
        public UIDataInfo info = new();
        /// <summary>
        /// -1 means there is no view; the QVUI calls look it up, find nothing and do nothing.
        /// </summary>
        public int UI_Id = -1;
        public bool isFocus;
        public bool activeSelf;
        public bool isSubUI;
        public readonly List<UINode> subUIList = [];

        public void SetUIVisible(bool b)
        {
            if (!isOpened) return;
            // A sub-window remembers its own wish in activeSelf. Hiding the parent hides its subs
            // without touching that flag, so showing the parent again brings back just those that
            // were switched on.
            if (isSubUI) activeSelf = b;
            SetVisibleCommon(b);
            foreach (var sub in subUIList)
            {
                if (!b) sub.SetVisibleCommon(false);
                else if (sub.activeSelf) sub.SetVisibleCommon(true);
            }
        }

        public void SetVisibleCommon(bool b)
        {
            isVisible = b;
            if (skResObject is not null && skResObject) skResObject.SetVisible(b);
        }

        public void SetInputEnable(bool b) => QVUI.SetUIInputEnable(UI_Id, b);

        public void FocusUI()
        {
            isFocus = true;
            SetInputEnable(true);
        }

        public void LoseFocus()
        {
            isFocus = false;
            SetInputEnable(false);
        }

        public void SetOpenData(bool isSub)
        {
            // Has to be set before SetUIVisible, which returns at once for a closed node.
            isOpened = true;
            activeSelf = true;
            isSubUI = isSub;
            SetUIVisible(true);
        }

        /// <summary>
        /// Clears the chain links, so anything that needs the neighbours, such as LinkNeighbours or
        /// the focus search, must run first.
        /// </summary>
        public void SetCloseData()
        {
            siblingOrder = 0;
            isSubUI = false;
            isOpened = false;
            preNode = null;
            nextNode = null;
        }

        public void Release()
        {
            // Without an object there is nothing to give back, which makes a repeated call
            // harmless.
            if (uiGameObject is null) return;
            UI_Id = -1;
            if (skResObject is not null && skResObject) skResObject.Release();
            uiGameObject = null;
            skResObject = null;
        }
    }

    public readonly LayerData[] layers = new LayerData[7];
    /// <summary>
    /// Full windows that are open, in the order they were opened; sub-windows are not listed and
    /// close with their parent.
    /// </summary>
    public readonly List<UINode> openedAllList = [];
    public readonly Dictionary<int, UINode> uiDataDic = [];
    public UINode? curFocusUI;
    public GameObject? uiRoot;
    public Camera? uiCamera;
    public float ScreenRatio;
    public EScreenType screenType;

    private readonly QVTranslationAnim _anim = new();

    public QVUIManager()
    {
        // Filled here so that the layer lists exist before _Init, which adds numbers and names.
        for (int i = 0; i < layers.Length; i++) layers[i] = new LayerData();
    }

    /// <summary>Forgets every window and layer (a reset of the client, and tests).</summary>
    internal static void Reset() => ResetInstance();

    public static void Init() => Instance._Init();
    public static void AddUIInfo(UIDataInfo info) => Instance._AddUIInfo(info);
    public static UINode? Open(int id, int layerId, ScriptTable? table) => Instance._Open(id, layerId, table);
    public static UINode? OpenSubUI(int id, int subId, int order, ScriptTable? table) => Instance._OpenSubUI(id, subId, order, table);
    public static void Close(int id, bool justClose) => Instance._Close(id, justClose);
    public static void CloseSubUI(int id, bool justClose) => Instance._CloseSubUI(id, justClose);
    public static void CloseAllUI() => Instance._CloseAllUI();
    public static bool IsOpen(int id) => Instance._IsOpen(id);
    public static UINode? FindUI(int id) => Instance._FindUI(id);
    public static UINode? getFocusUI() => Instance.curFocusUI;

    public void _Init()
    {
        uiRoot = UIRootCreator.CreateNewUI(1000);
        uiCamera = UIRootCreator.CreateUICamera(uiRoot);
        ScreenRatio = (float)Screen.Width / Math.Max(1, Screen.Height);
        for (int i = 0; i < layers.Length; i++)
        {
            // Numbered from 1 like ELayers, whereas _Open's layerId and UINode.layer are indexes
            // from 0.
            layers[i].layer = i + 1;
            layers[i].layerName = layerNames[i];
        }
    }

    public void _AddUIInfo(UIDataInfo info)
    {
        // The first description of an id stays; a later one with the same id is ignored.
        if (info is null || uiDataDic.ContainsKey(info.id)) return;
        uiDataDic[info.id] = new UINode { id = info.id, info = info };
    }

    public UINode? _FindUI(int id) => uiDataDic.GetValueOrDefault(id);

    public bool _IsOpen(int id) => uiDataDic.TryGetValue(id, out var node) && node.isOpened;

    private void MakeObject(UINode node)
    {
        var res = QVResManager.Get(node.info.resName);
        // The node keeps no object and a UI_Id of -1, yet still counts as open; opening it again
        // makes another attempt.
        if (res is null) return;
        node.skResObject = res;
        node.uiGameObject = res.GameObject;
        // The view registry's id of the window's view, so layer, order and input reach it.
        node.UI_Id = res.GetComponent<QVUI>() is { } view ? view.id : -1;
        QVUITools.SetUIParent(res.GameObject, uiRoot);
    }

    private static void LinkNeighbours(UINode node)
    {
        // Closing B in the chain A, B, C joins A and C. A sub-window's preNode is its parent,
        // whose own nextNode must not be overwritten, hence the test.
        if (node.preNode is not null && !node.isSubUI) node.preNode.nextNode = node.nextNode;
        if (node.nextNode is not null) node.nextNode.preNode = node.preNode;
    }

    public UINode? _Open(int id, int layerId, ScriptTable? table)
    {
        if (layerId < 0 || layerId >= layers.Length || !uiDataDic.TryGetValue(id, out var node)) return null;
        var layer = layers[layerId];
        bool wasOpen = node.isOpened && !node.isSubUI;
        // Out of the layer it is recorded in, which may not be the one it opens into now.
        if (wasOpen) layers[node.layer].openedUIList.Remove(node);
        layer.openedUIList.Remove(node);
        if (wasOpen) LinkNeighbours(node);

        // The upper neighbour is the lowest window of the nearest filled layer above, the lower
        // one the topmost window at or below this layer. With A and B in layer 1 and C in layer 4,
        // a window opened in layer 1 lands between B and C.
        node.nextNode = null;
        for (int i = layerId + 1; i < layers.Length && node.nextNode is null; i++)
            if (layers[i].openedUIList.Count > 0) node.nextNode = layers[i].openedUIList[0];
        node.preNode = null;
        for (int i = layerId; i >= 0 && node.preNode is null; i--)
            if (layers[i].openedUIList.Count > 0) node.preNode = layers[i].openedUIList[^1];
        // The neighbours point at it too, so a close hands the focus to the window right below.
        if (node.nextNode is not null) node.nextNode.preNode = node;
        if (node.preNode is not null) node.preNode.nextNode = node;

        // An empty layer starts at 50. Above a window at 150 the base is 200, giving 250; if a
        // sub-window of the lower neighbour stands at 230, the base is 230 and the result 280, so
        // the new window still covers it.
        int order = layer.openedUIList.Count > 0 ? layer.openedUIList[^1].siblingOrder + ORDER_INCREASE_VALUE : 0;
        if (node.preNode is not null)
            foreach (var sub in node.preNode.subUIList) order = Math.Max(order, sub.siblingOrder);
        node.siblingOrder = order + ORDER_INCREASE_VALUE;
        node.layer = layerId;
        layer.openedUIList.Add(node);

        if (node.uiGameObject is null) MakeObject(node);
        else node.skResObject?.SetVisible(true);
        node.isVisible = true;
        // A window that was already open is in openedAllList, so it leaves before being added a
        // second time.
        if (wasOpen) return node;

        // A negative uiType keeps a window from taking the focus. Otherwise it takes it when
        // nobody has it or when the focused window's layer is not higher: focus in layer 3 stays
        // there if a window opens in layer 1.
        if (node.info.uiType >= 0)
        {
            if (curFocusUI is null)
            {
                curFocusUI = node;
                node.FocusUI();
            }
            else if (curFocusUI.layer <= layerId && curFocusUI != node)
            {
                curFocusUI.LoseFocus();
                curFocusUI = node;
                node.FocusUI();
            }
        }
        openedAllList.Add(node);
        node.SetOpenData(false);
        QVUI.SetUILayerNameAndOrder(node.UI_Id, layer.layerName, node.siblingOrder);
        return node;
    }

    public UINode? _OpenSubUI(int id, int subId, int order, ScriptTable? table)
    {
        if (!uiDataDic.TryGetValue(id, out var parent) || !parent.isOpened || !uiDataDic.TryGetValue(subId, out var sub)) return null;
        int parentOrder = parent.siblingOrder;
        // Nesting stays one level deep: a sub opened on a sub is attached to the full window, but
        // its order counts from the sub named by the caller. With that sub at 160, order 5 gives
        // 165.
        if (parent.isSubUI && parent.preNode is not null) parent = parent.preNode;
        if (sub.isOpened && sub.isSubUI) _Close(subId, false);
        else if (sub.isOpened && sub.preNode == parent)
        {
            sub.isSubUI = true;
            sub.SetUIVisible(parent.isVisible);
            return sub;
        }
        // Removed from every list first, so the sub hangs under one parent and is not closed
        // through another.
        foreach (var n in uiDataDic.Values) n.subUIList.Remove(sub);
        sub.siblingOrder = order + parentOrder;
        sub.layer = parent.layer;
        if (sub.uiGameObject is null) MakeObject(sub);
        // The sub shares the parent's input state, while curFocusUI goes on naming the parent.
        if (parent == curFocusUI) sub.FocusUI();
        else sub.LoseFocus();
        sub.SetOpenData(true);
        sub.preNode = parent;
        sub.nextNode = null;
        parent.subUIList.Add(sub);
        QVUI.SetUILayerNameAndOrder(sub.UI_Id, layers[parent.layer].layerName, sub.siblingOrder);
        return sub;
    }

    public void _Close(int id, bool justClose)
    {
        if (!uiDataDic.TryGetValue(id, out var node) || !node.isOpened) return;
        if (node.isSubUI)
        {
            _CloseSubUI(id, justClose);
            return;
        }
        layers[node.layer].openedUIList.Remove(node);
        // Uses the links that SetCloseData clears further down, as does the focus search, so both
        // have to come before it.
        LinkNeighbours(node);
        if (node.isFocus || curFocusUI == node)
        {
            node.LoseFocus();
            if (curFocusUI == node) curFocusUI = null;
            // With justClose the focus is dropped and not handed on. Otherwise the search goes
            // down the chain, passing over windows with a negative uiType, and leaves curFocusUI
            // null if none is left.
            if (!justClose && node.info.uiType >= 0)
            {
                for (var below = node.preNode; below is not null; below = below.preNode)
                {
                    if (below.info.uiType < 0) continue;
                    curFocusUI = below;
                    below.FocusUI();
                    break;
                }
            }
        }
        // Walks a copy, because closing a sub takes it out of this same list.
        foreach (var sub in node.subUIList.ToArray()) _Close(sub.id, false);
        node.subUIList.Clear();
        openedAllList.Remove(node);
        node.SetCloseData();
        if (justClose) node.Release();
        else _anim.playAnim(node, o => ((UINode)o).Release());
    }

    public void _CloseSubUI(int id, bool justClose)
    {
        if (!uiDataDic.TryGetValue(id, out var node) || !node.isOpened) return;
        if (!node.isSubUI)
        {
            _Close(id, justClose);
            return;
        }
        node.preNode?.subUIList.Remove(node);
        node.SetCloseData();
        node.isFocus = false;
        // Must precede Release, which sets UI_Id to -1 and so cuts the way to the view.
        node.SetInputEnable(false);
        if (justClose) node.Release();
        else _anim.playAnim(node, o => ((UINode)o).Release());
    }

    public void _CloseAllUI()
    {
        // A copy again, since _Close removes each window from the list as it goes.
        foreach (var node in openedAllList.ToArray()) _Close(node.id, false);
        openedAllList.Clear();
    }
}
