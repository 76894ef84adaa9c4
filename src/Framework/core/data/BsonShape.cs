using System.Buffers.Binary;

namespace Tessel.R9.Framework;

/// <summary>
/// Walks a BSON document's framing before it is read: every length it announces (documents, strings, binary
/// blobs) must fit inside the bytes that hold it, every element type must be one the reader knows, and nesting is
/// bounded. The reader allocates by those lengths, so a damaged or hostile document must be refused first.
/// </summary>
internal static class BsonShape
{
    public const int MaxDepth = 64;

    /// <summary>
    /// The length of the document at the start of <paramref name="bytes"/> (bytes after it are allowed, as in a
    /// grown buffer), or an <see cref="InvalidDataException"/> saying what is wrong and where.
    /// </summary>
    public static int Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 5)
            throw new InvalidDataException($"a BSON document needs at least 5 bytes, there are {bytes.Length}.");
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length < 5 || length > bytes.Length)
            throw new InvalidDataException($"the document announces {length} bytes, there are {bytes.Length}.");
        Document(bytes[..length], 0, 0);
        return length;
    }

    private static void Document(ReadOnlySpan<byte> doc, int offset, int depth)
    {
        if (depth >= MaxDepth)
            throw new InvalidDataException($"the document nests deeper than {MaxDepth} levels at byte {offset}.");
        if (doc[^1] != 0)
            throw new InvalidDataException($"the document at byte {offset} does not end with a zero byte.");
        var p = 4;
        var end = doc.Length - 1;
        while (p < end)
        {
            var type = doc[p];
            p++;
            var nameEnd = doc[p..end].IndexOf((byte)0);
            if (nameEnd < 0)
                throw new InvalidDataException($"an element name at byte {offset + p} has no end.");
            p += nameEnd + 1;
            p += Value(doc[..end], p, type, offset, depth);
            if (p > end)
                throw new InvalidDataException($"an element at byte {offset + p} runs past its document.");
        }
    }

    /// <summary>The size of one element's value at <paramref name="p"/>.</summary>
    private static int Value(ReadOnlySpan<byte> doc, int p, byte type, int offset, int depth)
    {
        var left = doc.Length - p;
        switch (type)
        {
            case 0x01: // double
            case 0x09: // date and time
            case 0x11: // timestamp
            case 0x12: // 64-bit integer
                return Fixed(8, left, offset + p);
            case 0x10: // 32-bit integer
                return Fixed(4, left, offset + p);
            case 0x08: // bool
                return Fixed(1, left, offset + p);
            case 0x07: // object id
                return Fixed(12, left, offset + p);
            case 0x06: // undefined
            case 0x0A: // null
                return 0;
            case 0x02: // string
            case 0x0D: // code
            case 0x0E: // symbol
                {
                    var n = Int(doc, p, left, offset);
                    if (n < 1 || n > left - 4)
                        throw new InvalidDataException($"a string at byte {offset + p} announces {n} bytes, {left - 4} are left.");
                    if (doc[p + 4 + n - 1] != 0)
                        throw new InvalidDataException($"a string at byte {offset + p} does not end with a zero byte.");
                    return 4 + n;
                }

            case 0x03: // document
            case 0x04: // array
                {
                    var n = Int(doc, p, left, offset);
                    if (n < 5 || n > left)
                        throw new InvalidDataException($"a nested document at byte {offset + p} announces {n} bytes, {left} are left.");
                    Document(doc.Slice(p, n), offset + p, depth + 1);
                    return n;
                }

            case 0x05: // binary
                {
                    var n = Int(doc, p, left, offset);
                    if (n < 0 || n > left - 5)
                        throw new InvalidDataException($"a binary value at byte {offset + p} announces {n} bytes, {Math.Max(0, left - 5)} are left.");
                    return 5 + n;
                }

            case 0x0B: // regular expression: two texts
                {
                    var first = doc[p..].IndexOf((byte)0);
                    var second = first < 0 ? -1 : doc[(p + first + 1)..].IndexOf((byte)0);
                    if (second < 0)
                        throw new InvalidDataException($"a regular expression at byte {offset + p} has no end.");
                    return first + 1 + second + 1;
                }

            default:
                throw new InvalidDataException($"the element type 0x{type:x2} at byte {offset + p - 1} is not readable.");
        }
    }

    private static int Fixed(int size, int left, int at) =>
        size <= left ? size : throw new InvalidDataException($"a value at byte {at} needs {size} bytes, {left} are left.");

    private static int Int(ReadOnlySpan<byte> doc, int p, int left, int offset) =>
        left >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(doc[p..]) : throw new InvalidDataException($"a length at byte {offset + p} is cut off.");
}
