/*
 * Decode walks the chunks once, keeping the header fields, the palette and its alpha, and joining
 * the compressed pixel data. It then inflates that data into one buffer of rows, each a filter
 * byte followed by stride bytes. Unfilter restores the rows in place, and only then can ToRgba
 * read them, stepping over the filter bytes as it widens each pixel to four bytes. Calls share no
 * mutable state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Imaging;

/// <summary>
/// A managed PNG decoder, so that textures load (and tests read screenshots back) without a
/// graphics context. Handles the non-interlaced 8-bit forms: grey, grey with alpha, RGB, RGBA and
/// palette (with transparency). Anything else, or a damaged file, is an
/// <see cref="InvalidDataException"/> with a reason; nothing here reads past the given bytes.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Guards against a hostile header that asks for a huge buffer.
    private const long MaxPixels = 64L * 1024 * 1024;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static DecodedImage Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        // A colorType of -1 means no header has been read; the check after the loop relies on it.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // The compressed stream may be split across IDAT chunks at any byte, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (!sawEnd)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("PNG ends inside a chunk header");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // The 12 counts the length, type and checksum fields, four bytes each. As a long it
            // keeps the sum from wrapping for a huge length. A 13-byte header chunk at 8 needs 33
            // bytes: its body starts at 16 and the next chunk at 33.
            if (length > int.MaxValue || pos + 12L + length > data.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end of the file");
            var body = data.Slice(pos + 8, (int)length);
            pos += 12 + (int)length;
            // Chunk types without a case are skipped, since pos has already moved past them.
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) throw new InvalidDataException("PNG header has the wrong length");
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    var depth = body[8];
                    colorType = body[9];
                    // The limit also keeps the int sizes below in range: 67,108,864 pixels at four
                    // bytes are 268,435,456, and a filter byte per row still fits.
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} is not supported");
                    if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported (8 only)");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {colorType} is not valid");
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG compression or filter method is not valid");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header");
        // Samples are 8-bit, so this is also the bytes per pixel; a palette pixel is a single
        // index.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");
        var stride = width * channels;
        // A 2x2 RGB image has a stride of 6 and needs (6 + 1) * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            // A read may return fewer bytes than asked for, so only 0 means the data ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG pixel data is truncated");
                read += n;
            }
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new InvalidDataException("PNG pixel data is corrupt", e);
        }
        Unfilter(raw, stride, height, channels);
        return new DecodedImage(width, height, ToRgba(raw, width, height, stride, colorType, palette, paletteAlpha));
    }

    /// <summary>
    /// Works top to bottom and left to right, because each byte is rebuilt from neighbours that
    /// must already be restored: a to the left, b above, c above left. Left means bpp bytes back,
    /// the same channel of the previous pixel; neighbours outside the image count as 0.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var prev = row - (stride + 1);
            var filter = raw[row];
            for (var x = 0; x < stride; x++)
            {
                var i = row + 1 + x;
                int a = x >= bpp ? raw[i - bpp] : 0;
                int b = y > 0 ? raw[prev + 1 + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prev + 1 + x - bpp] : 0;
                // The cast wraps sums modulo 256, as the filters require: 250 + 10 gives 4. The
                // average is taken in int, so a + b keeps its carry.
                raw[i] = filter switch
                {
                    0 => raw[i],
                    1 => (byte)(raw[i] + a),
                    2 => (byte)(raw[i] + b),
                    3 => (byte)(raw[i] + ((a + b) >> 1)),
                    4 => (byte)(raw[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is not valid"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var src = y * (stride + 1) + 1;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                switch (colorType)
                {
                    case 0:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x];
                        rgba[dst + 3] = 255;
                        break;
                    case 4:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2];
                        rgba[dst + 3] = raw[src + x * 2 + 1];
                        break;
                    case 2:
                        rgba[dst] = raw[src + x * 3];
                        rgba[dst + 1] = raw[src + x * 3 + 1];
                        rgba[dst + 2] = raw[src + x * 3 + 2];
                        rgba[dst + 3] = 255;
                        break;
                    case 6:
                        Buffer.BlockCopy(raw, src + x * 4, rgba, dst, 4);
                        break;
                    // Only colour type 3 gets here, and Decode has already refused it without a
                    // palette.
                    default:
                        var index = raw[src + x];
                        // Tests the entry's last byte: a 6-byte palette takes indexes 0 and 1,
                        // while 2 would need byte 8.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        rgba[dst] = palette[index * 3];
                        rgba[dst + 1] = palette[index * 3 + 1];
                        rgba[dst + 2] = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond it are
                        // opaque.
                        rgba[dst + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
        }
        return rgba;
    }
}
