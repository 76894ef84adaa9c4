using System.Numerics;
using Engine.Physics;

namespace Engine.CameraRig;

/// <summary>
/// Keeps the line from the look-at target (or, without one, the followed object) to the camera free of colliders
/// on the layers of <see cref="CollideAgainst"/>: a sphere of <see cref="Radius"/> is swept from the target towards
/// the camera, and when it touches something first the camera is pulled forward to where the sphere stopped, never
/// closer to the target than <see cref="MinimumDistanceFromTarget"/>.
/// </summary>
public sealed class RigCollider : RigExtension
{
    private float _radius = 0.2f;

    /// <summary>One bit per layer the camera must not pass through; none by default.</summary>
    public int CollideAgainst { get; set; }

    public RigCollisionStrategy Strategy { get; set; } = RigCollisionStrategy.PullCameraForward;

    /// <summary>How far the camera keeps from what it collides with.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the radius is 0 or more");
    }

    public float MinimumDistanceFromTarget { get; set; } = 0.1f;

    /// <summary>True when the last correction moved the camera.</summary>
    public bool IsCorrecting { get; private set; }

    internal override Vector3 Correct(RigCamera camera, Vector3 position, float deltaTime)
    {
        IsCorrecting = false;
        var target = IsAlive(camera.LookAt) ? camera.LookAt : camera.Follow;
        if (!IsAlive(target) || CollideAgainst == 0)
            return position;

        var from = target!.Position;
        var line = position - from;
        var length = line.Length();
        if (!(length > MinimumDistanceFromTarget))
            return position;
        var direction = line / length;
        if (!PhysicsWorld.SphereCast(from, _radius, direction, out var hit, length, CollideAgainst))
            return position;

        IsCorrecting = true;
        return from + direction * Math.Max(hit.Distance, MinimumDistanceFromTarget);
    }
}
