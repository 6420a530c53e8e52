namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? GetMesh() => GetComponent<MeshFilter>()?.SharedMesh;
}
