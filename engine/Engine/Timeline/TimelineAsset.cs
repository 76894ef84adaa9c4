namespace Engine.Timeline;

/// <summary>
/// A timeline: output tracks in order and their length. Stored as JSON (<see cref="TimelineReader"/>); the
/// directors that play it rebuild their graphs when a track is added or deleted.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TrackAsset> _tracks = new();
    private double? _fixedDuration;

    public TimelineAsset(string name)
        : base(name)
    {
    }

    /// <summary>The set length, else the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            if (_fixedDuration is { } d)
                return d;
            var end = 0.0;
            foreach (var track in _tracks)
            {
                foreach (var clip in track.Clips)
                    end = Math.Max(end, clip.End);
            }

            return end;
        }
    }

    /// <summary>Rises with every change of the tracks, so that a director knows its graph is stale.</summary>
    public int Version { get; private set; }

    public int OutputTrackCount => _tracks.Count;

    public IReadOnlyList<TrackAsset> OutputTracks => _tracks;

    /// <summary>Sets a length instead of the end of the last clip; none goes back to that. Finite, not negative.</summary>
    public void SetDuration(double? seconds)
    {
        if (seconds is { } s && (!double.IsFinite(s) || s < 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), s, "a timeline lasts a finite time of 0 or more");
        _fixedDuration = seconds;
        Changed();
    }

    /// <summary>Output track <paramref name="index"/>, none outside the list.</summary>
    public TrackAsset? GetOutputTrack(int index) => index >= 0 && index < _tracks.Count ? _tracks[index] : null;

    public T AddTrack<T>(string name = "")
        where T : TrackAsset, new()
    {
        var track = new T { Name = name };
        AddTrack(track);
        return track;
    }

    public void AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Timeline is not null)
            throw new ArgumentException("the track belongs to a timeline already", nameof(track));
        track.Timeline = this;
        _tracks.Add(track);
        Changed();
    }

    /// <summary>Takes a track out of the timeline; false when it is not one of its tracks.</summary>
    public bool DeleteTrack(TrackAsset? track)
    {
        if (track is null || !_tracks.Remove(track))
            return false;
        track.Timeline = null;
        Changed();
        return true;
    }

    internal void Changed() => Version++;
}
