namespace Engine;

/// <summary>
/// Screen and layout helpers of rect transforms. A camera of none means screen pixels are world
/// positions, as on an overlay canvas. Main thread only.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in the rectangle's plane, in its local space, seen at <paramref name="screenPoint"/>
    /// through <paramref name="camera"/>; false when the plane is edge-on to the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    /// <summary>The world point in the rectangle's plane seen at <paramref name="screenPoint"/> through <paramref name="camera"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = screenPoint;
        if (camera is null || !camera) return true;
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        var normal = rect.Rotation * Vector3.Back;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        worldPoint = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>Whether <paramref name="screenPoint"/> lies inside the rectangle seen through <paramref name="camera"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    /// <summary>The screen pixel where <paramref name="camera"/> shows a world point (none: the point's x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) =>
        camera is null || !camera ? new Vector2(worldPoint.X, worldPoint.Y) : (Vector2)camera.WorldToScreenPoint(worldPoint);

    /// <summary>The ray through a screen pixel (none: straight ahead from the pixel, in front of an overlay canvas).</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null || !camera
            ? new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100f), Vector3.Forward)
            : camera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));

    /// <summary>
    /// Mirrors the element's alignment along one axis (0 horizontal, 1 vertical): its pivot and, unless
    /// <paramref name="keepPositioning"/>, its anchors and anchored position, so a right-aligned
    /// element becomes left-aligned at the mirrored place. <paramref name="recursive"/> mirrors the
    /// children too (always with their positions).
    /// </summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null || !rect || axis is not (0 or 1)) return;
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        var pivot = rect.Pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.Pivot = pivot;
        if (keepPositioning) return;
        var position = rect.AnchoredPosition;
        position[axis] = -position[axis];
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        (min[axis], max[axis]) = (1f - max[axis], 1f - min[axis]);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.AnchoredPosition = position;
    }

    /// <summary>Swaps the element's horizontal and vertical layout: pivot, size and, unless <paramref name="keepPositioning"/>, anchors and position.</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        if (rect is null || !rect) return;
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutAxes(child, false, true);
        rect.Pivot = Swap(rect.Pivot);
        rect.SizeDelta = Swap(rect.SizeDelta);
        if (keepPositioning) return;
        var position = Swap(rect.AnchoredPosition);
        rect.AnchorMin = Swap(rect.AnchorMin);
        rect.AnchorMax = Swap(rect.AnchorMax);
        rect.AnchoredPosition = position;
    }

    private static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
}
