namespace Engine;

/// <summary>How a shader's output combines with what is already in the target.</summary>
public enum ShaderBlend
{
    Opaque = 0,
    Alpha = 1,
    Additive = 2,

    /// <summary>The target multiplied by the output (light maps darken what they cover).</summary>
    Multiply = 3,
}
