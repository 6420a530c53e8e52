namespace Engine.Rendering;

/// <summary>A target or texture as a command buffer names it: a built-in one, a temporary by name id, or a texture.</summary>
public readonly record struct RenderTargetIdentifier(BuiltinRenderTextureType Builtin, int NameId, Texture? Texture)
{
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type, -1, null);

    /// <summary>A temporary of the buffer (<c>CommandBuffer.GetTemporaryRT</c>) by its <see cref="Shader.PropertyToId"/> number.</summary>
    public static implicit operator RenderTargetIdentifier(int nameId) => new(BuiltinRenderTextureType.None, nameId, null);

    public static implicit operator RenderTargetIdentifier(string name) => Shader.PropertyToId(name);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(BuiltinRenderTextureType.None, -1, texture);

    public override string ToString() =>
        Texture is not null ? "texture " + Texture.Name : NameId >= 0 ? Shader.PropertyNameOf(NameId) : Builtin.ToString();
}
