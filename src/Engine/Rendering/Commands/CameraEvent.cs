namespace Engine.Rendering;

/// <summary>Points of a camera's frame where its command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the clear, before opaque geometry.</summary>
    BeforeForwardOpaque = 0,

    /// <summary>After opaque geometry, before the transparent queues (where opaque image effects would run).</summary>
    BeforeImageEffectsOpaque = 1,

    /// <summary>After all geometry, before the camera's image effects.</summary>
    BeforeImageEffects = 2,

    /// <summary>After the image effects, on the camera's own target.</summary>
    AfterImageEffects = 3,
}
