using Engine;
using Engine.UI;

namespace Game;

/// <summary>A mask that takes presses everywhere on its area except inside its target rectangle (the hole), which lets them through.</summary>
public class HollowOutMask : MaskableGraphic, ICanvasRaycastFilter
{
    [SerializeField] public RectTransform? _target;

    public void SetTarget(RectTransform? target) => _target = target;

    public bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera)
    {
        if (_target is null || !_target) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(_target, screenPos, eventCamera);
    }

    protected override void Awake() { }
}
