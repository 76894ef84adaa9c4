using System.Buffers.Binary;
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// The "_HeightMap" file: seven little-endian header values (origin x, origin z, node size, columns,
/// rows, length, width), then for each column and within it each row a flag byte and a float height.
/// No magic and no checksum, so every count is checked against the bytes before anything is allocated.
/// </summary>
public static class HeightMapFile
{
    public const int HeaderSize = 28;
    public const int NodeSize = 5;

    /// <summary>Reads a file; no bytes at all give an empty grid.</summary>
    /// <exception cref="EndOfStreamException">The file ends before its header or its node records do.</exception>
    /// <exception cref="InvalidDataException">A node count is negative.</exception>
    public static HeightMapData Read(ReadOnlySpan<byte> bytes)
    {
        var data = new HeightMapData();
        if (bytes.IsEmpty)
            return data;
        if (bytes.Length < HeaderSize)
            throw new EndOfStreamException($"Height map of {bytes.Length} bytes ends inside its {HeaderSize}-byte header.");
        var col = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var row = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (col < 0 || row < 0)
            throw new InvalidDataException($"Height map has a negative node count ({col} x {row}).");
        var need = HeaderSize + (long)NodeSize * col * row;
        if (need > bytes.Length)
            throw new EndOfStreamException($"Height map of {col} x {row} nodes needs {need} bytes but has {bytes.Length}.");

        data.origin = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes), 0, BinaryPrimitives.ReadSingleLittleEndian(bytes[4..]));
        data.node_size = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        data.node_col = col;
        data.node_row = row;
        data.length = BinaryPrimitives.ReadSingleLittleEndian(bytes[20..]);
        data.width = BinaryPrimitives.ReadSingleLittleEndian(bytes[24..]);
        var flags = new MapDataFlag[col, row];
        var heights = new float[col, row];
        var at = HeaderSize;
        for (var i = 0; i < col; i++)
        {
            for (var j = 0; j < row; j++)
            {
                flags[i, j] = (MapDataFlag)bytes[at];
                heights[i, j] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 1)..]);
                at += NodeSize;
            }
        }
        data.DataFlag = flags;
        data.HeightData = heights;
        return data;
    }

    /// <summary>Writes a grid in the file's layout; the grids must hold <c>node_col</c> × <c>node_row</c> nodes.</summary>
    public static byte[] Write(HeightMapData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int col = data.node_col, row = data.node_row;
        if (col < 0 || row < 0 || data.HeightData.GetLength(0) != col || data.HeightData.GetLength(1) != row
            || data.DataFlag.GetLength(0) != col || data.DataFlag.GetLength(1) != row)
            throw new ArgumentException($"Grids do not match the {col} x {row} nodes of the height map.", nameof(data));
        var bytes = new byte[checked(HeaderSize + NodeSize * col * row)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteSingleLittleEndian(span, data.origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], data.origin.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], data.node_size);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], col);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], row);
        BinaryPrimitives.WriteSingleLittleEndian(span[20..], data.length);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], data.width);
        var at = HeaderSize;
        for (var i = 0; i < col; i++)
        {
            for (var j = 0; j < row; j++)
            {
                span[at] = (byte)data.DataFlag[i, j];
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 1)..], data.HeightData[i, j]);
                at += NodeSize;
            }
        }
        return bytes;
    }
}
