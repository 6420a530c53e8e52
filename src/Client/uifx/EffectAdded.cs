using Engine;

/// <summary>Sets wave parameters on the shared material of an effect's first renderer.</summary>
public class EffectAdded : Behaviour
{
    private Material? target() => GetComponentInChildren<Renderer>()?.SharedMaterial;

    public void SetEffectWave(float time, float playTime, int shape)
    {
        if (target() is not { } m) return;
        m.SetFloat("_time", time);
        m.SetFloat("_playTime", playTime);
        m.SetInt("_shape", shape);
    }

    public void ResetParam() => target()?.SetInt("_shape", 0);
}
