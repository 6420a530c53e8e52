namespace Engine;

/// <summary>
/// One pass of a shader: GLSL 330 stage sources (none: the engine's standard stage) and its render
/// state. Keywords the shader declares become <c>#define</c> lines of the variant the backend compiles.
/// </summary>
public sealed record ShaderPass(string Name, string? Vertex, string? Fragment, RenderState State)
{
    /// <summary>The fixed path: vertex colour x "_Color" x "_MainTex", as shaders without passes draw.</summary>
    public bool IsFixed => Vertex is null && Fragment is null;
}
