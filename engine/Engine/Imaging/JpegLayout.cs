using System.Buffers.Binary;

namespace Engine.Imaging;

/// <summary>
/// The structure check of a JPEG file before it is decoded: the start marker, then every marker segment with a
/// length that stays inside the file, one frame header of a kind the decoder reads (baseline, extended or
/// progressive Huffman, 8-bit, 1 to 4 components) before the first scan, each scan's coded data up to the next
/// marker, and the end marker. The frame's size must be within the limits and must be plausible for the bytes
/// present: a coded 8x8 block needs at least a bit, so a file cannot announce far more pixels than it can hold.
/// </summary>
internal static class JpegLayout
{
    // Pixels a byte of the file can stand for. Real encoders stay far below (a flat picture with optimised tables
    // reaches a few hundred); a header announcing more is not describing the data that follow it.
    private const long PixelsPerByte = 512;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static void Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            throw new InvalidDataException("not a JPEG file");
        var pos = 2;
        var sawFrame = false;
        var scans = 0;
        long width = 0, height = 0;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF)
                throw new InvalidDataException("the JPEG file has no marker where one must be");
            while (pos < data.Length && data[pos] == 0xFF)
                pos++; // fill bytes before a marker
            if (pos >= data.Length)
                throw new InvalidDataException("the JPEG file ends inside a marker");
            var marker = data[pos++];
            if (marker == 0xD9)
                break;
            if (marker is 0x00 or 0xD8 or (>= 0xD0 and <= 0xD7))
                throw new InvalidDataException($"the JPEG marker {marker:X2} is out of place");
            if (marker == 0x01)
                continue; // no length
            if (data.Length - pos < 2)
                throw new InvalidDataException("the JPEG file ends inside a segment length");
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos)
                throw new InvalidDataException($"the JPEG segment {marker:X2} runs past the end of the file");
            var body = data.Slice(pos + 2, length - 2);
            pos += length;
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (sawFrame)
                        throw new InvalidDataException("the JPEG file has two frame headers");
                    sawFrame = true;
                    (width, height) = Frame(body);
                    break;
                case 0xC3 or (>= 0xC5 and <= 0xC7) or (>= 0xC9 and <= 0xCB) or (>= 0xCD and <= 0xCF):
                    throw new InvalidDataException($"the JPEG coding {marker:X2} is not supported");
                case 0xDA:
                    if (!sawFrame)
                        throw new InvalidDataException("a JPEG scan comes before the frame header");
                    if (body.Length < 1 || body[0] is < 1 or > 4 || body.Length != 4 + 2 * body[0])
                        throw new InvalidDataException("a JPEG scan header is not valid");
                    scans++;
                    pos = SkipCodedData(data, pos);
                    break;
            }
        }

        if (!sawFrame || scans == 0)
            throw new InvalidDataException("the JPEG file has no frame or no scan");
        if (width * height > PixelsPerByte * data.Length)
            throw new InvalidDataException($"JPEG size {width}x{height} is more than a file of {data.Length} bytes can hold");
    }

    private static (long Width, long Height) Frame(ReadOnlySpan<byte> body)
    {
        if (body.Length < 6)
            throw new InvalidDataException("the JPEG frame header is too short");
        if (body[0] != 8)
            throw new InvalidDataException($"JPEG sample precision {body[0]} is not supported (8 only)");
        long height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        long width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        // A height of 0 would be given later by a marker this decoder does not read.
        ImageDecoder.CheckSize("JPEG", width, height);
        int components = body[5];
        if (components is not (1 or 3 or 4) || body.Length != 6 + 3 * components)
            throw new InvalidDataException($"the JPEG frame header with {components} components is not valid");
        for (var i = 0; i < components; i++)
        {
            var sampling = body[7 + 3 * i];
            int h = sampling >> 4, v = sampling & 15;
            if (h is < 1 or > 4 || v is < 1 or > 4 || body[8 + 3 * i] > 3)
                throw new InvalidDataException("a JPEG component has a sampling or table that is not valid");
        }

        return (width, height);
    }

    /// <summary>The position of the marker that ends a scan's coded data (stuffed zeros and restart markers belong to them).</summary>
    private static int SkipCodedData(ReadOnlySpan<byte> data, int pos)
    {
        while (true)
        {
            var next = data[pos..].IndexOf((byte)0xFF);
            if (next < 0)
                throw new InvalidDataException("the JPEG file ends inside the coded data of a scan");
            var at = pos + next;
            var after = at + 1;
            while (after < data.Length && data[after] == 0xFF)
                after++;
            if (after >= data.Length)
                throw new InvalidDataException("the JPEG file ends inside the coded data of a scan");
            if (data[after] == 0x00 || data[after] is >= 0xD0 and <= 0xD7)
            {
                pos = after + 1;
                continue;
            }

            return after - 1; // the last fill byte before the marker
        }
    }
}
