namespace Tessel.R9.Framework;

/// <summary>The character's animator, set up in the pose step of the load chain.</summary>
public interface IPoseController : IAppearenceController
{
    /// <summary>Loads the animator controller; calls <paramref name="done"/> exactly once with a result code (0 with no controller path).</summary>
    void SetupPostController(Action<int> done);
}
