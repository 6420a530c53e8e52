/*
 * Draws the frame through a material whose wave distance grows steadily from the moment the
 * component is enabled. Awake loads the shader into the inherited field, OnEnable stamps the start
 * time, and OnRenderImage uploads the settings on each call, so field changes show on the next
 * frame. Without a material the frame is copied unchanged.
 */
using Engine;
using QVFramework;

/// <summary>An expanding water wave over the screen through the package's "WaterWave" shader; re-enabling restarts it.</summary>
public class ScreenWaterWave : PostEffectBase, IImageEffect
{
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public float waveStartTime;

    protected override void Awake() => awake();

    internal void awake() => shader = Singleton<AssetManager>.Instance.LoadAssect("shader", "WaterWave") as Shader;

    protected override void OnEnable() => waveStartTime = Time.Elapsed;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat("_distanceFactor", distanceFactor);
        material.SetFloat("_timeFactor", timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", waveWidth);
        // Distance is elapsed time times speed: 2 seconds after enabling, the default 0.3 gives
        // 0.6. There is no upper limit, so it keeps growing until a re-enable.
        material.SetFloat("_curWaveDis", (Time.Elapsed - waveStartTime) * waveSpeed);
        Graphics.Blit(source, destination, material);
    }
}
