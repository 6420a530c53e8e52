using Engine;

/// <summary>A fog along the view depth, drawn from the camera's rays.</summary>
public class DepthFog : CameraRayFog
{
    [SerializeField] public float m_fogPosZ = 0.1f;
    [SerializeField] public float m_fogDisappear = 80f;

    protected override void setFogValues(Material material)
    {
        material.SetFloat("_FogPosZ", m_fogPosZ);
        material.SetFloat("_FogDisappearZ", m_fogDisappear);
    }
}
