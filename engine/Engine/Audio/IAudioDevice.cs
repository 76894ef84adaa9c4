namespace Engine.Audio;

/// <summary>
/// What makes sources heard. The headless host has <see cref="NullAudioDevice"/>; the desktop host installs one
/// over the sound card (or keeps the silent one when no sound card opens). Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts the source's clip from its beginning (a playing source starts again).</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Whether the source's clip is still sounding.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The source is gone; what the device holds for it may go.</summary>
    void Release(AudioSource source);
}
