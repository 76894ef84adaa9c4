namespace Engine.Timeline;

/// <summary>
/// One track of a timeline: its clips in time order and what it does with the object bound to it on a director.
/// Stored timelines name a track by kind ("activation", "control", "animation") or by the full name of a type
/// derived from this one with a parameterless constructor.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = new();

    public string Name { get; set; } = string.Empty;

    /// <summary>The timeline this track is an output track of; none once deleted.</summary>
    public TimelineAsset? Timeline { get; internal set; }

    public bool Muted { get; set; }

    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>The clip asset type a stored clip gets when it names none.</summary>
    protected internal virtual Type? DefaultClipAssetType => null;

    /// <summary>Adds a clip; clips stay sorted by start. Start and duration must be finite and not negative.</summary>
    public TimelineClip AddClip(double start, double duration, PlayableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!double.IsFinite(start) || start < 0)
            throw new ArgumentOutOfRangeException(nameof(start), start, "a clip starts at a finite time of 0 or more");
        if (!double.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a clip lasts a finite time of 0 or more");
        if (!Accepts(asset))
            throw new ArgumentException($"a {GetType().Name} cannot hold a {asset.GetType().Name}", nameof(asset));
        var clip = new TimelineClip(this, start, duration, asset);
        var at = _clips.FindLastIndex(c => c.Start <= start) + 1;
        _clips.Insert(at, clip);
        Timeline?.Changed();
        return clip;
    }

    /// <summary>Whether this track can play clips of <paramref name="asset"/>'s type.</summary>
    protected internal virtual bool Accepts(PlayableAsset asset) => true;

    /// <summary>Makes the track's mixer when a director builds its graph; the default mixer does nothing itself.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => Playable.Create(graph);
}
