namespace Orrin.Rendering;

/// <summary>Up to four bones and their weights for one vertex.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
