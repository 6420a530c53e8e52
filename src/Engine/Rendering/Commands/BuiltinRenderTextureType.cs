namespace Engine.Rendering;

/// <summary>Targets a command buffer names without holding them.</summary>
public enum BuiltinRenderTextureType
{
    None = 0,

    /// <summary>The image of the camera the buffer runs for (its target, or its working image before the image effects).</summary>
    CameraTarget = 2,

    /// <summary>Whatever the buffer last set as its target.</summary>
    CurrentActive = 1,
}
