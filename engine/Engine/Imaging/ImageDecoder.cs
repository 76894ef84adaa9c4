using StbImageSharp;

namespace Engine.Imaging;

/// <summary>
/// The one way pictures are decoded: PNG and JPEG files to 8-bit RGBA. The decoding itself is done by a managed
/// library, but only after the file's structure has been walked here: every chunk or segment lies inside the
/// bytes given, the size is within <see cref="MaxSide"/> and <see cref="MaxPixels"/>, and the data present can
/// hold that many pixels. So a hostile header can neither make the library allocate a buffer its data cannot
/// fill nor send it into a walk that never ends. Any refusal or failure is an <see cref="InvalidDataException"/>
/// with the reason.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The largest width or height taken.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels taken (a 64 MiB RGBA buffer).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    public static bool IsPng(ReadOnlySpan<byte> data) => PngLayout.HasSignature(data);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => JpegLayout.HasSignature(data);

    /// <summary>True for the first bytes of a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) => IsPng(data) || IsJpeg(data);

    public static DecodedImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string format;
        if (IsPng(data))
        {
            PngLayout.Check(data);
            format = "PNG";
        }
        else if (IsJpeg(data))
        {
            JpegLayout.Check(data);
            format = "JPEG";
        }
        else if (TgaLayout.HasLayout(data))
        {
            return TgaLayout.Decode(data);
        }
        else
        {
            throw new InvalidDataException("neither a PNG, a JPEG nor an uncompressed TGA image");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The library reports damaged data through many exception types; the checks above bound what it can
            // allocate, so whatever it throws means "this picture cannot be decoded".
            throw new InvalidDataException($"the {format} image cannot be decoded: {e.Message}", e);
        }

        if (result?.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new InvalidDataException($"the {format} image cannot be decoded");
        return new DecodedImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Refuses a size outside the limits; <paramref name="format"/> names the file kind in the reason.</summary>
    internal static void CheckSize(string format, long width, long height)
    {
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"{format} size {width}x{height} is not valid");
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"{format} size {width}x{height} is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels");
    }
}
