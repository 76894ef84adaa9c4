/*
 * Turns a centre, radius, height and axis in the object's space into a world-space segment with a
 * radius. The setters mark the physics dirty, and BuildShape later computes the segment when
 * Collider.Sync calls it.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule: a segment along <see cref="Direction"/> with a radius, <see cref="Height"/> from end to end (rounded
/// ends included). A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            Changed();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Changed();
        }
    }

    internal override void BuildShape(WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // Height scales along the capsule's own axis, while the radius takes the larger of the
        // other two scales, so the cross-section stays round under uneven scaling.
        var (axisScale, across) = _direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = _radius * across;
        // Half the distance between the cap centres: height 2 and radius 0.5 at scale 1 give 0.5.
        // Height 0.5 would give -0.25, so it is clamped to 0 and both ends coincide.
        var half = MathF.Max(0f, _height * axisScale * 0.5f - radius);
        var localAxis = _direction switch
        {
            CapsuleDirection.X => Vector3.UnitX,
            CapsuleDirection.Z => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        // Only the rotation is applied, because scale is already in half.
        var axis = Vector3.Transform(localAxis, t.Rotation);
        var c = Vector3.Transform(_center, t.LocalToWorldMatrix);
        shape.SetCapsule(c - axis * half, c + axis * half, radius);
    }
}
