using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The triangles of a mesh, both sides, placed by the object's transform. It is a surface, not a solid: a cast that
/// starts inside a closed mesh still hits its walls, and two mesh colliders never report a contact with each other.
/// A <see cref="Convex"/> one is a solid instead: the box around its mesh in the object's space, turned and scaled
/// with the transform, so it overlaps other colliders and a cast that starts inside it passes out freely.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Changed();
        }
    }

    /// <summary>Whether the collider stands for a solid around the mesh rather than its triangles.</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            Changed();
        }
    }

    internal override void BuildShape(WorldShape shape)
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        if (!IsAlive(_mesh))
        {
            shape.SetMesh(Array.Empty<Vector3>(), Array.Empty<int>(), m);
            return;
        }

        if (_convex)
        {
            // A box around the mesh is a coarse hull, but characters' collider meshes are compact bodies and a
            // solid is what lets them touch triggers and not block their own casts.
            var b = _mesh!.Bounds;
            shape.SetBox(Vector3.Transform(b.Center, m), t.Rotation, b.Extents * Vector3.Abs(t.LossyScale));
            return;
        }

        shape.SetMesh(_mesh!.Vertices, _mesh.Triangles, m);
    }
}
