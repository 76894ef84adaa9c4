namespace Engine;

/// <summary>
/// The hook through which animation fires its clip events: the event's function is called by name on the components
/// of the animated object, with the event record (or with nothing, when the receiver takes no parameter).
/// </summary>
public static class AnimationEvents
{
    public static void Fire(SceneObject target, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
            return;
        target.SendMessage(animationEvent.FunctionName, (object)animationEvent);
    }
}
