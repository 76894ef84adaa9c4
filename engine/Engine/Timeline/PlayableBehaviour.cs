namespace Engine.Timeline;

/// <summary>
/// The logic of one playable. A clip asset gives a template; every playable gets its own copy (a shallow copy of
/// the template's fields), so state kept on a behaviour belongs to one director's graph. The player calls the
/// callbacks on the main thread, inside the director's evaluation; an exception is logged and the evaluation goes on.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>When the playable has been made, before any other callback.</summary>
    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    /// <summary>When the clip starts covering the director's time (each entry into its range, also after a loop).</summary>
    public virtual void OnBehaviourPlay(Playable playable)
    {
    }

    /// <summary>When the clip stops covering the director's time, and when the graph goes away while it does.</summary>
    public virtual void OnBehaviourPause(Playable playable)
    {
    }

    /// <summary>Each evaluation while the clip covers the time (for a mixer: each evaluation); <paramref name="playerData"/> is the track's binding.</summary>
    public virtual void ProcessFrame(Playable playable, object? playerData)
    {
    }

    /// <summary>When the graph is destroyed (the director stopped, its asset changed, or it was destroyed).</summary>
    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>The copy a new playable gets.</summary>
    protected internal virtual PlayableBehaviour Copy() => (PlayableBehaviour)MemberwiseClone();
}
