namespace Engine;

/// <summary>A property a shader declares, with the value a material has until it sets its own.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue = default, string DefaultTexture = "white")
{
    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyType.Color, value);
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    public static ShaderProperty Texture(string name, string defaultTexture = "white") =>
        new(name, ShaderPropertyType.Texture, default, defaultTexture);
}
