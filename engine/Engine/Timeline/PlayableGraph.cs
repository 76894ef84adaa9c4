using Engine.Diagnostics;

namespace Engine.Timeline;

/// <summary>
/// The playables a director made from its timeline: per output track a mixer with one input per clip. Evaluating
/// it at a time tells each clip's behaviour when the clip starts and stops covering that time, and lets the
/// covering clips and every mixer process the frame with the track's binding.
/// </summary>
public sealed partial class PlayableGraph
{
    private readonly List<Playable> _playables = new();
    private readonly List<TrackPlayables> _tracks = new();
    private bool _destroyed;

    private PlayableGraph(Director director, TimelineAsset timeline)
    {
        Resolver = director;
        Owner = director.SceneObject;
        Timeline = timeline;
        Version = timeline.Version;
    }

    /// <summary>The director that plays the graph (what a behaviour asks for its director).</summary>
    public Director Resolver { get; }

    /// <summary>The director's object.</summary>
    public SceneObject Owner { get; }

    public TimelineAsset Timeline { get; }

    internal int Version { get; }

    public bool IsValid => !_destroyed;

    public IReadOnlyList<Playable> Playables => _playables;

    internal static PlayableGraph Build(Director director, TimelineAsset timeline)
    {
        var graph = new PlayableGraph(director, timeline);
        foreach (var track in timeline.OutputTracks)
        {
            var clips = new Playable[track.Clips.Count];
            for (var i = 0; i < clips.Length; i++)
            {
                var clip = track.Clips[i];
                clips[i] = clip.Asset.CreatePlayable(graph, graph.Owner);
                clips[i].Clip = clip;
            }

            var mixer = track.CreateTrackMixer(graph, graph.Owner, clips.Length);
            foreach (var clip in clips)
                mixer.AddInput(clip);
            graph._tracks.Add(new TrackPlayables(track, mixer, clips, new bool[clips.Length]));
        }

        return graph;
    }

    internal void Register(Playable playable)
    {
        if (_destroyed)
            throw new InvalidOperationException("the graph has been destroyed");
        _playables.Add(playable);
    }

    /// <summary>
    /// Evaluates at <paramref name="time"/>. When the director moved forward from <paramref name="previous"/> in
    /// one step (<paramref name="advanced"/>), a clip that lay wholly between the two times is played and paused
    /// in this evaluation, so that no clip is skipped by a long frame.
    /// </summary>
    internal void Evaluate(double time, double previous, bool advanced)
    {
        if (_destroyed)
            return;
        foreach (var t in _tracks)
        {
            // A callback may stop or destroy the director: nothing more of this evaluation is heard then.
            if (_destroyed)
                return;
            if (t.Track.Muted)
                continue;
            var binding = Resolver.GetGenericBinding(t.Track);

            // Clips that end come first, so that the next clip on the track starts after its neighbour stopped.
            for (var i = 0; i < t.Clips.Length && !_destroyed; i++)
            {
                if (t.Active[i] && !t.Clips[i].Clip!.Covers(time))
                {
                    t.Active[i] = false;
                    Pause(t.Clips[i], t.Clips[i].Clip!.Duration);
                }
            }

            for (var i = 0; i < t.Clips.Length && !_destroyed; i++)
            {
                var p = t.Clips[i];
                var clip = p.Clip!;
                if (clip.Covers(time))
                {
                    p.Weight = 1f;
                    p.Time = time - clip.Start;
                    if (!t.Active[i])
                    {
                        t.Active[i] = true;
                        Play(p);
                    }

                    if (p.Behaviour is { } b)
                        Process(b, p, binding);
                }
                else
                {
                    p.Weight = 0f;
                    if (advanced && previous < clip.Start && clip.End <= time)
                    {
                        // Passed over within one frame: it still gets its one play.
                        p.Time = 0;
                        Play(p);
                        p.Time = clip.Duration;
                        if (p.Behaviour is { } b)
                            Process(b, p, binding);
                        Pause(p, clip.Duration);
                    }
                }
            }

            t.Mixer.Time = time;
            t.Mixer.Weight = 1f;
            if (t.Mixer.Behaviour is { } m && !_destroyed)
                Process(m, t.Mixer, binding);
        }
    }

    /// <summary>Ends the current pass: every clip that covers the time is paused (before a loop starts again, or the graph goes).</summary>
    internal void EndPass()
    {
        foreach (var t in _tracks)
        {
            for (var i = 0; i < t.Clips.Length; i++)
            {
                if (!t.Active[i])
                    continue;
                t.Active[i] = false;
                t.Clips[i].Weight = 0f;
                Pause(t.Clips[i], t.Clips[i].Time);
            }
        }
    }

    internal void Destroy()
    {
        if (_destroyed)
            return;
        EndPass();
        _destroyed = true;
        foreach (var p in _playables)
        {
            if (p.Behaviour is { } b)
                Safely(() => b.OnPlayableDestroy(p));
        }
    }

    /// <summary>A frame for one behaviour; an exception is logged and the evaluation goes on (no closure: this runs every frame).</summary>
    private static void Process(PlayableBehaviour behaviour, Playable playable, object? binding)
    {
        try
        {
            behaviour.ProcessFrame(playable, binding);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Safely(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Play(Playable p)
    {
        if (p.Behaviour is { } b)
            Safely(() => b.OnBehaviourPlay(p));
    }

    private static void Pause(Playable p, double at)
    {
        p.Time = at;
        if (p.Behaviour is { } b)
            Safely(() => b.OnBehaviourPause(p));
    }
}
