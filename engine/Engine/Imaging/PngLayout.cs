using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Imaging;

/// <summary>
/// The structure check of a PNG file before it is decoded: the signature, every chunk inside the file with its
/// checksum, a valid header first, a palette where one is needed, image data and an end chunk. When the header
/// claims far more rows than its stored data usually hold, the image data are inflated once into a small scratch
/// buffer to learn how many bytes they really hold: the size is taken only when that many filtered rows are there,
/// so a tiny file cannot claim a huge picture.
/// </summary>
internal static class PngLayout
{
    private const int ScratchBytes = 16 * 1024;

    // Pictures compress a few times over, flat ones far more. Up to this ratio of filtered rows to stored image
    // data the claim is plausible as it stands and the library's own allocation stays a small multiple of the
    // file; beyond it the rows must be shown to be there by inflating them once.
    private const long PlausibleRatio = 64;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static void Check(byte[] data)
    {
        if (!HasSignature(data))
            throw new InvalidDataException("not a PNG file");
        long width = 0, height = 0;
        int depth = 0, colorType = -1;
        var interlaced = false;
        var sawPalette = false;
        var idat = new List<(int Offset, int Length)>();
        var pos = 8;
        while (true)
        {
            if (data.Length - pos < 12)
                throw new InvalidDataException("the PNG file ends inside a chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
                throw new InvalidDataException("a PNG chunk runs past the end of the file");
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            if (Crc32.HashToUInt32(data.AsSpan(pos + 4, 4 + (int)length)) != stored)
                throw new InvalidDataException("a PNG chunk does not match its checksum");
            foreach (var c in type)
            {
                if (c is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z')))
                    throw new InvalidDataException("a PNG chunk has no valid type");
            }

            var first = pos == 8;
            if (first != type.SequenceEqual("IHDR"u8))
                throw new InvalidDataException("the PNG header is not the first chunk");
            if (first)
            {
                if (body.Length != 13)
                    throw new InvalidDataException("the PNG header has the wrong length");
                // Sizes are 31-bit numbers; a top bit set is a damaged or hostile header.
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (width > int.MaxValue || height > int.MaxValue)
                    throw new InvalidDataException($"PNG size {width}x{height} is not valid");
                ImageDecoder.CheckSize("PNG", width, height);
                depth = body[8];
                colorType = body[9];
                if (!ValidDepth(colorType, depth))
                    throw new InvalidDataException($"PNG colour type {colorType} with bit depth {depth} is not valid");
                if (body[10] != 0 || body[11] != 0 || body[12] > 1)
                    throw new InvalidDataException("the PNG compression, filter or interlace method is not valid");
                interlaced = body[12] == 1;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                sawPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((pos + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An unknown critical chunk changes how the picture must be read.
                throw new InvalidDataException($"the PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is not supported");
            }

            pos += 12 + (int)length;
        }

        if (colorType == 3 && !sawPalette)
            throw new InvalidDataException("a palette PNG has no palette");
        if (idat.Count == 0)
            throw new InvalidDataException("the PNG file has no image data");
        var bitsPerPixel = Channels(colorType) * depth;
        var needed = interlaced ? InterlacedBytes(width, height, bitsPerPixel) : RowsBytes(width, height, bitsPerPixel);
        long imageData = 0;
        foreach (var (_, length) in idat)
            imageData += length;
        if (needed <= imageData * PlausibleRatio)
            return;
        var present = InflatedBytes(data, idat, needed);
        if (present < needed)
            throw new InvalidDataException($"the PNG image data hold {present} bytes, {width}x{height} needs {needed}");
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    private static long RowsBytes(long width, long height, int bitsPerPixel) =>
        width == 0 || height == 0 ? 0 : height * (1 + ((width * bitsPerPixel) + 7) / 8);

    private static long InterlacedBytes(long width, long height, int bitsPerPixel)
    {
        ReadOnlySpan<int> xStart = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> yStart = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> xStep = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> yStep = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            var w = (width - xStart[p] + xStep[p] - 1) / xStep[p];
            var h = (height - yStart[p] + yStep[p] - 1) / yStep[p];
            if (w > 0 && h > 0)
                total += RowsBytes(w, h, bitsPerPixel);
        }

        return total;
    }

    /// <summary>How many bytes the image data inflate to, counted up to <paramref name="enough"/> in a small buffer.</summary>
    private static long InflatedBytes(byte[] data, List<(int Offset, int Length)> parts, long enough)
    {
        var total = 0;
        foreach (var (_, length) in parts)
            total += length;
        var joined = new byte[total];
        var at = 0;
        foreach (var (offset, length) in parts)
        {
            Buffer.BlockCopy(data, offset, joined, at, length);
            at += length;
        }

        var scratch = new byte[ScratchBytes];
        long count = 0;
        try
        {
            using var z = new ZLibStream(new MemoryStream(joined, writable: false), CompressionMode.Decompress);
            while (count < enough)
            {
                var n = z.Read(scratch, 0, scratch.Length);
                if (n == 0)
                    break;
                count += n;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new InvalidDataException($"the PNG image data are corrupt: {e.Message}", e);
        }

        return count;
    }
}
