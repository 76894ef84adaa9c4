/*
 * Builds small TGA files in memory and checks what ImageDecoder.Decode makes of them. The Tga
 * helper writes header, id field and pixels; Images pairs such files with the RGBA bytes expected,
 * and Refused holds files that must end in InvalidDataException.
 */
using Engine.Imaging;

namespace Engine.Tests.Imaging;

public sealed class TgaLayoutTests
{
    /// <summary>A 2x2 uncompressed TGA: blue, green, red (, alpha) bytes; rows bottom first unless <paramref name="topFirst"/>.</summary>
    private static byte[] Tga(int width, int height, int depth, bool topFirst, byte[] pixels, byte idLength = 0)
    {
        // The id field lies between the 18 header bytes and the pixels, so it is allocated here as
        // zeros.
        var header = new byte[18 + idLength];
        header[0] = idLength;
        header[2] = 2;
        (header[12], header[13], header[14], header[15]) = ((byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8));
        header[16] = (byte)depth;
        header[17] = (byte)((topFirst ? 0x20 : 0) | (depth == 32 ? 8 : 0));
        // Bit 0x20 marks the top row as first, and the low bits give the alpha depth: 32 bits with
        // the top row first gives 0x28.
        return [.. header, .. pixels];
    }

    // Bottom row: red, green; top row: blue, white (as B, G, R).
    private static readonly byte[] Bgr = [0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255];

    public static TheoryData<string, byte[], byte[]> Images => new()
    {
        // case, file, RGBA rows top first
        { "24 bits, bottom row first", Tga(2, 2, 24, false, Bgr), [0, 0, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 255] },
        { "24 bits, top row first", Tga(2, 2, 24, true, Bgr), [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255] },
        { "32 bits keeps alpha, after an id", Tga(1, 1, 32, true, [1, 2, 3, 4], idLength: 3), [3, 2, 1, 4] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Pixels_come_out_as_rgba_rows_top_first(string name, byte[] file, byte[] rgba)
    {
        var image = ImageDecoder.Decode(file);

        Assert.Equal(rgba, image.Rgba);
        Assert.NotNull(name);
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "a pixel short", Tga(2, 2, 24, false, Bgr[..^1]) },
        { "a huge size announced", Tga(65535, 65535, 32, false, [1, 2, 3, 4]) },
        { "run-length coded", [.. Tga(1, 1, 24, false, [1, 2, 3])[..2], 10, .. Tga(1, 1, 24, false, [1, 2, 3])[3..]] },
        { "16 bits a pixel", Tga(1, 1, 16, false, [1, 2]) },
        { "zero width", Tga(0, 1, 24, false, [1, 2, 3]) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_or_unsupported_files_are_refused_before_anything_is_sized(string name, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file));
        Assert.NotNull(name);
    }
}
