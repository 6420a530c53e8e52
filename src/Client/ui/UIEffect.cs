/*
 * Keeps a list of the renderers at and below this object and pushes sorting and clipping values to
 * them. InitSortingOrder builds the list, and until then the property setters only store their
 * values, which touch no renderer. Save and Reset work on the stored fields alone. After
 * destruction the list is gone and the operations that walk it find nothing.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Sorts the renderers below it (particle effects in a view) with the view's canvases: one sorting
/// layer and order for all, shifted together, and clipped to the nearest enclosing 2D rectangle
/// mask through the materials' "_ClipRect" and "_UseClipRect". Main thread only.
/// </summary>
public class UIEffect : Behaviour
{
    [SerializeField] public int _sortingOrder = 1;
    [SerializeField] public int _sortingLayerID;
    [SerializeField] public string _sortingLayerName = "Default";
    public Renderer[]? renders;
    public int _saveSortingOrder = 1;
    public int _savesortingLayerID;
    public bool isSaved;
    public RectMask2D? rm;
    [SerializeField] public GameObject? min;
    [SerializeField] public GameObject? max;

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set
        {
            _sortingLayerID = value;
            foreach (var r in Live()) r.SortingLayerId = value;
        }
    }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            foreach (var r in Live()) r.SortingLayerName = value;
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            int old = _sortingOrder;
            // The old order is taken before the field changes because the shift depends on it.
            // Going from 1 to 10 moves a renderer at 3 to 10 + (3 - 1) = 12.
            _sortingOrder = value;
            // Renderers keep their distances from the effect's order.
            foreach (var r in Live()) r.SortingOrder = value + (r.SortingOrder - old);
        }
    }

    /// <summary>
    /// Filters lazily on each walk, so renderers destroyed since the list was built are skipped.
    /// </summary>
    private IEnumerable<Renderer> Live() => renders is null ? [] : renders.Where(r => r is not null && r);

    /// <summary>
    /// Has to be called again after renderers are added or removed below, since nothing here
    /// refreshes the list.
    /// </summary>
    public void InitSortingOrder()
    {
        var list = new List<Renderer>();
        Collect(Transform, list);
        renders = [.. list];
        foreach (var r in Live())
        {
            var own = r.GetComponent<UIEffect>();
            // A renderer whose own object carries another UIEffect keeps that effect's layer and
            // order here. It stays in the list, though, so later sortingOrder changes shift it and
            // clipping applies to it.
            if (own is not null && !ReferenceEquals(r.GameObject, GameObject)) continue;
            r.SortingLayerName = _sortingLayerName;
            r.SortingOrder = _sortingOrder;
        }
        SetClipRect();
    }

    /// <summary>Renderers on the object and below it, inactive ones included, the object's own first.</summary>
    private static void Collect(Transform t, List<Renderer> into)
    {
        into.AddRange(t.GameObject.GetComponents<Renderer>());
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    public void SetClipRect()
    {
        if (renders is null) return;
        // Inactive parents are searched too, so a view can be prepared while hidden.
        rm = GetComponentInParent<RectMask2D>(true);
        Vector4? clip = null;
        if (rm is not null)
        {
            var corners = new Vector3[4];
            rm.RectTransform.GetWorldCorners(corners);
            // Packs two opposite world corners as x and y of one, then x and y of the other. It is
            // a snapshot: if the mask moves or resizes, this must be called again.
            clip = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        foreach (var r in Live())
            foreach (var m in r.Materials)
            {
                if (m is null) continue;
                if (clip is { } v)
                {
                    m.SetVector("_ClipRect", v);
                    m.SetFloat("_UseClipRect", 1f);
                }
                else m.SetFloat("_UseClipRect", 0f);
            }
    }

    public void Save()
    {
        // Only the first call takes a snapshot, so a later call cannot replace the saved order
        // with a shifted one.
        if (isSaved) return;
        _saveSortingOrder = _sortingOrder;
        _savesortingLayerID = _sortingLayerID;
        isSaved = true;
    }

    public void Reset()
    {
        // Without a snapshot the saved fields hold only defaults, which must not overwrite the
        // current values. The flag stays set, so the same snapshot can be restored repeatedly.
        if (!isSaved) return;
        _sortingOrder = _saveSortingOrder;
        _sortingLayerID = _savesortingLayerID;
    }

    /// <summary>
    /// Follows the collection order, this object's renderers first and then depth-first through the
    /// children; null when none is enabled.
    /// </summary>
    public Renderer? GetFirstRender() => Live().FirstOrDefault(r => r.Enabled);

    public void ResetSortingOrder() { }

    protected override void OnDestroy()
    {
        renders = null;
        min = null;
        max = null;
        rm = null;
    }
}
