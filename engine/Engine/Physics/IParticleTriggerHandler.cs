namespace Engine.Physics;

/// <summary>A component that hears, after a step, that particles of the particle system on its object met its trigger colliders.</summary>
public interface IParticleTriggerHandler
{
    void OnParticleTrigger();
}
