namespace Engine.Rendering;

/// <summary>Up to four bones that move one vertex, each with its weight; unused slots have weight 0.</summary>
public readonly record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f, int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f)
{
    public float TotalWeight => Weight0 + Weight1 + Weight2 + Weight3;
}
