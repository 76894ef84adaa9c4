using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's sources on the sound card. Each clip is decoded once into a sound; each source plays an alias
/// of it, so one clip can sound from many sources at once. Every frame the loudness and pan of the sounding
/// sources follow the active listener, looping sources start again, and the sounds of destroyed clips and sources
/// are let go. When no sound card opens, the engine keeps its silent device.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound?> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound card and installs the device; none (and one log line) when it does not open.</summary>
    public static RaylibAudioDevice? Start()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound card could be opened: the program runs silent.");
            return null;
        }

        var device = new RaylibAudioDevice();
        AudioDevice.Current = device;
        return device;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip || SoundOf(clip) is not { } sound)
            return;
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Raylib.UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
            voice = null;
        }

        voice ??= _voices[source] = new Voice(clip, Raylib.LoadSoundAlias(sound));
        voice.Started = true;
        Mix(source, voice);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Started = false;
            Raylib.StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Started && (source.Loop || Raylib.IsSoundPlaying(voice.Sound));

    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
            Raylib.UnloadSoundAlias(voice.Sound);
    }

    /// <summary>Once a frame: loudness and pan from the listener, loops started again, the gone let go.</summary>
    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (!EngineObject.IsAlive(source) || !EngineObject.IsAlive(voice.Clip))
            {
                _gone.Add(source);
                continue;
            }

            if (!voice.Started)
                continue;
            Mix(source, voice);
            if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
                Raylib.PlaySound(voice.Sound);
        }

        foreach (var source in _gone)
            Release(source);
        _gone.Clear();
        foreach (var clip in _clips.Keys.Where(c => !EngineObject.IsAlive(c)).ToList())
        {
            if (_clips.Remove(clip, out var sound) && sound is { } s)
                Raylib.UnloadSound(s);
        }
    }

    public void Shutdown()
    {
        foreach (var voice in _voices.Values)
            Raylib.UnloadSoundAlias(voice.Sound);
        _voices.Clear();
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
                Raylib.UnloadSound(s);
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Mix(AudioSource source, Voice voice)
    {
        var (gain, pan) = source.MixFor(AudioListener.Active);
        Raylib.SetSoundVolume(voice.Sound, gain);
        // The library's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        Raylib.SetSoundPan(voice.Sound, 0.5f - 0.5f * pan);
        Raylib.SetSoundPitch(voice.Sound, source.Pitch);
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
            return known;
        var ending = clip.Type switch { AudioType.Wav => ".wav", AudioType.OggVorbis => ".ogg", _ => ".mp3" };
        Sound? sound = null;
        var wave = Raylib.LoadWaveFromMemory(ending, clip.Bytes);
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else
        {
            Log.Error($"The audio clip '{clip.Name}' could not be decoded and stays silent.");
        }

        _clips[clip] = sound;
        return sound;
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Started { get; set; }
    }
}
