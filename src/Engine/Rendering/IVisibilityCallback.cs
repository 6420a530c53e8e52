namespace Engine;

/// <summary>
/// A component on a renderer's object that hears when a camera is about to draw the renderer: once
/// per camera and frame, during that camera's culling, with <see cref="Camera.Current"/> the camera.
/// Another camera may be drawn from here (a reflection).
/// </summary>
public interface IVisibilityCallback
{
    void OnWillRenderObject();
}
