using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Raycasts the graphics of its canvas: every raycast target that is drawn, contains the pointer
/// in its rectangle and passes its raycast filters and canvas groups is a hit, the last drawn first.
/// With <see cref="IgnoreReversedGraphics"/>, graphics facing away from the camera are skipped.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<Graphic> _hits = [];

    public bool IgnoreReversedGraphics { get; set; } = true;

    private Canvas Canvas => GetComponent<Canvas>()!;

    public override Camera? EventCamera => Canvas.EventCamera;

    public override int SortOrderPriority => Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? Canvas.RenderOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? Canvas.RootCanvas.RenderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        var camera = EventCamera;
        var position = eventData.Position;
        if (camera is not null)
        {
            var vp = camera.PixelRect;
            if (!vp.Contains(position)) return;
        }
        _hits.Clear();
        // Runs for every pointer every frame: the canvas's root is looked up once, not per graphic.
        var root = canvas.RootCanvas;
        foreach (var g in CanvasUpdateRegistry.Graphics)
        {
            if (g.Depth < 0 || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (!ReferenceEquals(g.Canvas?.RootCanvas, root) && !ReferenceEquals(g.Canvas, canvas)) continue;
            if (!BelongsHere(g, canvas)) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, position, camera)) continue;
            if (IgnoreReversedGraphics && camera is not null && Vector3.Dot(camera.Transform.Forward, g.Transform.Rotation * Vector3.Forward) <= 0f) continue;
            if (!g.Raycast(position, camera)) continue;
            _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        int index = results.Count;
        foreach (var g in _hits)
        {
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = 0f,
                Index = index++,
                Depth = g.Depth,
                SortingLayer = canvas.RenderLayer,
                SortingOrder = canvas.RenderOrder,
                ScreenPosition = position,
                WorldPosition = g.Transform.Position,
                WorldNormal = g.Transform.Rotation * Vector3.Back,
            });
        }
        _hits.Clear();
    }

    /// <summary>A graphic belongs to the nearest raycaster's canvas above it.</summary>
    private bool BelongsHere(Graphic g, Canvas canvas)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<GraphicRaycaster>();
            if (r is not null && r.IsActiveAndEnabled) return ReferenceEquals(r, this);
        }
        return false;
    }
}
