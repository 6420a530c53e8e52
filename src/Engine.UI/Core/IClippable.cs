namespace Engine.UI;

/// <summary>
/// What a 2D rectangle mask clips: each canvas update hands every clippable below an enabled mask
/// the mask's rectangle (nested masks intersect; in the root canvas's local space) when it changed, and
/// a rectangle that is not valid once the clippable is under no mask any more. Others (a proxy) may
/// hand clips on to clippables under no mask. Main thread only.
/// </summary>
public interface IClippable
{
    GameObject GameObject { get; }

    RectTransform RectTransform { get; }

    /// <summary>Culls the clippable when <paramref name="validRect"/> and it lies wholly outside <paramref name="clipRect"/>.</summary>
    void Cull(Rect clipRect, bool validRect);

    /// <summary>Takes <paramref name="value"/> as its clip rectangle (none when not <paramref name="validRect"/>).</summary>
    void SetClipRect(Rect value, bool validRect);
}
