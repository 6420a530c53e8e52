namespace Engine.Rendering;

/// <summary>What a command buffer command does.</summary>
public enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    Blit,
    SetRenderTarget,
    ClearRenderTarget,
    DrawRenderer,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalTexture,
}

/// <summary>One recorded command; the fields its kind does not use stay at their defaults.</summary>
public sealed record RenderCommand(RenderCommandKind Kind)
{
    public int NameId { get; init; } = -1;
    public RenderTextureDescriptor Descriptor { get; init; }
    public RenderTargetIdentifier Source { get; init; }
    public RenderTargetIdentifier Destination { get; init; }
    public Material? Material { get; init; }
    public int Pass { get; init; } = -1;
    public Renderer? Renderer { get; init; }
    public int SubMesh { get; init; }
    public bool ClearDepth { get; init; }
    public bool ClearColor { get; init; }
    public Color Background { get; init; }
    public Vector4 Value { get; init; }

    /// <summary>The property or temporary name the command is about, for reading records.</summary>
    public string Name => NameId >= 0 ? Shader.PropertyNameOf(NameId) : "";
}
