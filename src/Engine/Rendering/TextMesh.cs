namespace Engine;

/// <summary>
/// A text placed in the 3D scene, drawn by the renderer on its object: the text and how it is set.
/// Holds the settings only; the glyph mesh is the renderer's. Main thread only.
/// </summary>
public class TextMesh : Component
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
}
