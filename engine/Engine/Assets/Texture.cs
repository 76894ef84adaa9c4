using Engine.Imaging;

namespace Engine.Assets;

/// <summary>
/// An image in memory (8-bit RGBA, rows from the top). Decoding is done by managed code, so textures load without a
/// graphics context; the desktop host uploads the pixels when it first draws one, and again after each
/// <see cref="Apply"/> of a texture whose pixels were written.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(string name, DecodedImage image)
        : base(name)
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
    }

    /// <summary>A blank (transparent black, or opaque black without alpha) texture whose pixels are written with <see cref="SetPixels"/>.</summary>
    public Texture(string name, int width, int height, TextureFormat format = TextureFormat.RGBA32)
        : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        Format = format;
        var rgba = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24)
        {
            for (var i = 3; i < rgba.Length; i += 4)
                rgba[i] = 255;
        }
        Image = new DecodedImage(width, height, rgba);
    }

    public DecodedImage Image { get; }

    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Counts the <see cref="Apply"/> calls, so a drawing host knows when its copy is out of date.</summary>
    public int Revision { get; private set; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>
    /// Writes every texel from <paramref name="colors"/> (row after row, <see cref="Width"/> a row), each channel
    /// clamped to 0..1 and rounded to a byte; without alpha the texel stays opaque. Call <see cref="Apply"/> to hand
    /// the change to the drawing host.
    /// </summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var rgba = Image.Rgba;
        if (colors.Length != rgba.Length / 4)
            throw new ArgumentException($"{colors.Length} colours for a texture of {Width}x{Height}", nameof(colors));
        var keepAlpha = Format != TextureFormat.RGB24;
        for (int i = 0, b = 0; i < colors.Length; i++, b += 4)
        {
            var c = colors[i];
            rgba[b] = ToByte(c.R);
            rgba[b + 1] = ToByte(c.G);
            rgba[b + 2] = ToByte(c.B);
            if (keepAlpha)
                rgba[b + 3] = ToByte(c.A);
        }
    }

    /// <summary>Marks the written pixels for upload.</summary>
    public void Apply() => Revision++;

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)(v * 255f + 0.5f) : (byte)0;

    /// <summary>True for the first bytes of a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) => ImageDecoder.LooksLikeImage(data);

    /// <summary>Decodes a PNG or JPEG file (<see cref="ImageDecoder"/>); an unreadable one is an <see cref="InvalidDataException"/> with the reason.</summary>
    public static Texture Decode(string name, byte[] data) => new(name, ImageDecoder.Decode(data));
}
