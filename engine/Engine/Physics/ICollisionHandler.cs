namespace Engine.Physics;

/// <summary>
/// A component that hears of contacts between two solid (non-trigger) colliders. The stand-in has no rigid bodies,
/// so nothing raises these yet; the interface is where a body simulation would report.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
