/*
 * Draws a raw image through a material that takes its alpha from a second texture; SetShader
 * builds the material and Update keeps its main texture current.
 */
using Engine;
using Engine.UI;
using QVFramework;

/// <summary>Puts its raw image on the package's unlit material with a separate alpha texture.</summary>
public class SetRawImage : Behaviour
{
    public RawImage? raweImage;
    public Material? mt;

    public void SetShader(Texture? textureAlpha)
    {
        if (Singleton<AssetManager>.Instance.LoadAssect("shader", "Unlit.shader") is not Shader shader) return;
        mt = new Material(shader);
        raweImage = GetComponent<RawImage>();
        if (!raweImage) return;
        raweImage!.Material = mt;
        if (mt.HasProperty("_MainTex")) mt.SetTexture("_MainTex", raweImage.Texture);
        if (mt.HasProperty("_AlphaTex")) mt.SetTexture("_AlphaTex", textureAlpha);
    }

    protected override void Update()
    {
        // Copied every frame so that a picture swapped on the raw image reaches the material.
        if (mt && raweImage) mt!.SetTexture("_MainTex", raweImage!.Texture);
    }
}
