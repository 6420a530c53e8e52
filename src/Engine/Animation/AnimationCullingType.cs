/*
 * Choices held by Animation.CullingType; AlwaysAnimate is zero, so a new Animation starts with it.
 */
namespace Engine;

public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}
