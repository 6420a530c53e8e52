/*
 * Kinds of shader property: Float keeps its default in DefaultValue.X, Texture in DefaultTexture.
 */
namespace Engine;

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
}
