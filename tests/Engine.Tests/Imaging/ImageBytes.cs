/*
 * Builds PNG and JPEG bytes piece by piece, so a test can leave out, shorten or falsify one part
 * while the rest stays well formed. Png joins the signature with the results of Chunk, whose
 * bodies come from Header and Zlib; Jpeg joins segments, with Frame giving the body of a frame
 * header. Values are not checked, which lets tests write impossible sizes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Tests.Imaging;

/// <summary>Hand-made PNG and JPEG files, valid or damaged in one chosen way.</summary>
public static class ImageBytes
{
    public static byte[] PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A chunk is length, type, body and checksum: 12 bytes plus the body. The length counts the
    /// body alone, while the checksum covers type and body, so it has to be computed after both are
    /// written. The type must be four ASCII characters, because the body starts at offset 8.
    /// </summary>
    public static byte[] Chunk(string type, ReadOnlySpan<byte> body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>
    /// Bytes 10 and 11, compression and filter method, stay 0, the only values PNG defines.
    /// </summary>
    public static byte[] Header(uint width, uint height, byte depth = 8, byte colorType = 6, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(h, width);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = colorType;
        h[12] = interlace;
        return h;
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner block closes the compressor before the bytes are read; without that the end of
        // the stream would be missing.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        return output.ToArray();
    }

    public static byte[] Png(params byte[][] chunks) => [.. PngSignature, .. chunks.SelectMany(c => c)];

    /// <summary>A grey 8-bit picture of <paramref name="width"/> x <paramref name="height"/> with real rows, made by hand.</summary>
    public static byte[] GreyPng(int width, int height, int rowsPresent)
    {
        // Each row is a filter byte and one byte per pixel, all zero, so the picture is black. A 5
        // x 2 picture needs 12 bytes; fewer rows than the height give a picture that ends early.
        var raw = new byte[rowsPresent * (width + 1)];
        return Png(Chunk("IHDR", Header((uint)width, (uint)height, colorType: 0)), Chunk("IDAT", Zlib(raw)), Chunk("IEND", []));
    }

    /// <summary>JPEG start marker and the given segments (marker, body) with their lengths.</summary>
    public static byte[] Jpeg(params (byte Marker, byte[] Body)[] segments)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        foreach (var (marker, body) in segments)
        {
            bytes.Add(0xFF);
            bytes.Add(marker);
            // The big-endian length includes its own two bytes: a body of 6 gives 8. No end marker
            // is added.
            bytes.Add((byte)((body.Length + 2) >> 8));
            bytes.Add((byte)(body.Length + 2));
            bytes.AddRange(body);
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// Height comes before width, each as two bytes, high byte first.
    /// </summary>
    public static byte[] Frame(ushort width, ushort height) =>
        [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0];
}
