namespace Engine.Physics;

/// <summary>What particles did with the trigger colliders of their system in a step.</summary>
public enum ParticleTriggerEventType
{
    Inside = 0,
    Outside = 1,
    Enter = 2,
    Exit = 3,
}
