namespace Engine.UI;

/// <summary>
/// Something the canvas-update step rebuilds in its layout phases once it is registered with
/// <see cref="CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild"/>; a registration is good for
/// one step. Main thread only.
/// </summary>
public interface ICanvasElement
{
    /// <summary>Called once per phase of the step it was registered for.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The step's layout phases are over.</summary>
    void LayoutComplete();

    /// <summary>The step's graphics are rebuilt.</summary>
    void GraphicUpdateComplete();
}
