namespace Engine.Physics;

/// <summary>
/// The trigger side of a particle system, which the particle system fills in: the trigger colliders its particles
/// are tested against, and the particles of the last step by what they did with them.
/// </summary>
public interface IParticleTriggerSource
{
    void SetTriggerCollider(int index, Collider? collider);

    /// <summary>Fills <paramref name="particles"/> (cleared first) with the particles of that kind; the count.</summary>
    int GetTriggerParticles(ParticleTriggerEventType type, List<TriggerParticle> particles);
}
