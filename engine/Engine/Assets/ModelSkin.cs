using System.Numerics;

namespace Engine.Assets;

/// <summary>The bones of a skinned mesh (indices of model nodes, in the order its bone weights count them) and their bind poses.</summary>
public sealed record ModelSkin(IReadOnlyList<int> Joints, IReadOnlyList<Matrix4x4> BindPoses);
