using Engine.Imaging;

namespace Engine.Assets;

/// <summary>
/// An image decoded into memory (8-bit RGBA, rows from the top). Decoding is done by managed code, so textures load
/// without a graphics context; the desktop host uploads the pixels when it first draws one.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(string name, DecodedImage image)
        : base(name)
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
    }

    public DecodedImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>True for the first bytes of a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) => ImageDecoder.LooksLikeImage(data);

    /// <summary>Decodes a PNG or JPEG file (<see cref="ImageDecoder"/>); an unreadable one is an <see cref="InvalidDataException"/> with the reason.</summary>
    public static Texture Decode(string name, byte[] data) => new(name, ImageDecoder.Decode(data));
}
