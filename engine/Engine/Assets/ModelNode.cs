using System.Numerics;

namespace Engine.Assets;

/// <summary>One object of a model: its name, its parent (-1 at the top), its local placement, and what it carries.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The index of the mesh the object draws, or -1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>The index of the skin that bends that mesh, or -1 for a rigid mesh.</summary>
    public int Skin { get; init; } = -1;
}
