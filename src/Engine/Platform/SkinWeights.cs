namespace Engine;

/// <summary>Bone weights per vertex that skinning uses.</summary>
public enum SkinWeights
{
    None = 0,
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}
