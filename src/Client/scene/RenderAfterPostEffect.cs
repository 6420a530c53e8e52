using Engine;
using Engine.Rendering;

/// <summary>Draws the first renderer of its object on the UI camera after all image effects, on top of the processed image.</summary>
public class RenderAfterPostEffect : Behaviour
{
    public CommandBuffer? commandBuffer;
    public Renderer? targetRenderer;
    [SerializeField] public Camera? uiCamera;

    protected override void OnEnable()
    {
        targetRenderer = GetComponentInChildren<Renderer>();
        if (!targetRenderer) return;
        commandBuffer = new CommandBuffer { Name = "RenderAfterPostEffect" };
        if (targetRenderer!.SharedMaterial is { } shared) commandBuffer.DrawRenderer(targetRenderer, shared);
        if (uiCamera) uiCamera!.AddCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
        targetRenderer.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (!targetRenderer) return;
        if (commandBuffer is not null)
        {
            if (uiCamera) uiCamera!.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
            commandBuffer.Clear();
        }
        targetRenderer!.Enabled = true;
    }
}
