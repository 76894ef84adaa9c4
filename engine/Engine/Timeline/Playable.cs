namespace Engine.Timeline;

/// <summary>One node of a director's graph: a clip's playable or a track's mixer (whose inputs are the clips' playables).</summary>
public sealed class Playable
{
    private readonly List<Playable> _inputs = new();

    private Playable(PlayableGraph graph, PlayableBehaviour? behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    public PlayableGraph Graph { get; }

    /// <summary>The behaviour copied from the template, none for a plain playable.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>The clip this playable plays, none for a mixer.</summary>
    public TimelineClip? Clip { get; internal set; }

    /// <summary>Seconds into the clip at the last evaluation (the director's time for a mixer).</summary>
    public double Time { get; internal set; }

    /// <summary>1 while the clip covers the director's time, else 0.</summary>
    public float Weight { get; internal set; }

    public IReadOnlyList<Playable> Inputs => _inputs;

    /// <summary>A playable with a copy of <paramref name="template"/> (none: a plain one); the copy hears <see cref="PlayableBehaviour.OnPlayableCreate"/> at once.</summary>
    public static Playable Create(PlayableGraph graph, PlayableBehaviour? template = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var playable = new Playable(graph, template?.Copy());
        graph.Register(playable);
        if (playable.Behaviour is { } b)
            PlayableGraph.Safely(() => b.OnPlayableCreate(playable));
        return playable;
    }

    internal void AddInput(Playable input) => _inputs.Add(input);
}
