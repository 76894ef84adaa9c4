namespace Engine.Audio;

/// <summary>
/// The silent device: plays nothing, but keeps time like a real one (a clip sounds for its length in unscaled
/// time, a looping one until stopped) and records the starts and stops, so tests see what would have been heard.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public const int MaxRecords = 4096;

    private readonly Dictionary<AudioSource, double> _started = new();

    /// <summary>One start or stop of a source, with the clip's name at that moment.</summary>
    public readonly record struct Call(AudioSource Source, string? Clip, bool Started);

    public List<Call> Calls { get; } = new();

    public int Playing => _started.Count;

    public void Play(AudioSource source)
    {
        _started[source] = Time.UnscaledTime;
        Record(new Call(source, source.Clip?.Name, true));
    }

    public void Stop(AudioSource source)
    {
        if (_started.Remove(source))
            Record(new Call(source, source.Clip?.Name, false));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_started.TryGetValue(source, out var at))
            return false;
        if (source.Loop || source.Clip is null)
            return true;
        return Time.UnscaledTime - at < source.Clip.Length / source.Pitch;
    }

    public void Release(AudioSource source) => _started.Remove(source);

    private void Record(Call call)
    {
        if (Calls.Count >= MaxRecords)
            Calls.RemoveRange(0, MaxRecords / 2);
        Calls.Add(call);
    }
}
