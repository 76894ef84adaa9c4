using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere centred at <see cref="Center"/> in the object's space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            Changed();
        }
    }

    internal override void BuildShape(WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        shape.SetSphere(Vector3.Transform(_center, t.LocalToWorldMatrix), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
