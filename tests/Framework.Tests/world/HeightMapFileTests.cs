/*
 * Pins down the binary layout of height map files and the way bad files are refused. The layout
 * test writes a small grid, checks single bytes at computed offsets and reads the grid back. The
 * other tests load through HeightMap, to show what queries answer on a grid without nodes and that
 * a failed load leaves the earlier grid in use.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tessel.R9.Framework.Tests.world;

public sealed class HeightMapFileTests
{
    [Fact]
    public void Layout_is_header_then_columns_outer_rows_inner()
    {
        var data = HeightMapFixture.Flat(3, 2, origin: new Vector3(10, 0, 20));
        data.HeightData[2, 1] = 7.5f;
        data.DataFlag[2, 1] = MapDataFlag.REFUGE | MapDataFlag.WATER;
        var bytes = HeightMapFile.Write(data);

        // The header takes 28 bytes and each of the 3 x 2 nodes takes 5, a flag byte and a
        // four-byte float: 28 + 6 * 5 = 58.
        Assert.Equal(58, bytes.Length);
        Assert.Equal(10f, BinaryPrimitives.ReadSingleLittleEndian(bytes));
        Assert.Equal(20f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        // Node (2, 1) is the last record: column 2 outer, row 1 inner.
        Assert.Equal(12, bytes[28 + 5 * 5]);
        Assert.Equal(7.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(28 + 5 * 5 + 1)));

        // Nine extra bytes at the end must be ignored, so the reader goes by the counts in the
        // header and not by the length of the data.
        var back = HeightMapFile.Read(bytes.Concat(new byte[9]).ToArray());
        Assert.Equal(new Vector3(10, 0, 20), back.origin);
        Assert.Equal((3, 2, 1f, 2f, 1f), (back.node_col, back.node_row, back.node_size, back.length, back.width));
        Assert.Equal(data.HeightData, back.HeightData);
        Assert.Equal(data.DataFlag, back.DataFlag);
        Assert.Equal(new Vector3(2, 0, 1), back.xzSize);
    }

    [Fact]
    public void No_bytes_give_an_empty_grid_and_no_nodes_answer_as_off_the_map()
    {
        var empty = HeightMap.LoadFormBytes(null);
        Assert.Equal((0.5f, 0, 0), (empty.node_size, empty.node_col, empty.node_row));

        var map = new HeightMap();
        // Zero columns is a valid file, unlike a negative count: it loads, and every position then
        // lies off the map.
        map.Load(HeightMapFile.Write(HeightMapFixture.Flat(0, 5)));
        Assert.Equal(0, map.MapData!.node_col);
        Assert.False(map.GetMapHeight(Vector3.Zero, out var h));
        Assert.Equal(float.PositiveInfinity, h);
        Assert.False(map.isSafeXZPostion(Vector3.Zero));
    }

    public static TheoryData<string, byte[], Type> BadFiles()
    {
        // Builds a header with node size 1, the given counts and zeros elsewhere, followed by
        // extra zero bytes in place of node records.
        byte[] Header(int col, int row, int extra)
        {
            var b = new byte[28 + extra];
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), 1);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), col);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), row);
            return b;
        }
        // A 3 x 2 grid needs 30 bytes of records, so 29 is one byte short. 65536 x 65536 is 2^32,
        // which wraps to 0 in 32 bits and would then seem to fit a file without records.
        return new()
        {
            { "inside the header", new byte[27], typeof(EndOfStreamException) },
            { "one record short", Header(3, 2, 29), typeof(EndOfStreamException) },
            { "negative columns", Header(-1, 2, 0), typeof(InvalidDataException) },
            { "negative rows", Header(2, int.MinValue, 0), typeof(InvalidDataException) },
            // Counts that would ask for gigabytes, or overflow 32-bit sizes, are refused before allocating.
            { "huge counts", Header(int.MaxValue, int.MaxValue, 100), typeof(EndOfStreamException) },
            { "overflowing product", Header(65536, 65536, 0), typeof(EndOfStreamException) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_reason_and_keeps_the_previous_grid(string why, byte[] bytes, Type error)
    {
        var map = HeightMapFixture.Load(HeightMapFixture.Flat(3, 3, 2));
        var before = map.MapData;
        var e = Assert.Throws(error, () => map.Load(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
        // The grid may only be replaced after a complete read. The height query confirms that the
        // old one, flat at 2, still answers.
        Assert.Same(before, map.MapData);
        Assert.True(map.GetMapHeight(new Vector3(0.5f, 0, 0.5f), out var h));
        Assert.Equal(2, h);
    }
}
