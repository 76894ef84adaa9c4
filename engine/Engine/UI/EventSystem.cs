namespace Engine.UI;

/// <summary>
/// The UI event system of the scene. <see cref="Current"/> is the earliest enabled one that is still on; when it
/// turns off, the next one in enabling order takes over.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_enabled = new();

    public static EventSystem? Current
    {
        get
        {
            foreach (var e in s_enabled)
            {
                if (!e.IsDestroyed)
                    return e;
            }

            return null;
        }
    }

    internal static void ResetStatics() => s_enabled.Clear();

    internal override void EngineEnabled() => s_enabled.Add(this);

    internal override void EngineDisabled() => s_enabled.Remove(this);
}
