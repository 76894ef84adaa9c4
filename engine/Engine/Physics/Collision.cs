using System.Numerics;

namespace Engine.Physics;

/// <summary>A contact between two solid colliders: the other collider and where they touch.</summary>
public sealed record Collision(Collider Collider, Vector3 Point, Vector3 Normal);
