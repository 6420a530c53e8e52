using Engine;
using QVFramework;

/// <summary>
/// Draws its camera's picture through the broken-glass shader: the crack texture "_BumpTex", the
/// saturation "_satCount" and the picture's aspect as "_scaleX" and "_scaleY". Without a crack
/// texture the picture is copied unchanged. The material is made when the effect starts and
/// destroyed whenever it is disabled; without a usable shader the effect disables itself and makes
/// none. Main thread only.
/// </summary>
public class HX_BrokenScreen : Behaviour, IImageEffect
{
    [SerializeField]
    public Shader? BrokenScreenShader;

    public Material? BrokenScreenMaterial;

    [SerializeField]
    public Texture? BumpMap;

    [SerializeField]
    public float satCount = 0.05f;

    protected override void Start()
    {
        if (!BrokenScreenShader) BrokenScreenShader = Singleton<AssetManager>.Instance.LoadAssect("shader", "UIBrokenScreen.shader") as Shader;
        if (!SystemInfo.SupportsImageEffects || !BrokenScreenShader || !BrokenScreenShader!.IsSupported)
        {
            Log.Warning($"HX_BrokenScreen {Name}: no usable shader or no image effects here, the effect is off");
            Enabled = false;
            return;
        }
        if (!BrokenScreenMaterial) BrokenScreenMaterial = MakeMaterial();
    }

    protected override void OnDisable() => onDisable();

    /// <summary>The disable step: the material goes at once.</summary>
    public void onDisable()
    {
        if (BrokenScreenMaterial) DestroyImmediate(BrokenScreenMaterial!);
        BrokenScreenMaterial = null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!BumpMap)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (!BrokenScreenMaterial) BrokenScreenMaterial = MakeMaterial();
        if (BrokenScreenMaterial is not { } material || !material)
        {
            Graphics.Blit(source, destination);
            return;
        }
        float w = source.Width, h = source.Height;
        float scaleX = h < w ? 1f : w / h, scaleY = h < w ? h / w : 1f;
        material.SetFloat("_satCount", satCount);
        material.SetFloat("_scaleX", scaleX);
        material.SetFloat("_scaleY", scaleY);
        material.SetTexture("_BumpTex", BumpMap);
        Graphics.Blit(source, destination, material, 0);
    }

    private Material? MakeMaterial() =>
        BrokenScreenShader && BrokenScreenShader!.IsSupported ? new Material(BrokenScreenShader) { HideFlags = HideFlags.HideAndDontSave } : null;
}
