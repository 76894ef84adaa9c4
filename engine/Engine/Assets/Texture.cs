using Engine.Imaging;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// An image decoded into memory (8-bit RGBA, rows from the top). Decoding is done by managed code, so textures load
/// without a graphics context; the desktop host uploads the pixels when it first draws one.
/// </summary>
public sealed class Texture : EngineObject
{
    // A hostile header must not make the decoder allocate gigabytes.
    private const long MaxPixels = 64L * 1024 * 1024;

    public Texture(string name, DecodedImage image)
        : base(name)
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
    }

    public DecodedImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>True for the first bytes of a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        PngDecoder.IsPng(data) || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);

    /// <summary>Decodes a PNG or JPEG file; an unreadable one is an <see cref="InvalidDataException"/> with the reason.</summary>
    public static Texture Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (PngDecoder.IsPng(data))
            return new Texture(name, PngDecoder.Decode(data));
        if (!LooksLikeImage(data))
            throw new InvalidDataException("neither a PNG nor a JPEG image");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false))
                ?? throw new InvalidDataException("the JPEG header cannot be read");
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                throw new InvalidDataException($"JPEG size {info.Width}x{info.Height} is not supported");
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, new DecodedImage(result.Width, result.Height, result.Data));
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // The decoder reports damaged data through several exception types; callers see one.
            throw new InvalidDataException($"the JPEG image cannot be decoded: {e.Message}", e);
        }
    }
}
