namespace Engine;

/// <summary>How many bones may move a vertex, as the older quality setting names it.</summary>
public enum BlendWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}
