namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file held in memory; the desktop host turns it into glyphs.</summary>
public sealed class Font : EngineObject
{
    private readonly byte[] _bytes;

    public Font(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes => _bytes;

    /// <summary>Reads a font file; anything that does not start like a font file is an <see cref="InvalidDataException"/>.</summary>
    public static Font Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!LooksLikeFont(data))
            throw new InvalidDataException("not a TrueType or OpenType font file");
        return new Font(name, data);
    }

    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12
        && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0])
            || data[..4].SequenceEqual("OTTO"u8)
            || data[..4].SequenceEqual("true"u8)
            || data[..4].SequenceEqual("ttcf"u8));
}
