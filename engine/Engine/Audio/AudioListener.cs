namespace Engine.Audio;

/// <summary>Where the world's sounds are heard from. Only one listener should be on at a time; the first on is used.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listeners = new(4);

    /// <summary>The listener that is on and was switched on first, or none.</summary>
    public static AudioListener? Active
    {
        get
        {
            for (var i = 0; i < Listeners.Count; i++)
            {
                if (Listeners[i].IsActiveAndEnabled)
                    return Listeners[i];
            }

            return null;
        }
    }

    /// <summary>How many listeners are on; more than one means the scene hears from two places.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Listeners.Count; i++)
            {
                if (Listeners[i].IsActiveAndEnabled)
                    n++;
            }

            return n;
        }
    }

    internal static void Reset() => Listeners.Clear();

    protected override void OnEnable()
    {
        if (!Listeners.Contains(this))
            Listeners.Add(this);
    }

    protected override void OnDisable() => Listeners.Remove(this);

    protected override void OnDestroy() => Listeners.Remove(this);
}
