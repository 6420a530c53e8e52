/*
 * Says whether the scene's baked light maps carry direction textures.
 */
namespace Engine;

public enum LightmapsMode
{
    /// <summary>
    /// Zero, so also the enum's default; LightmapSettings.ResetState returns to it.
    /// </summary>
    NonDirectional = 0,
    CombinedDirectional = 1,
}
