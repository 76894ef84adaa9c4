namespace Engine.Assets;

/// <summary>An encoded sound held in memory, with its encoding; the desktop host plays it.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _bytes;

    public AudioClip(string name, byte[] bytes, AudioType type)
        : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (type == AudioType.Unknown)
            throw new ArgumentException("An audio clip needs a known encoding.", nameof(type));
        Type = type;
        if (type == AudioType.Wav && WavFormat.TryRead(bytes, out var format))
        {
            Channels = format.Channels;
            Frequency = format.SampleRate;
            Length = format.Seconds;
        }
    }

    public byte[] Bytes => _bytes;

    public AudioType Type { get; }

    /// <summary>Seconds of sound; 0 when the encoding's length is not read here (only WAV headers are).</summary>
    public float Length { get; }

    /// <summary>Samples per second of a WAV clip, else 0.</summary>
    public int Frequency { get; }

    /// <summary>Channels of a WAV clip, else 0.</summary>
    public int Channels { get; }

    /// <summary>
    /// Reads an audio file. With <see cref="AudioType.Unknown"/> the encoding is told from the content; a given
    /// encoding must match the content. Anything else is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip Decode(string name, byte[] data, AudioType type = AudioType.Unknown)
    {
        ArgumentNullException.ThrowIfNull(data);
        var found = Sniff(data);
        if (found == AudioType.Unknown)
            throw new InvalidDataException("not a WAV, Ogg Vorbis or MPEG audio file");
        if (type != AudioType.Unknown && type != found)
            throw new InvalidDataException($"the file holds {found} audio, not {type}");
        return new AudioClip(name, data, found);
    }

    /// <summary>The encoding told by the first bytes, or <see cref="AudioType.Unknown"/>.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
            return AudioType.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return AudioType.OggVorbis;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
            return AudioType.Mpeg;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)
            return AudioType.Mpeg;
        return AudioType.Unknown;
    }
}
