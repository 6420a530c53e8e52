namespace Engine;

/// <summary>
/// One setting of a shader pass's render state: a fixed number, or the name of a material property
/// read at draw time (a material without it gives the fixed number).
/// </summary>
public readonly record struct RenderStateValue(float Fixed, string? Property = null)
{
    public static implicit operator RenderStateValue(float value) => new(value);

    public float Resolve(Material? material)
    {
        if (Property is null || material is null) return Fixed;
        return material.HasProperty(Property) ? material.GetFloat(Property) : Fixed;
    }
}
