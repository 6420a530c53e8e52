namespace Engine;

/// <summary>A camera's own sky: the material a camera that clears with the sky would draw behind everything.</summary>
public sealed class Skybox : Behaviour
{
    [SerializeField] private Material? _material;

    public Material? Material { get => _material ? _material : null; set => _material = value; }
}
