/*
 * Names the blend setting an AnimationState carries.
 */
namespace Engine;

public enum AnimationBlendMode
{
    /// <summary>
    /// Zero, so a new state starts with it.
    /// </summary>
    Blend = 0,
    Additive = 1,
}
