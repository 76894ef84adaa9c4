using StbImageWriteSharp;

namespace Engine.Imaging;

/// <summary>Writes 8-bit RGBA PNG files: sample content, fixtures and screenshots.</summary>
public static class PngEncoder
{
    public static byte[] Encode(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
