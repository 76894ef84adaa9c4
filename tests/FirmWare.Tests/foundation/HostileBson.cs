/*
 * Supplies named byte arrays for theories that feed a BSON reader malformed input. Doc frames
 * element bytes with a correct length, so the damage lies in the elements alone; entries that test
 * the outer frame are written out raw. Nested builds on Doc to make excessive depth.
 */
using System.Buffers.Binary;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>BSON documents damaged in one chosen way each; a few bytes are enough to hurt a trusting reader.</summary>
public static class HostileBson
{
    /// <summary>
    /// The raw "truncated" entry, for example, declares 0x20 = 32 bytes but holds 8.
    /// </summary>
    public static TheoryData<string, byte[]> Documents => new()
    {
        { "unknown element type (7 bytes)", [0x07, 0, 0, 0, 0x20, 0x00, 0x00] },
        { "negative string length", Doc([0x02, (byte)'a', 0, 0xFF, 0xFF, 0xFF, 0xFF, 0]) },
        // 22 bytes whose string claims 64 MiB.
        { "string claims 64 MiB", Doc([0x02, (byte)'n', (byte)'a', (byte)'m', (byte)'e', 0, 0, 0, 0, 0x04, (byte)'a', (byte)'b', (byte)'c', (byte)'d', (byte)'e', (byte)'f', 0]) },
        { "document claims 1 GiB", [0, 0, 0, 0x40, 0] },
        { "negative document length", [0xFB, 0xFF, 0xFF, 0xFF, 0] },
        { "binary claims 1 GiB", Doc([0x05, (byte)'b', 0, 0, 0, 0, 0x40, 0, 1, 2, 3]) },
        { "negative binary length", Doc([0x05, (byte)'b', 0, 0xFF, 0xFF, 0xFF, 0xFF, 0]) },
        { "name without its end", [0x08, 0, 0, 0, 0x02, (byte)'a', (byte)'b', 0] },
        { "decimal number the reader cannot read", Doc([0x13, (byte)'d', 0, .. new byte[16]]) },
        { "string without its end", Doc([0x02, (byte)'s', 0, 2, 0, 0, 0, (byte)'x', (byte)'y']) },
        { "scope longer than its code element", Doc([0x0F, (byte)'c', 0, 14, 0, 0, 0, 1, 0, 0, 0, 0, 0x40, 0, 0, 0, 0]) },
        { "truncated", [0x20, 0, 0, 0, 0x10, (byte)'a', 0, 1] },
        { "nested too deep", Nested(200) },
    };

    /// <summary>A document holding the given element bytes, its length field filled in.</summary>
    public static byte[] Doc(byte[] elements)
    {
        // The five extra bytes are the four of the length, which counts itself, and the closing
        // zero that the new array already holds. An empty body gives 5, 0, 0, 0, 0.
        var doc = new byte[elements.Length + 5];
        BinaryPrimitives.WriteInt32LittleEndian(doc, doc.Length);
        elements.CopyTo(doc, 4);
        return doc;
    }

    /// <summary>
    /// Each layer is well formed and adds 8 bytes, 3 for the element header and 5 for the frame, so
    /// a depth of 200 takes only 1605 bytes.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var doc = Doc([]);
        for (var i = 0; i < depth; i++)
            doc = Doc([0x03, (byte)'n', 0, .. doc]);
        return doc;
    }
}
