namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The hue table the render wrapper takes colours from: an uncompressed 24-bit TGA of 256 x 4 whose column x is the
/// fully saturated, full-brightness colour of hue x / 256 of the circle. Every row is the same, so which row is read
/// and which way rows are stored do not matter.
/// </summary>
public static class HueTableWriter
{
    public const int Width = 256;
    public const int Height = 4;

    public static byte[] Write()
    {
        var file = new byte[18 + (Width * Height * 3)];
        file[2] = 2;
        (file[12], file[13], file[14], file[15], file[16]) = (Width & 0xFF, Width >> 8, Height, 0, 24);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = Hue(x * 6f / Width);
                var at = 18 + (((y * Width) + x) * 3);
                (file[at], file[at + 1], file[at + 2]) = (ToByte(b), ToByte(g), ToByte(r));
            }
        }

        return file;
    }

    /// <summary>The colour of a hue in sixths of the circle (0 red, 2 green, 4 blue).</summary>
    private static (float R, float G, float B) Hue(float h)
    {
        var x = 1f - MathF.Abs((h % 2f) - 1f);
        return (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
    }

    private static byte ToByte(float v) => (byte)MathF.Round(v * 255f);
}
