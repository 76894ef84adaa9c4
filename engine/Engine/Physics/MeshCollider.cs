using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The triangles of a mesh, both sides, placed by the object's transform. It is a surface, not a solid: a cast that
/// starts inside a closed mesh still hits its walls, and two mesh colliders never report a contact with each other.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Changed();
        }
    }

    internal override void BuildShape(WorldShape shape)
    {
        var m = Transform.LocalToWorldMatrix;
        if (!IsAlive(_mesh))
        {
            shape.SetMesh(Array.Empty<Vector3>(), Array.Empty<int>(), m);
            return;
        }

        shape.SetMesh(_mesh!.Vertices, _mesh.Triangles, m);
    }
}
