/*
 * Turns the trigger callbacks of its object into text lines in Log, which tests replace with a
 * list of their own so that several recorders can share one order of events.
 */
using Engine.Physics;

namespace Engine.Tests.Collisions;

/// <summary>Writes "object:kind:other" for every trigger contact its object hears.</summary>
public sealed class TriggerRecorder : Behaviour, ITriggerHandler
{
    public List<string> Log { get; set; } = new();

    public void OnTriggerEnter(Collider other) => Log.Add($"{SceneObject.Name}:enter:{other.SceneObject.Name}");

    public void OnTriggerStay(Collider other) => Log.Add($"{SceneObject.Name}:stay:{other.SceneObject.Name}");

    public void OnTriggerExit(Collider other) => Log.Add($"{SceneObject.Name}:exit:{other.SceneObject.Name}");
}
