namespace Engine;

/// <summary>Up to four bones moving one vertex, by index into the renderer's bone list, with their weights.</summary>
public struct BoneWeight
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    public override readonly string ToString() =>
        $"BoneWeight ({BoneIndex0}:{Weight0}, {BoneIndex1}:{Weight1}, {BoneIndex2}:{Weight2}, {BoneIndex3}:{Weight3})";
}
