/*
 * Answers trigger queries by copying a list the test filled beforehand into the caller's buffer,
 * and keeps the last collider given for each index.
 */
using Engine;
using Engine.Physics;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>A particle system's trigger side with set answers, and the colliders it was given.</summary>
public sealed class FakeParticleTriggers : Behaviour, IParticleTriggerSource
{
    public List<TriggerParticle> Entered { get; } = new();

    public List<TriggerParticle> Left { get; } = new();

    public Dictionary<int, Collider?> Colliders { get; } = new();

    public void SetTriggerCollider(int index, Collider? collider) => Colliders[index] = collider;

    public int GetTriggerParticles(ParticleTriggerEventType type, List<TriggerParticle> particles)
    {
        // Clearing first keeps results from adding up when a caller reuses its list. Types other
        // than Enter and Exit give 0 particles.
        particles.Clear();
        particles.AddRange(type == ParticleTriggerEventType.Enter ? Entered : type == ParticleTriggerEventType.Exit ? Left : []);
        return particles.Count;
    }
}
