using Engine.Timeline;

namespace Tessel.R9.Framework;

/// <summary>The behaviour of a <see cref="GenericClip"/>'s playables: it calls the clip's callbacks each time the clip starts playing.</summary>
public sealed class GenericTimelineBehaviour : PlayableBehaviour
{
    /// <summary>Authored with the timeline.</summary>
    public int type;

    /// <summary>Authored with the timeline.</summary>
    public uint id;

    /// <summary>The director playing the graph, found when the playable is made.</summary>
    [NonSerialized]
    public Director? director;

    /// <summary>The clip this behaviour belongs to.</summary>
    [NonSerialized]
    public GenericClip? clip;

    public override void OnPlayableCreate(Playable playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        director = playable.Graph.Resolver;
    }

    public override void OnBehaviourPlay(Playable playable)
    {
        if (clip is { HasCallbacks: true } c)
            c.Invoke(director, type, id);
    }
}
