using Engine;

/// <summary>A height fog drawn from the camera's rays.</summary>
public class HighFog : CameraRayFog
{
    [SerializeField] public float m_fogPosY = 0.1f;
    [SerializeField] public float m_fogDisappearHeight = 8f;

    protected override void setFogValues(Material material)
    {
        material.SetFloat("_FogPosY", m_fogPosY);
        material.SetFloat("_FogDisappearHeight", m_fogDisappearHeight);
    }
}
