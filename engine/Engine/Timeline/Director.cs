namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object: each frame's Update moves the time on by the game clock's
/// delta while playing and evaluates the graph. Holds the binding of each track (the object a track acts on).
/// <para>
/// A time set from outside, or from a clip's callback during an evaluation, is where the next evaluation happens:
/// that frame does not add its delta, so a section that is jumped back to starts exactly where it was set.
/// </para>
/// </summary>
public sealed class Director : Behaviour
{
    // A copy of the object starts with bindings and a graph of its own.
    [NonSerialized]
    private readonly Dictionary<TrackAsset, object> _bindings = new(ReferenceEqualityComparer.Instance);
    private TimelineAsset? _asset;
    [NonSerialized]
    private PlayableGraph? _graph;
    private double _time;
    private bool _timeSet;
    private int _timeSets;

    /// <summary>Raised by <see cref="Play"/> when the director was not playing.</summary>
    public event Action<Director>? Played;

    /// <summary>Raised by <see cref="Pause"/> when the director was playing.</summary>
    public event Action<Director>? Paused;

    /// <summary>Raised when the director stops: by <see cref="Stop"/>, at the end with <see cref="DirectorWrapMode.None"/>, or when its asset changes while it runs.</summary>
    public event Action<Director>? Stopped;

    /// <summary>Raised once when the director is destroyed, before its graph goes.</summary>
    public event Action<Director>? Destroying;

    /// <summary>The timeline it plays. A new asset stops the director first; the bindings stay.</summary>
    public TimelineAsset? Asset
    {
        get => EngineObject.IsAlive(_asset) ? _asset : null;
        set
        {
            if (ReferenceEquals(value, _asset))
                return;
            Stop();
            DestroyGraph();
            _asset = value;
        }
    }

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.Hold;

    public DirectorState State { get; private set; }

    public bool IsPlaying => State == DirectorState.Playing;

    /// <summary>The length of the asset, 0 without one.</summary>
    public double Duration => Asset?.Duration ?? 0;

    /// <summary>Seconds into the timeline. Setting it makes the next evaluation happen exactly there.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a director's time is finite");
            _time = Math.Max(0, value);
            _timeSet = true;
            _timeSets++;
        }
    }

    /// <summary>The graph built for the current asset, none before the first play or evaluation.</summary>
    public PlayableGraph? Graph => _graph is { IsValid: true } ? _graph : null;

    /// <summary>Starts or resumes playing; the first frame evaluates at the current time.</summary>
    public void Play()
    {
        if (IsDestroyed || State == DirectorState.Playing)
            return;
        if (State == DirectorState.Stopped)
            _timeSet = true;
        State = DirectorState.Playing;
        EnsureGraph();
        Played?.Invoke(this);
    }

    /// <summary>Freezes the time; the clips that cover it stay started.</summary>
    public void Pause()
    {
        if (State != DirectorState.Playing)
            return;
        State = DirectorState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Ends the play: the covering clips stop, the graph goes, and the time returns to 0.</summary>
    public void Stop()
    {
        var was = State;
        DestroyGraph();
        State = DirectorState.Stopped;
        _time = 0;
        _timeSet = false;
        if (was != DirectorState.Stopped)
            Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the graph at the current time without moving it (builds the graph when needed).</summary>
    public void Evaluate()
    {
        if (IsDestroyed || EnsureGraph() is not { } graph)
            return;
        var at = _time;
        var sets = _timeSets;
        graph.Evaluate(at, at, advanced: false);
        if (sets == _timeSets)
            _timeSet = false;
    }

    public void SetGenericBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (value is null)
            _bindings.Remove(track);
        else
            _bindings[track] = value;
    }

    /// <summary>The object bound to <paramref name="track"/>; none when unbound or when the bound engine object is gone.</summary>
    public object? GetGenericBinding(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!_bindings.TryGetValue(track, out var value))
            return null;
        return value is EngineObject o && !EngineObject.IsAlive(o) ? null : value;
    }

    public void ClearGenericBinding(TrackAsset track) => SetGenericBinding(track, null);

    protected override void Update()
    {
        if (State == DirectorState.Playing)
            Advance(Engine.Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        var destroying = Destroying;
        Destroying = null;
        if (destroying is not null)
            PlayableGraph.Safely(() => destroying(this));
        DestroyGraph();
        State = DirectorState.Stopped;
        _bindings.Clear();
        Played = Paused = Stopped = null;
    }

    /// <summary>One frame of play: <paramref name="delta"/> seconds on (none after a time was set), wrapped at the end.</summary>
    internal void Advance(double delta)
    {
        if (EnsureGraph() is not { } graph)
            return;
        var previous = _time;
        var jumped = _timeSet;
        var next = jumped ? _time : _time + Math.Max(0, delta);
        _timeSet = false;
        var duration = graph.Timeline.Duration;

        // The time is moved before the evaluation, so that clips reading it see the time being evaluated; a clip
        // that sets it changes it for the next evaluation.
        var sets = _timeSets;
        _time = Math.Min(next, duration);
        graph.Evaluate(_time, previous, !jumped);
        if (next < duration || sets != _timeSets || !ReferenceEquals(graph, _graph))
            return;

        switch (WrapMode)
        {
            case DirectorWrapMode.Hold:
                break;
            case DirectorWrapMode.Loop when duration > 0:
                // A fresh pass from the start: every clip plays again.
                graph.EndPass();
                _time = (next - duration) % duration;
                graph.Evaluate(_time, 0, advanced: true);
                break;
            case DirectorWrapMode.Loop:
                break;
            default:
                Stop();
                break;
        }
    }

    private PlayableGraph? EnsureGraph()
    {
        var asset = Asset;
        if (asset is null)
        {
            DestroyGraph();
            return null;
        }

        if (_graph is { IsValid: true } g && ReferenceEquals(g.Timeline, asset) && g.Version == asset.Version)
            return g;
        DestroyGraph();
        _graph = PlayableGraph.Build(this, asset);
        return _graph;
    }

    private void DestroyGraph()
    {
        var graph = _graph;
        _graph = null;
        graph?.Destroy();
    }
}
