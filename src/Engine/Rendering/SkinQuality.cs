namespace Engine;

/// <summary>How many bone influences a skinned vertex takes: the mesh's all (up to four), or the strongest one, two or four.</summary>
public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}
