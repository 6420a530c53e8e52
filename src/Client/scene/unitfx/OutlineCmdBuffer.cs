using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A screen-space glow outline, on a camera: a command buffer recorded at set-up draws the target's
/// silhouette into a reduced texture; after the camera has rendered, the silhouette is blurred in
/// passes and composited over the camera image. Idle (the image copied through) until a set-up has
/// made both materials, the texture and the buffer. Main thread only.
/// </summary>
public class OutlineCmdBuffer : Behaviour, IImageEffect
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    [SerializeField] public Shader? effectShader;
    public Material? effectMaterial;
    public RenderTexture? renderTexture;
    public CommandBuffer? commandBuffer;
    public Material? outlineMaterial;
    [SerializeField] public Shader? outLineShader;
    [SerializeField] public float samplerScale = 1f;
    [SerializeField] public int downSample = 3;
    [SerializeField] public int iteration = 1;
    [SerializeField] public Color outLineColor = Green;
    [SerializeField] public float outLineStrength = 2f;
    [SerializeField] public GameObject? targetObject;
    [SerializeField] public bool Set;
    [SerializeField] public bool ClearObj;

    public void SetMatAndCommondBuffer(object? effShader, object? OLShader, GameObject? tarObj, float fSamplerScale, int iDownSample,
        int iIteration, float fOutLineStrength, Color cOutLineColor)
    {
        effectShader = effShader as Shader;
        outLineShader = OLShader as Shader;
        targetObject = tarObj;
        if (!effectShader)
        {
            Log.Info("effectShader == null ");
            return;
        }
        if (!effectShader!.IsSupported)
        {
            Log.Info("effectShader not support ");
            return;
        }
        if (!outLineShader)
        {
            Log.Info("outLineShader == null ");
            return;
        }
        if (!outLineShader!.IsSupported)
        {
            Log.Info("outLineShader not support ");
            return;
        }
        if (!outlineMaterial) outlineMaterial = new Material(outLineShader);
        if (!effectMaterial) effectMaterial = new Material(effectShader);
        downSample = iDownSample;
        iteration = iIteration;
        samplerScale = fSamplerScale;
        outLineColor = cOutLineColor;
        outLineStrength = fOutLineStrength;

        // skinned renderers when the target has any, else its mesh renderers: never both
        Renderer[] renderers = targetObject ? targetObject!.GetComponentsInChildren<SkinnedMeshRenderer>() : [];
        if (renderers.Length == 0 && targetObject) renderers = targetObject!.GetComponentsInChildren<MeshRenderer>();
        Record(renderers);
    }

    private void Record(Renderer[] renderers)
    {
        if (!renderTexture) renderTexture = RenderTexture.GetTemporary(Screen.Width >> downSample, Screen.Height >> downSample, 0);
        // the buffer this one replaces is released, not left to hold its renderers
        commandBuffer?.Dispose();
        commandBuffer = new CommandBuffer { Name = "OutlineCmdBuffer" };
        commandBuffer.SetRenderTarget(renderTexture);
        commandBuffer.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
        foreach (var r in renderers) commandBuffer.DrawRenderer(r, outlineMaterial!, 0, -1);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!effectMaterial || !renderTexture || !outlineMaterial || commandBuffer is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var effect = effectMaterial!;
        outlineMaterial!.SetColor("_OutlineCol", outLineColor);
        Graphics.ExecuteCommandBuffer(commandBuffer);
        var a = RenderTexture.GetTemporary(source.Width >> downSample, source.Height >> downSample, 0);
        var b = RenderTexture.GetTemporary(source.Width >> downSample, source.Height >> downSample, 0);
        try
        {
            var down = new Vector4(0f, samplerScale, 0f, 0f);
            var across = new Vector4(samplerScale, 0f, 0f, 0f);
            effect.SetVector("_offsets", down);
            Graphics.Blit(renderTexture!, a, effect, 0);
            effect.SetVector("_offsets", across);
            Graphics.Blit(a, b, effect, 0);
            for (int i = 0; i < iteration; i++)
            {
                effect.SetVector("_offsets", down);
                Graphics.Blit(b, a, effect, 0);
                effect.SetVector("_offsets", across);
                Graphics.Blit(a, b, effect, 0);
            }
            effect.SetTexture("_BlurTex", b);
            Graphics.Blit(renderTexture!, a, effect, 1);
            effect.SetTexture("_BlurTex", a);
            effect.SetFloat("_OutlineStrength", outLineStrength);
            Graphics.Blit(source, destination, effect, 2);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    /// <summary>The requests; a set-up request always outlines in green, whatever <see cref="outLineColor"/> holds.</summary>
    protected override void FixedUpdate()
    {
        if (Set)
        {
            Set = false;
            SetMatAndCommondBuffer(effectShader, outLineShader, targetObject, samplerScale, downSample, iteration, outLineStrength, Green);
        }
        if (ClearObj)
        {
            ClearObj = false;
            ClearCommondBuffer();
        }
    }

    public void ClearCommondBuffer()
    {
        if (renderTexture)
        {
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
        if (outlineMaterial)
        {
            DestroyImmediate(outlineMaterial);
            outlineMaterial = null;
        }
        if (effectMaterial)
        {
            DestroyImmediate(effectMaterial);
            effectMaterial = null;
        }
        if (commandBuffer is not null)
        {
            commandBuffer.Dispose();
            commandBuffer = null;
        }
    }

    /// <summary>Going away gives everything back, as <see cref="ClearCommondBuffer"/> does, instead of leaking the pooled texture.</summary>
    protected override void OnDestroy() => ClearCommondBuffer();
}
