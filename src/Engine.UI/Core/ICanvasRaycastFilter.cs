namespace Engine.UI;

/// <summary>A component that narrows where the graphic on its object (and below it) can be hit.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
