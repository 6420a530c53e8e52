using Engine.Rendering;

namespace Engine;

/// <summary>
/// The render state of a shader pass (blend, depth write and test, culling, stencil), each setting
/// fixed or read from a material property. <see cref="Resolve"/> gives the numbers for one draw.
/// </summary>
public sealed record RenderState
{
    public RenderStateValue SrcBlend { get; init; } = (float)BlendFactor.One;
    public RenderStateValue DstBlend { get; init; } = (float)BlendFactor.Zero;
    public RenderStateValue ZWrite { get; init; } = 1f;
    public RenderStateValue ZTest { get; init; } = (float)CompareFunction.LessEqual;
    public RenderStateValue Cull { get; init; } = (float)CullMode.Back;

    /// <summary>Stencil comparison; <see cref="CompareFunction.Disabled"/> (the default) leaves the stencil alone.</summary>
    public RenderStateValue StencilComp { get; init; } = (float)CompareFunction.Disabled;
    public RenderStateValue StencilRef { get; init; } = 0f;
    public RenderStateValue StencilPass { get; init; } = (float)StencilOp.Keep;
    public RenderStateValue StencilReadMask { get; init; } = 255f;
    public RenderStateValue StencilWriteMask { get; init; } = 255f;

    private static readonly RenderState _alpha = new() { SrcBlend = (float)BlendFactor.SrcAlpha, DstBlend = (float)BlendFactor.OneMinusSrcAlpha, ZWrite = 0f, Cull = (float)CullMode.Off };
    private static readonly RenderState _additive = new() { SrcBlend = (float)BlendFactor.SrcAlpha, DstBlend = (float)BlendFactor.One, ZWrite = 0f, Cull = (float)CullMode.Off };
    private static readonly RenderState _opaque = new() { Cull = (float)CullMode.Off };
    private static readonly RenderState _multiply = new() { SrcBlend = (float)BlendFactor.DstColor, DstBlend = (float)BlendFactor.Zero, ZWrite = 0f, Cull = (float)CullMode.Off };

    /// <summary>The state of the fixed path: blend by the shader's kind, depth written only when opaque, both faces (shared, never changed).</summary>
    public static RenderState ForBlend(ShaderBlend blend) => blend switch
    {
        ShaderBlend.Alpha => _alpha,
        ShaderBlend.Additive => _additive,
        ShaderBlend.Multiply => _multiply,
        _ => _opaque,
    };

    /// <summary>
    /// The state one draw of a material's pass runs with: a pass of its own resolves its settings
    /// against the material; the fixed way blends by the shader's kind and writes depth only for
    /// opaque shaders in the opaque queues.
    /// </summary>
    public static ResolvedRenderState ForDraw(Material material, int pass)
    {
        var shader = material.Shader;
        var p = shader.Passes[Math.Clamp(pass, 0, shader.PassCount - 1)];
        if (!p.IsFixed) return p.State.Resolve(material);
        var blend = shader.Blend;
        return ForBlend(blend).Resolve(material) with { ZWrite = blend == ShaderBlend.Opaque && material.RenderQueue < RenderPipeline.TransparentQueue };
    }

    public ResolvedRenderState Resolve(Material? material) => new(
        (BlendFactor)(int)SrcBlend.Resolve(material), (BlendFactor)(int)DstBlend.Resolve(material),
        ZWrite.Resolve(material) != 0f, (CompareFunction)(int)ZTest.Resolve(material), (CullMode)(int)Cull.Resolve(material),
        (CompareFunction)(int)StencilComp.Resolve(material), (int)StencilRef.Resolve(material), (StencilOp)(int)StencilPass.Resolve(material),
        (int)StencilReadMask.Resolve(material), (int)StencilWriteMask.Resolve(material));
}

/// <summary>A pass's render state for one draw.</summary>
public readonly record struct ResolvedRenderState(
    BlendFactor SrcBlend, BlendFactor DstBlend, bool ZWrite, CompareFunction ZTest, CullMode Cull,
    CompareFunction StencilComp, int StencilRef, StencilOp StencilPass, int StencilReadMask, int StencilWriteMask);
