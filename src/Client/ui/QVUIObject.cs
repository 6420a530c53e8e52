/*
 * Runs the show and hide cycle of a pooled UI view. Init makes sure a canvas group exists,
 * OnCreate revives effects and shows the view, and OnRelease stops them and hides it without
 * deactivating the object here. SetVisible is the switch between, with mIsVisible as the state it
 * compares against. InitSortingOrder must run before ResetSortingOrder, which writes the snapshot
 * back.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// The pooled-object component of UI templates: a handed-out or returned view is shown or hidden
/// through a canvas group rather than by switching renderers, its view and raycasters follow, and
/// the sorting orders of its canvases and UI effects are kept so it can move between layers and
/// come back. Main thread only.
/// </summary>
public class QVUIObject : QVResObject
{
    public float uiScale = 1f;
    [NonSerialized] public CanvasGroup? mCanvasGroup;
    [NonSerialized] public QVUI? mUIRoot;
    [NonSerialized] public int[]? saveSortingOrders;
    [NonSerialized] public int[]? saveUIEffectSortingOrders;

    private bool _viewLooked;

    /// <summary>
    /// Looks the group up again, adding one if needed, when the cached one is missing or destroyed.
    /// </summary>
    private CanvasGroup Group => mCanvasGroup is not null && mCanvasGroup ? mCanvasGroup : mCanvasGroup = QVUITools.GetComponent<CanvasGroup>(GameObject);

    private QVUI? View
    {
        get
        {
            // The lookup happens once, even when it finds nothing, so a QVUI added after the first
            // read is not noticed.
            if (!_viewLooked) { mUIRoot = GetComponent<QVUI>(); _viewLooked = true; }
            return mUIRoot is not null && mUIRoot ? mUIRoot : null;
        }
    }

    public override void Init()
    {
        base.Init();
        _ = Group;
    }

    public override void OnCreate()
    {
        if (renderers is not null && initRenderersEnabled is not null)
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i] is { } r && r) r.Enabled = initRenderersEnabled[i];
        RestartEffects();
        foreach (var t in trailRenderers ?? [])
        {
            if (t is null || !t) continue;
            // Clearing drops points left from the previous use, which would otherwise draw a
            // streak to the new position.
            t.Clear();
            t.Emitting = true;
        }
        resetRenderersEnabled = null;
        // SetVisible returns early when the state is unchanged, so the flag is forced to false to
        // make the next call apply everything.
        mIsVisible = false;
        SetVisible(true);
    }

    public override void OnRelease()
    {
        foreach (var r in renderers ?? [])
            if (r is not null && r && r.Enabled) r.Enabled = false;
        foreach (var p in particles ?? [])
            if (p is not null && p && p.IsPlaying) p.Stop(false);
        foreach (var t in trailRenderers ?? [])
        {
            if (t is null || !t) continue;
            t.Clear();
            t.Emitting = false;
        }
        // The flag is set directly rather than through SetVisible, so the base class's SetVisible
        // does not run on release.
        mIsVisible = false;
        Group.Alpha = 0f;
        if (View is { } view)
        {
            view.SetInputEnable(false);
            view.Enabled = false;
        }
    }

    public override void SetVisible(bool b)
    {
        if (mIsVisible == b) return;
        base.SetVisible(b);
        mIsVisible = b;
        var group = Group;
        group.Alpha = b ? 1f : 0f;
        group.BlocksRaycasts = b;
        group.Interactable = b;
        if (View is { } view)
        {
            view.Enabled = b;
            view.SetInputEnable(b);
        }
    }

    public override void InitSortingOrder()
    {
        base.InitSortingOrder();
        if (View is not { } view) return;
        var panels = view.panels ?? [];
        // Slot i belongs to view.panels[i], so the panels must keep their order until the reset. A
        // missing canvas leaves 0 in its slot.
        saveSortingOrders = new int[panels.Length];
        for (int i = 0; i < panels.Length; i++)
            if (panels[i] is { } c && c) saveSortingOrders[i] = c.SortingOrder;
        foreach (var e in view.particleRenders ?? [])
            if (e is not null && e) e.Save();
    }

    public override void ResetSortingOrder()
    {
        base.ResetSortingOrder();
        if (View is not { } view) return;
        if (saveSortingOrders is { Length: > 0 } saved && view.panels is { } panels)
            for (int i = 0; i < panels.Length && i < saved.Length; i++)
                if (panels[i] is { } c && c) c.SortingOrder = saved[i];
        foreach (var e in view.particleRenders ?? [])
            if (e is not null && e) e.Reset();
    }

    /// <summary>
    /// Scales the view while still filling the root, assuming anchors stretched over a parent of
    /// the root's size. With s = 0.5 and a 1280 x 720 root, the size delta is 1280 x 720, so the
    /// rectangle becomes 2560 x 1440 and is drawn at 1280 x 720. Values near 1 or not above 0.001
    /// give scale one.
    /// </summary>
    public void SetUIScale(float s)
    {
        uiScale = s;
        if (s <= 0.001f || Math.Abs(s - 1f) <= 0.001f)
        {
            Transform.LocalScale = Vector3.One;
            return;
        }
        var root = UIRootCreator.Instance is { } creator && creator ? creator.Transform as RectTransform : null;
        if (root is null || Transform is not RectTransform rect) return;
        var size = root.Rect.Size;
        rect.SizeDelta = new Vector2(size.X * (1f / s - 1f), size.Y * (1f / s - 1f));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
