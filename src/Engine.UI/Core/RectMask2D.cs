using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle, drawn as a scissor rectangle on screen
/// (nested masks intersect), and refuses raycasts outside it. Its world rectangle is also what the
/// scripts' effects read as a clip rectangle. Main thread only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private readonly Vector3[] _corners = new Vector3[4];

    [SerializeField] private Vector4 _padding;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Insets of the clip from the rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get => _padding; set => _padding = value; }

    /// <summary>The clipping rectangle in the canvas's (root's) local space.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
            RectTransform.GetWorldCorners(_corners);
            var toCanvas = canvas is not null ? canvas.Transform.WorldToLocalMatrix : Matrix4x4.Identity;
            var a = toCanvas.MultiplyPoint3x4(_corners[0]);
            var b = toCanvas.MultiplyPoint3x4(_corners[2]);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
