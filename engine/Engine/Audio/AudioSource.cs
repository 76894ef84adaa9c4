using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time on the audio device. Flat by default (<see cref="SpatialBlend"/> 0); with a blend above
/// 0 its loudness and pan follow its distance and direction from the active <see cref="AudioListener"/> between
/// <see cref="MinDistance"/> and <see cref="MaxDistance"/>. A source that is turned off or whose object goes
/// inactive stops. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private bool _started;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source wakes.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 (most important) to 256; kept for callers, the stand-in mixes every source.</summary>
    public int Priority { get; set; } = 128;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>-1 (left) to 1 (right), for the flat part of the sound.</summary>
    public float PanStereo { get; set; }

    /// <summary>0: flat, the same everywhere; 1: fully placed in the world.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public float ReverbZoneMix { get; set; } = 1f;

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping clip), <see cref="Stop"/> or the source turns off.</summary>
    public bool IsPlaying => _started && AudioDevice.Current.IsPlaying(this);

    /// <summary>Plays the clip from its start; nothing without a clip or while the source is off.</summary>
    public void Play()
    {
        if (Clip is null || !IsAlive(Clip) || !IsActiveAndEnabled)
            return;
        _started = true;
        AudioDevice.Current.Play(this);
    }

    public void Stop()
    {
        if (!_started)
            return;
        _started = false;
        AudioDevice.Current.Stop(this);
    }

    /// <summary>The loudness (0..1) and pan (-1..1) the source is heard with by <paramref name="listener"/> (none: flat).</summary>
    public (float Gain, float Pan) MixFor(AudioListener? listener)
    {
        var blend = listener is null ? 0f : _spatialBlend;
        var gain = 1f;
        var pan = PanStereo;
        if (blend > 0f)
        {
            var offset = Transform.Position - listener!.Transform.Position;
            var distance = offset.Length();
            float min = Math.Max(0f, MinDistance), max = Math.Max(min, MaxDistance);
            // Linear fall-off: full loudness within the near distance, silent at the far one.
            var placed = distance <= min ? 1f : distance >= max ? 0f : 1f - (distance - min) / (max - min);
            var side = distance > 1e-5f ? System.Numerics.Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
            gain = 1f + (placed - 1f) * blend;
            pan = PanStereo * (1f - blend) + side * blend;
        }

        return (Math.Clamp(gain * _volume, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        _started = false;
        AudioDevice.Current.Release(this);
    }
}
