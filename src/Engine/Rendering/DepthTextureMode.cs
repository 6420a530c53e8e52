namespace Engine;

/// <summary>What a camera makes beside its image for the shaders of its frame ("_CameraDepthTexture").</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
