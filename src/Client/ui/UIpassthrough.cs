/*
 * Passes a fresh touch or left click on to a QVUI handler by testing the press against a prepared
 * list of rectangles, with no raycast of its own. OnInitEventMap flattens the two region arrays
 * into eventGoList and ingnoreEventList, which run in parallel and are replaced together. Update
 * then walks them in order on the frame a press starts, and Contains decides each hit. Until
 * OnInitEventMap has run, the lists are empty and presses do nothing; it must run again when the
 * arrays or the sibling order change.
 */
using Engine;
using Engine.EventSystems;

namespace QVFramework.FastUI;

/// <summary>
/// Reports a new press on designated regions of a view to the view's pass-through handler, even
/// when the press lands on other controls; regions listed as ignored, tested in the same order,
/// swallow the press. Main thread only.
/// </summary>
public class UIpassthrough : Behaviour
{
    public GraphicRaycaster? graphicRaycaster;
    public RectTransform? root;
    public Canvas? canvas;
    public QVUI? skui;
    public RectTransform?[]? onEventGameobject;
    public RectTransform?[]? onIngnoreEventGameobject;
    [NonSerialized] public List<RectTransform> eventGoList = [];
    /// <summary>
    /// True means report and false means swallow, the reverse of what the name suggests; entry i
    /// belongs to eventGoList[i].
    /// </summary>
    [NonSerialized] public List<bool> ingnoreEventList = [];

    private sealed record DataClass(RectTransform rect, long key, bool report);

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Orders the regions so that deeper and later siblings are tested first; a region listed twice counts once, at its first listing.</summary>
    public void OnInitEventMap()
    {
        var entries = new List<(RectTransform rect, List<int> path, bool report)>();
        var seen = new HashSet<RectTransform>();
        void Collect(RectTransform?[]? rects, bool report)
        {
            foreach (var r in rects ?? [])
            {
                if (r is null || !r || !seen.Add(r)) continue;
                var path = new List<int>();
                InitGameObjectIndex(r, path);
                path.Reverse();
                entries.Add((r, path, report));
            }
        }
        // Reporting regions go first, so a region in both arrays is kept as reporting.
        Collect(onEventGameobject, true);
        Collect(onIngnoreEventGameobject, false);
        int d = entries.Count == 0 ? 0 : entries.Max(e => e.path.Count);
        int m = entries.Count == 0 ? 0 : entries.Max(e => e.path.Count == 0 ? 0 : e.path.Max());
        var data = entries.Select(e =>
        {
            long key = 0;
            // With d = 2 and m = 3, path [1] gives 2*3+1 = 7, path [2] gives 8 and the child path
            // [1,0] gives 7+1*3+0 = 10, so the child is tested first. Equal keys keep their
            // collection order, as OrderByDescending is stable.
            for (int i = 0; i < e.path.Count; i++) key += (long)(d - i) * m + e.path[i];
            return new DataClass(e.rect, key, e.report);
        }).OrderByDescending(x => x.key).ToList();
        eventGoList = data.Select(x => x.rect).ToList();
        ingnoreEventList = data.Select(x => x.report).ToList();
    }

    public void InitGameObjectIndex(Transform t, List<int> list)
    {
        for (var cur = t; cur.Parent is not null; cur = cur.Parent) list.Add(cur.GetSiblingIndex());
    }

    protected override void Update()
    {
        Vector2 press;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Began) return;
            press = touch.Position;
        }
        else if (Input.GetMouseButtonDown(0)) press = Input.MousePosition;
        else return;
        if (graphicRaycaster is null || !graphicRaycaster || !graphicRaycaster.Enabled) return;
        if (root is null || !root || canvas is null || !canvas) return;
        var camera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, press, camera, out var local)) return;
        for (int i = 0; i < eventGoList.Count; i++)
        {
            var rect = eventGoList[i];
            if (rect is null || !rect || !rect.GameObject.ActiveInHierarchy) continue;
            if (!Contains(rect, local)) continue;
            // A swallowing hit ends the walk, while a reporting hit lets it go on, so one press
            // may report several overlapping regions.
            if (!ingnoreEventList[i]) return;
            if (skui is not null && skui) skui.Passthrough(rect.GameObject);
        }
    }

    /// <summary>
    /// Tests the upright box around the four corners in the canvas's frame, edges included, so a
    /// rotated region also answers in the corners of that box.
    /// </summary>
    private bool Contains(RectTransform rect, Vector2 point)
    {
        rect.GetWorldCorners(_corners);
        var frame = canvas!.Transform;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in _corners)
        {
            var p = frame.InverseTransformPoint(c);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        return point.X >= minX && point.X <= maxX && point.Y >= minY && point.Y <= maxY;
    }
}
