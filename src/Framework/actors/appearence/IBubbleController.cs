namespace Tessel.R9.Framework;

/// <summary>The character's head title, set up in the last step of the load chain.</summary>
public interface IBubbleController : IAppearenceController
{
    /// <summary>Sets the head title up; calls <paramref name="done"/> exactly once with a result code.</summary>
    void SetupBubble(Action<int> done);
}
