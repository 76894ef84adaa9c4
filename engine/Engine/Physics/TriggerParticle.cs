using System.Numerics;

namespace Engine.Physics;

/// <summary>One particle as the trigger query reports it.</summary>
public record struct TriggerParticle(Vector3 Position, Vector3 Velocity, float RemainingLifetime);
