using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>One object of a model: its name, its parent (-1 at the top), its local placement, and what it carries.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The index of the mesh the object draws, or -1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>The index of the skin that bends that mesh, or -1 for a rigid mesh.</summary>
    public int Skin { get; init; } = -1;

    /// <summary>
    /// Components the object is given when the model is instantiated, each a type's full name and its stored values
    /// (as in a template), kept in the node's glTF extras under "components". The glTF format has no place for a
    /// collider or a behaviour of its own.
    /// </summary>
    public IReadOnlyList<(string Type, JsonElement Fields)> Components { get; init; } = [];
}
