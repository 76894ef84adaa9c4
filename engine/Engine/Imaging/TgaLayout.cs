namespace Engine.Imaging;

/// <summary>
/// Uncompressed true-colour TGA (image type 2, 24 or 32 bits a pixel, no colour map): an 18-byte header, the image
/// id, then the pixels in blue, green, red (, alpha) order, bottom row first unless bit 5 of the descriptor says top
/// first. The format has no signature: a file counts as one only when its header is of this kind and its length
/// holds every pixel the header announces, so the size is checked against the bytes before anything is allocated.
/// </summary>
public static class TgaLayout
{
    private const int HeaderLength = 18;

    public static bool HasLayout(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderLength || data[1] != 0 || data[2] != 2)
            return false;
        var depth = data[16];
        if (depth is not (24 or 32))
            return false;
        long width = data[12] | (data[13] << 8), height = data[14] | (data[15] << 8);
        return width > 0 && height > 0 && data.Length >= HeaderLength + data[0] + (width * height * (depth / 8));
    }

    /// <summary>The image as rows top first, four bytes a pixel (red, green, blue, alpha).</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data)
    {
        if (!HasLayout(data))
            throw new InvalidDataException("not an uncompressed true-colour TGA image, or shorter than its pixels");
        int width = data[12] | (data[13] << 8), height = data[14] | (data[15] << 8);
        ImageDecoder.CheckSize("TGA", width, height);
        var bytesPerPixel = data[16] / 8;
        var topFirst = (data[17] & 0x20) != 0;
        var pixels = data[(HeaderLength + data[0])..];
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            var source = (topFirst ? row : height - 1 - row) * width * bytesPerPixel;
            for (var x = 0; x < width; x++)
            {
                var s = source + (x * bytesPerPixel);
                var d = ((row * width) + x) * 4;
                rgba[d] = pixels[s + 2];
                rgba[d + 1] = pixels[s + 1];
                rgba[d + 2] = pixels[s];
                rgba[d + 3] = bytesPerPixel == 4 ? pixels[s + 3] : (byte)255;
            }
        }

        return new DecodedImage(width, height, rgba);
    }
}
