using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, or, on an object
/// with a <see cref="TextMesh"/>, the text's glyphs with its first material (the 3D text shader when
/// none is set) over the glyph texture.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private readonly TexturedDrawMaterial _text = new("GUI/3D Text Shader");
    private readonly Material?[] _textMaterials = new Material?[1];

    internal override Mesh? GetMesh() =>
        GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<TextMesh>()?.GetMesh();

    internal override Material?[] GetDrawMaterials()
    {
        if (GetComponent<MeshFilter>()?.SharedMesh is not null || GetComponent<TextMesh>() is not { } text) return base.GetDrawMaterials();
        _textMaterials[0] = _text.Get(SharedMaterial, text.AtlasTexture);
        return _textMaterials;
    }
}
