namespace Engine.Rendering;

/// <summary>
/// A list of render commands recorded once and run whenever its camera reaches the point it is
/// attached at (<see cref="Camera.AddCommandBuffer"/>), or on demand (<see cref="Graphics.ExecuteCommandBuffer"/>):
/// named temporaries, blits, target changes, clears, renderer draws and global values. Main thread only.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = [];

    public string Name { get; set; } = "";

    /// <summary>The commands in recording order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Dispose() => Clear();

    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        int antiAliasing = 1) =>
        GetTemporaryRT(nameID, new RenderTextureDescriptor(width, height, depthBuffer, format, filter, TextureWrapMode.Clamp, antiAliasing, readWrite));

    public void GetTemporaryRT(int nameID, RenderTextureDescriptor descriptor) =>
        _commands.Add(new RenderCommand(RenderCommandKind.GetTemporary) { NameId = nameID, Descriptor = descriptor });

    public void ReleaseTemporaryRT(int nameID) => _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary) { NameId = nameID });

    /// <summary>Draws the source over the destination through the material's pass (all passes for -1; a copy without material).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat = null, int pass = -1) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit) { Source = source, Destination = dest, Material = mat, Pass = pass });

    public void Blit(Texture source, RenderTargetIdentifier dest, Material? mat = null, int pass = -1) =>
        Blit((RenderTargetIdentifier)source, dest, mat, pass);

    public void SetRenderTarget(RenderTargetIdentifier rt) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetRenderTarget) { Destination = rt });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new RenderCommand(RenderCommandKind.ClearRenderTarget) { ClearDepth = clearDepth, ClearColor = clearColor, Background = backgroundColor });

    /// <summary>Draws the renderer's sub-mesh with the material's pass (all passes for -1) into the current target.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1) =>
        _commands.Add(new RenderCommand(RenderCommandKind.DrawRenderer) { Renderer = renderer, Material = material, SubMesh = submeshIndex, Pass = shaderPass });

    public void SetGlobalFloat(int nameID, float value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalFloat) { NameId = nameID, Value = new Vector4(value, 0f, 0f, 0f) });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToId(name), value);

    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalVector) { NameId = Shader.PropertyToId(name), Value = value });

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalTexture) { NameId = Shader.PropertyToId(name), Source = value });
}
