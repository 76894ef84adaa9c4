using System.Buffers.Binary;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// One pass over a BSON document before the BSON reader sees it: every length field is held against the bytes
/// that are really there, every element has a type the reader knows, names and strings end where they must, and
/// documents nest no deeper than <see cref="MaxDepth"/> (walked on a stack of its own). The reader allocates what
/// its length fields claim and reports some damage through errors its callers do not expect, so a document it is
/// given must have passed here. A refusal is a <see cref="JsonReaderException"/>, the error readers of BSON report.
/// </summary>
public static class BsonCheck
{
    public const int MaxDepth = 64;

    /// <summary>
    /// Checks the document at the start of <paramref name="data"/> and gives its length; bytes after it are allowed
    /// (a grown buffer may run on with zeros).
    /// </summary>
    public static int Validate(ReadOnlySpan<byte> data)
    {
        // Each open document: where it ends (the position of its closing zero) and the position its next element starts.
        var ends = new Stack<int>();
        var pos = OpenDocument(data, 0, data.Length, ends);
        var length = ends.Peek() + 1;
        while (ends.Count > 0)
        {
            var end = ends.Peek();
            if (pos == end)
            {
                ends.Pop();
                pos++; // the closing zero
                continue;
            }

            var type = data[pos++];
            pos = SkipName(data, pos, end);
            switch (type)
            {
                case 0x01 or 0x09 or 0x11 or 0x12: // double, date, timestamp, 64-bit integer
                    pos = Skip(data, pos, end, 8);
                    break;
                case 0x02 or 0x0D or 0x0E: // string, code, symbol
                    pos = SkipString(data, pos, end);
                    break;
                case 0x03 or 0x04: // document, array
                    if (ends.Count >= MaxDepth)
                        throw Refuse(pos, $"documents nest deeper than {MaxDepth}");
                    pos = OpenDocument(data, pos, end, ends);
                    break;
                case 0x05:
                    pos = SkipBinary(data, pos, end);
                    break;
                case 0x06 or 0x0A: // undefined, null
                    break;
                case 0x07: // object id
                    pos = Skip(data, pos, end, 12);
                    break;
                case 0x08:
                    pos = Skip(data, pos, end, 1);
                    break;
                case 0x0B: // regular expression: pattern and options
                    pos = SkipName(data, SkipName(data, pos, end), end);
                    break;
                case 0x0C: // reference: a string and an object id
                    pos = Skip(data, SkipString(data, pos, end), end, 12);
                    break;
                case 0x0F: // code with scope: its length, a string and a document
                    {
                        var total = Length(data, pos, end);
                        if (total < 14)
                            throw Refuse(pos, "a code element is too short");
                        var stop = pos + total;
                        var at = SkipString(data, pos + 4, stop);
                        if (ends.Count >= MaxDepth)
                            throw Refuse(pos, $"documents nest deeper than {MaxDepth}");
                        // The scope must end exactly where the element does.
                        var scope = Length(data, at, stop);
                        if (at + scope != stop)
                            throw Refuse(pos, "a code element's scope does not fill it");
                        pos = OpenDocument(data, at, stop, ends);
                        break;
                    }

                case 0x10:
                    pos = Skip(data, pos, end, 4);
                    break;
                default:
                    throw Refuse(pos - 1, $"the element type 0x{type:X2} is not known");
            }
        }

        return length;
    }

    /// <summary>Checks a document's length against <paramref name="limit"/> and its closing zero; pushes its end.</summary>
    private static int OpenDocument(ReadOnlySpan<byte> data, int pos, int limit, Stack<int> ends)
    {
        var length = Length(data, pos, limit);
        if (length < 5)
            throw Refuse(pos, "a document is shorter than its length field and end");
        var end = pos + length - 1;
        if (data[end] != 0)
            throw Refuse(pos, "a document does not end with a zero");
        ends.Push(end);
        return pos + 4;
    }

    /// <summary>A 32-bit length at <paramref name="pos"/> that is not negative and fits in the bytes up to <paramref name="limit"/>.</summary>
    private static int Length(ReadOnlySpan<byte> data, int pos, int limit)
    {
        if (limit - pos < 4)
            throw Refuse(pos, "a length field runs past its document");
        var length = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        if (length < 0 || length > limit - pos)
            throw Refuse(pos, $"a length of {length} runs past its document");
        return length;
    }

    private static int Skip(ReadOnlySpan<byte> data, int pos, int end, int count) =>
        end - pos >= count ? pos + count : throw Refuse(pos, "a value runs past its document");

    private static int SkipName(ReadOnlySpan<byte> data, int pos, int end)
    {
        var zero = data[pos..end].IndexOf((byte)0);
        return zero >= 0 ? pos + zero + 1 : throw Refuse(pos, "a name runs past its document");
    }

    private static int SkipString(ReadOnlySpan<byte> data, int pos, int end)
    {
        var length = Length(data, pos, end);
        if (length < 1 || length > end - pos - 4 || data[pos + 4 + length - 1] != 0)
            throw Refuse(pos, "a string does not fit its length field");
        return pos + 4 + length;
    }

    private static int SkipBinary(ReadOnlySpan<byte> data, int pos, int end)
    {
        var length = Length(data, pos, end);
        var at = Skip(data, pos + 4, end, 1);
        if (length > end - at)
            throw Refuse(pos, "binary data run past their document");
        // The old binary form repeats its length inside.
        if (data[pos + 4] == 2 && (length < 4 || BinaryPrimitives.ReadInt32LittleEndian(data[at..]) != length - 4))
            throw Refuse(pos, "old-form binary data have an inner length that does not fit");
        return at + length;
    }

    /// <summary>
    /// What the BSON reader or a value conversion can raise on data that passed <see cref="Validate"/> but are still
    /// wrong (a date beyond the calendar, a number too large for its field): callers get it as a reader error.
    /// </summary>
    public static bool IsReaderFault(Exception e) =>
        e is not JsonException
        && e is ArgumentException or InvalidCastException or FormatException or OverflowException or IndexOutOfRangeException
            or IOException or NotSupportedException or InvalidOperationException;

    public static JsonReaderException AsReaderError(Exception e) =>
        new($"The BSON document cannot be read: {e.Message}", string.Empty, 0, 0, e);

    private static JsonReaderException Refuse(int pos, string what) =>
        new($"The BSON document is damaged at byte {pos}: {what}.", string.Empty, 0, pos, null);
}
