namespace Tessel.R9.Framework;

/// <summary>The character's colliders, set up in the physics step of the load chain.</summary>
public interface IPhysicsController : IAppearenceController
{
    /// <summary>Sets the colliders up; calls <paramref name="done"/> exactly once with a result code.</summary>
    void SetupPhysics(Action<int> done);
}
