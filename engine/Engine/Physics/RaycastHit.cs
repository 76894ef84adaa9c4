using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a cast met a collider: the collider, the point on its surface, the surface normal and the distance travelled.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
