using Engine;
using QVFramework;

/// <summary>Screen distortion: the frame through the package's "SceenDistortion" shader, rotated and centred by its fields.</summary>
public class SceenDistortion : PostEffectBase, IImageEffect
{
    public Vector2 radius = new(0.3f, 0.3f);
    public Vector2 center = new(0.5f, 0.5f);
    public float angle;

    /// <summary>The creation step; the scripts may call it again.</summary>
    protected override void Awake() => awake();

    internal void awake() => shader = Singleton<AssetManager>.Instance.LoadAssect("shader", "SceenDistortion") as Shader;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetMatrix("_RotationMatrix", Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(0f, 0f, angle), Vector3.One));
        material.SetVector("_CenterRadius", new Vector4(center.X, center.Y, radius.X, radius.Y));
        Graphics.Blit(source, destination, material);
    }
}
