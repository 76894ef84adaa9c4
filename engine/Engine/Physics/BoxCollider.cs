using System.Numerics;

namespace Engine.Physics;

/// <summary>A box, centred at <see cref="Center"/> in the object's space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            Changed();
        }
    }

    internal override void BuildShape(WorldShape shape)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        shape.SetBox(Vector3.Transform(_center, t.LocalToWorldMatrix), t.Rotation, _size * 0.5f * scale);
    }
}
