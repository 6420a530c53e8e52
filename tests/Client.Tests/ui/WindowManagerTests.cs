/*
 * Drives QVUIManager through opening, layering, focus, sub-windows and closing, with real window
 * objects created from packaged templates. The constructor publishes six templates, starts the
 * manager and registers ids 1 to 6 for them, so the tests can open a window by id and layer alone.
 * Open returns a UINode holding the bookkeeping, while the object it points to carries the canvas,
 * raycaster, view and pooled UI object; the tests compare both sides. Closing clears the node's
 * references and hands the object back to the resource manager, so an object needed later must be
 * fetched before the close.
 */
using Client.Tests.resources;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>The window-layer manager over pooled window templates from a package.</summary>
public sealed class WindowManagerTests : IDisposable
{
    /// <summary>
    /// Layer numbers as passed to Open; they also index the manager's layers. A window on Pop ranks
    /// above one on Normal when the focus is decided.
    /// </summary>
    private const int Normal = 1, Pop = 3;

    private readonly BundleFixture _f = new();

    /// <summary>A window template: a canvas with a raycaster, its view and its pooled UI object.</summary>
    internal static string Window(string name) => $$"""
        { "name": "{{name}}", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Engine.Canvas" }, { "type": "Engine.EventSystems.GraphicRaycaster" },
            { "type": "QVFramework.FastUI.QVUI", "fields": { "panels": [ { "ref": "" } ], "raycasters": [ { "ref": "" } ] } },
            { "type": "QVFramework.FastUI.QVUIObject" } ] }
        """;

    /// <summary>
    /// The templates and manifests must exist before Init and before a window is opened. Window 5
    /// alone gets uiType -1, which keeps it from taking the focus; the focus test depends on that.
    /// </summary>
    public WindowManagerTests()
    {
        _f.Templates("ui/windows.ab", Enumerable.Range(1, 6).ToDictionary(i => "Win" + i, i => Window("Win" + i)));
        _f.Manifests();
        QVUIManager.Init();
        for (int i = 1; i <= 6; i++)
            QVUIManager.AddUIInfo(new QVUIManager.UIDataInfo { id = i, name = "W" + i, resName = "Win" + i, uiType = i == 5 ? -1 : 0 });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// For ids and layers that are known to be valid. Open gives null for an unknown id or layer,
    /// so the tests of those cases call the manager directly.
    /// </summary>
    private static QVUIManager.UINode Open(int id, int layer) => QVUIManager.Open(id, layer, null)!;

    private static Canvas CanvasOf(QVUIManager.UINode n) => n.uiGameObject!.GetComponent<Canvas>()!;

    /// <summary>
    /// Reads whether the window can be hit by the pointer. The manager switches the raycaster
    /// together with the focus.
    /// </summary>
    private static bool Input(QVUIManager.UINode n) => n.uiGameObject!.GetComponent<GraphicRaycaster>()!.Enabled;

    [Fact]
    public void Windows_stack_by_hundreds_and_their_views_get_the_layer_and_order()
    {
        var nodes = new[] { Open(1, Pop), Open(2, Pop), Open(3, Pop) };
        // The first window of a layer gets 50 and each later one 100 more. The node's number and
        // the canvas's sorting order agree at this point because the window has just been created.
        Assert.Equal([50, 150, 250], nodes.Select(n => n.siblingOrder));
        Assert.Equal([50, 150, 250], nodes.Select(n => CanvasOf(n).SortingOrder));
        Assert.All(nodes, n => Assert.Equal("Pop", CanvasOf(n).SortingLayerName));
        // UI_Id is the view's slot in the QVUI registry, not the window id given to Open.
        Assert.All(nodes, n => Assert.Same(n.uiGameObject!.GetComponent<QVUI>(), QVUI.GetUI(n.UI_Id)));
        Assert.Same(QVUIManager.Instance.uiRoot!.Transform, nodes[0].uiGameObject!.Transform.Parent);
        Assert.Same(nodes[1], nodes[2].preNode);
        Assert.Equal([nodes[0], nodes[1], nodes[2]], QVUIManager.Instance.openedAllList);

        // Opening an open window again: on top with a new order, listed once, its view's order kept.
        var again = Open(1, Pop);
        Assert.Equal(350, again.siblingOrder);
        Assert.Equal(50, CanvasOf(again).SortingOrder);
        Assert.Equal([nodes[1], nodes[2], nodes[0]], QVUIManager.Instance.layers[Pop].openedUIList);
        Assert.Equal(3, QVUIManager.Instance.openedAllList.Count);

        // ...and into another layer, it leaves the one it was in.
        Open(1, Normal);
        Assert.Equal([nodes[1], nodes[2]], QVUIManager.Instance.layers[Pop].openedUIList);
        Assert.Equal([nodes[0]], QVUIManager.Instance.layers[Normal].openedUIList);
    }

    [Fact]
    public void Sub_windows_raise_the_next_order_follow_their_parent_and_close_with_it()
    {
        var main = Open(1, Normal);
        // A sub-window's order is its parent's plus the offset: 50 + 130 = 180. The next ordinary
        // window then gets 230, above the sub-window, and not the 150 that would otherwise follow
        // 50.
        var sub = QVUIManager.OpenSubUI(1, 2, 130, null)!;
        Assert.Equal((180, true, main), (sub.siblingOrder, sub.isSubUI, sub.preNode));
        Assert.Equal(230, Open(3, Normal).siblingOrder);

        // Visibility set on the parent reaches the sub-window too; hiding works through the
        // CanvasGroup's alpha, so the object itself stays in place.
        main.SetUIVisible(false);
        Assert.False(sub.isVisible);
        Assert.Equal(0f, sub.uiGameObject!.GetComponent<CanvasGroup>()!.Alpha);
        main.SetUIVisible(true);
        Assert.True(sub.isVisible);

        // Taken before the close, which resets the sub node to id -1 and a null object. The
        // instance survives under the resource manager's root with its view disabled, ready to be
        // used again.
        var subObject = sub.skResObject!;
        QVUIManager.Close(1, false);
        Assert.False(QVUIManager.IsOpen(2));
        Assert.Empty(main.subUIList);
        Assert.Equal((-1, (GameObject?)null), (sub.UI_Id, sub.uiGameObject));
        Assert.Same(QVResManager.Instance.rootNode, subObject.Transform.Parent);
        Assert.False(subObject.GetComponent<QVUI>()!.Enabled);
    }

    [Fact]
    public void Focus_goes_to_the_first_window_and_passes_down_on_close()
    {
        var a = Open(1, Normal);
        Assert.Same(a, QVUIManager.getFocusUI());
        Assert.True(a.isFocus && Input(a));
        // Window 5 lies between windows 1 and 3 in the Normal layer, so the later close has
        // something to skip. Opening it again returns the same node.
        var noFocus = Open(5, Normal);
        Assert.Same(noFocus, QVUIManager.Open(5, Normal, null));
        // Taking the focus also moves input: window 1 loses both its focus flag and its raycaster.
        var b = Open(2, Pop);
        Assert.Same(b, QVUIManager.getFocusUI());
        Assert.False(a.isFocus || Input(a));

        // A window on a lower layer does not take the focus from a higher one.
        var c = Open(3, Normal);
        Assert.Same(b, QVUIManager.getFocusUI());
        Assert.False(c.isFocus);

        QVUIManager.Close(2, false);
        Assert.Same(c, QVUIManager.getFocusUI());
        Assert.True(c.isFocus && Input(c));
        QVUIManager.Close(3, false);
        // The window below, which may not take the focus, is passed over.
        Assert.Same(a, QVUIManager.getFocusUI());

        QVUIManager.CloseAllUI();
        Assert.Empty(QVUIManager.Instance.openedAllList);
        Assert.Null(QVUIManager.getFocusUI());
        // An unregistered id and a layer number the manager does not have both yield null, not an
        // exception.
        Assert.Null(QVUIManager.Open(99, Normal, null));
        Assert.Null(QVUIManager.Open(1, 7, null));
    }

    [Fact]
    public void Pooled_views_show_through_their_canvas_group_and_keep_their_first_orders()
    {
        var node = Open(1, Pop);
        var obj = (QVUIObject)node.skResObject!;
        var group = obj.GetComponent<CanvasGroup>()!;
        var view = obj.GetComponent<QVUI>()!;
        Assert.Equal((1f, true, true, true), (group.Alpha, group.BlocksRaycasts, group.Interactable, view.Enabled));
        // Hidden twice to show that repeating the call changes nothing. The group turns
        // transparent, and the view and raycaster are switched off.
        obj.SetVisible(false);
        obj.SetVisible(false);
        Assert.Equal((0f, false, false), (group.Alpha, view.Enabled, Input(node)));

        var canvas = CanvasOf(node);
        // InitSortingOrder stores the current order, 7. The layer call then moves the canvas to
        // 100, and ResetSortingOrder restores the 7, so a pooled window does not start its next
        // use from the order of its last one.
        canvas.SortingOrder = 7;
        obj.InitSortingOrder();
        QVUI.SetUILayerNameAndOrder(node.UI_Id, "Top", 100);
        Assert.Equal(100, canvas.SortingOrder);
        obj.ResetSortingOrder();
        Assert.Equal(7, canvas.SortingOrder);

        var rootSize = ((RectTransform)UIRootCreator.Instance!.Transform).Rect.Size;
        // Scaling also sizes the window to the UI root's rectangle, and z stays at 1.
        obj.SetUIScale(0.5f);
        Assert.Equal((rootSize, new Vector3(0.5f, 0.5f, 1f)), (((RectTransform)obj.Transform).SizeDelta, obj.Transform.LocalScale));
        // A factor within a small distance of 1, such as 1.0005, snaps to exactly 1, and 0 also
        // counts as 1, so the window never collapses to nothing.
        foreach (float s in new[] { 1.0005f, 0f })
        {
            obj.SetUIScale(s);
            Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        }

        // The replacement material goes onto the default-material graphics and comes off again.
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        image.Transform.SetParent(obj.Transform, false);
        var other = new Material(Shader.Find("Unlit/Color")!);
        var tinted = new GameObject("Tinted", typeof(RectTransform)).AddComponent<Image>();
        tinted.Transform.SetParent(obj.Transform, false);
        tinted.Material = other;
        // The replacement is found by its material name, so Name has to match the string passed to
        // SetReplaceMaterial. Tinted has a material of its own and must come through both calls
        // untouched.
        view.replaceMat = new Material(Shader.Find("UI/Default")!) { Name = "Gray" };
        QVUI.SetReplaceMaterial(node.UI_Id, "Gray", true);
        Assert.Equal((view.replaceMat, other), (image.Material, tinted.Material));
        QVUI.SetReplaceMaterial(node.UI_Id, "Gray", false);
        Assert.Equal((image.DefaultMaterial, other), (image.Material, tinted.Material));
    }
}
