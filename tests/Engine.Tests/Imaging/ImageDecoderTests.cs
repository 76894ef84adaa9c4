/*
 * Feeds the image decoder damaged and valid pictures. The damaged ones from Hostile must each end
 * in InvalidDataException, in limited time and with little memory, since a few bytes can claim a
 * huge picture. The valid ones check size, pixels and the RGBA layout. ImageBytes builds the
 * damaged files, and Samples supplies the ordinary PNG and JPEG.
 */
using Engine.Assets;
using Engine.Imaging;
using Engine.Tests.Assets;
using static Engine.Tests.Imaging.ImageBytes;

namespace Engine.Tests.Imaging;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// Each row is a reason, used in the failure message, and the bytes. Rows should break one
    /// thing only: "no end chunk" holds the full 4 * (4 + 1) = 20 bytes of a 4 x 4 grey picture, so
    /// nothing but the end is missing. The cut at 30 falls inside the checksum of the 33-byte
    /// header file, and the corrupted byte 20 is the first byte of the height, which no longer fits
    /// its checksum.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        // 33 bytes: a header whose width has its top bit set.
        { "width top bit", Png(Chunk("IHDR", Header(0x8000_0010, 16))) },
        { "header only", Png(Chunk("IHDR", Header(16, 16)), Chunk("IEND", [])) },
        // A 67-byte file claiming 4096x4096 RGBA: within the limits, but its data hold a few rows at most.
        { "size the data cannot fill", Png(Chunk("IHDR", Header(4096, 4096)), Chunk("IDAT", Zlib(new byte[64])), Chunk("IEND", [])) },
        { "rows missing", GreyPng(64, 64, rowsPresent: 63) },
        { "over the limits", Png(Chunk("IHDR", Header(8192, 8192)), Chunk("IDAT", Zlib(new byte[64])), Chunk("IEND", [])) },
        { "zero width", Png(Chunk("IHDR", Header(0, 16)), Chunk("IEND", [])) },
        { "bad depth", Png(Chunk("IHDR", Header(4, 4, depth: 3)), Chunk("IEND", [])) },
        { "chunk past the end", Png(Chunk("IHDR", Header(4, 4)))[..30] },
        { "bad checksum", Corrupt(GreyPng(4, 4, 4), 8 + 8 + 4) },
        { "no end chunk", Png(Chunk("IHDR", Header(4, 4, colorType: 0)), Chunk("IDAT", Zlib(new byte[20]))) },
        { "palette missing", Png(Chunk("IHDR", Header(4, 4, colorType: 3)), Chunk("IDAT", Zlib(new byte[20])), Chunk("IEND", [])) },
        { "corrupt zlib", Png(Chunk("IHDR", Header(4, 4, colorType: 0)), Chunk("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF]), Chunk("IEND", [])) },
        // The 6 bytes that sent the library's header read into an endless walk.
        { "APP0 past the end", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 } },
        { "COM past the end", new byte[] { 0xFF, 0xD8, 0xFF, 0xFE, 0x40, 0x00, 1, 2, 3 } },
        { "SOI alone", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 } },
        { "frame too big for its data", Jpeg((0xC0, Frame(8000, 8000)), (0xDA, [1, 1, 0, 0, 63, 0])) },
        { "zero height", Jpeg((0xC0, Frame(16, 0))) },
        { "arithmetic coding", Jpeg((0xC9, Frame(16, 16))) },
        { "scan before frame", Jpeg((0xDA, [1, 1, 0, 0, 63, 0])) },
        { "coded data without end", Jpeg((0xC0, Frame(8, 8)), (0xDA, [1, 1, 0, 0, 63, 0]), (0x00, [1, 2, 3])) },
        { "not a picture", "GIF89a........"u8.ToArray() },
    };

    /// <summary>
    /// Flips one bit in the given array itself and returns the same array, so pass only bytes made
    /// for this purpose. The exclusive or guarantees that the byte changes.
    /// </summary>
    private static byte[] Corrupt(byte[] data, int at)
    {
        data[at] ^= 0x40;
        return data;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Damaged_or_hostile_pictures_are_refused_quickly_without_a_large_allocation(string why, byte[] data)
    {
        // Decoding runs on a pool thread so that an endless loop fails the test after ten seconds
        // instead of hanging it. The allocation counter belongs to one thread, so both readings
        // and the decode must stay together in this lambda without an await.
        var run = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = Record.Exception(() => ImageDecoder.Decode(data));
            return (error, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        var (e, allocated) = await run.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.IsType<InvalidDataException>(e);
        // 4096 x 4096 RGBA pixels take 64 MiB, so a decoder that trusts the header before checking
        // the data goes far past this 256 KiB limit.
        Assert.True(allocated < 256 * 1024, $"{why}: {allocated} bytes allocated");
    }

    [Fact]
    public void Pictures_of_both_kinds_decode_to_rgba_and_the_writer_round_trips()
    {
        var png = Samples.Png(7, 3, new Color32(10, 20, 30, 40));
        var image = ImageDecoder.Decode(png);
        // Reads the last pixel, (6, 2) of 7 x 3, to show that the picture is filled to its end.
        Assert.Equal((7, 3, new Color32(10, 20, 30, 40)), (image.Width, image.Height, image.GetPixel(6, 2)));

        var grey = ImageDecoder.Decode(GreyPng(5, 2, rowsPresent: 2));
        // Grey 0 without an alpha channel becomes opaque black.
        Assert.Equal((5, 2, new Color32(0, 0, 0, 255)), (grey.Width, grey.Height, grey.GetPixel(4, 1)));

        var jpeg = ImageDecoder.Decode(Samples.Jpeg());
        Assert.True(jpeg.Width > 0 && jpeg.Height > 0);
        // The output has four bytes per pixel with no padding between rows, whatever the channels
        // of the source.
        Assert.Equal(jpeg.Width * jpeg.Height * 4, jpeg.Rgba.Length);
    }

    [Fact]
    public void A_texture_of_a_hostile_file_is_the_documented_error()
    {
        // The decoder's exception type must come through Texture.Decode unchanged.
        Assert.Throws<InvalidDataException>(() => Texture.Decode("x", Png(Chunk("IHDR", Header(0x8000_0010, 16)))));
        // 8 bytes of signature, 12 around the chunk and 13 of header make 33.
        Assert.Equal(33, Png(Chunk("IHDR", Header(0x8000_0010, 16))).Length);
    }
}
