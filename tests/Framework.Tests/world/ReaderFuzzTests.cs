/*
 * Feeds damaged copies of valid files to the height map and navigation readers. In the random
 * tests Mutate makes one copy per round, and a copy that is accepted is then queried, so damage
 * that passes the load checks must also survive use. One reader object serves all rounds of a
 * test, so whatever a refused file leaves behind is exercised as well. The last two tests damage
 * the navigation file at chosen places: cuts of many lengths, and single fields with the exact
 * status each must give.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tessel.R9.Framework.Tests.core;
using Engine.Native;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>
/// Thousands of damaged height-map and navigation files, from a fixed seed: each is either read whole or
/// refused with a reason, and nothing crashes, hangs or allocates what the file merely announces.
/// </summary>
[Collection("Static")]
public sealed class ReaderFuzzTests
{
    private const int Files = 3000;

    /// <summary>A damaged copy: flipped bytes, overwritten 32-bit fields, a cut, or junk appended.</summary>
    private static byte[] Mutate(byte[] source, Random random, int hotBytes)
    {
        // The source is used again in every round, so the damage goes into a clone.
        var bytes = (byte[])source.Clone();
        switch (random.Next(5))
        {
            // One to eight flips over the whole file. The XOR value is never 0, so each flip
            // changes its byte.
            case 0:
                for (var n = random.Next(1, 9); n > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                break;
            // One to three bytes within the first hotBytes, where counts and sizes sit. The new
            // value may equal the old one, so a copy can come out undamaged.
            case 1:
                for (var n = random.Next(1, 4); n > 0; n--)
                    bytes[random.Next(Math.Min(hotBytes, bytes.Length))] = (byte)random.Next(256);
                break;
            case 2:
            {
                // Leaves room for four bytes and rounds down to a multiple of 4, so a whole field
                // is hit: 46 becomes 44.
                var at = random.Next(Math.Min(hotBytes, bytes.Length - 4)) & ~3;
                int[] values = [-1, int.MinValue, int.MaxValue, 0, 1, 0x10000, random.Next()];
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), values[random.Next(values.Length)]);
                break;
            }
            // The upper bound is exclusive, so the copy is always shorter than the source and may
            // be empty.
            case 3:
                return bytes[..random.Next(bytes.Length)];
            default:
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                return [.. bytes, .. junk];
        }
        return bytes;
    }

    [Fact]
    public void Damaged_height_maps_are_read_or_refused_with_a_reason()
    {
        var data = HeightMapFixture.Flat(12, 9, 1);
        data.HeightData[3, 4] = float.PositiveInfinity;
        var source = HeightMapFile.Write(data);
        var random = new Random(20);
        var map = new HeightMap();
        var refused = 0;

        for (var i = 0; i < Files; i++)
        {
            var bytes = Mutate(source, random, HeightMapFile.HeaderSize);
            // Only the two exception types in the filter count as a refusal; any other one escapes
            // and fails the test.
            try
            {
                map.Load(bytes);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
                continue;
            }
            var read = map.MapData!;
            // An accepted grid must be backed by the file, with five bytes for each node after the
            // header. 5L keeps the product in 64 bits: in 32 bits, 65536 by 65536 nodes would wrap
            // to 0 and pass.
            Assert.True(HeightMapFile.HeaderSize + 5L * read.node_col * read.node_row <= bytes.Length);
            for (var k = 0; k < 8; k++)
            {
                // Coordinates start at -1 and run past 12 and 9, so points off the source's grid
                // are asked for as well. The results do not matter, only that the calls return.
                var p = new Vector3(random.NextSingle() * 14 - 1, 0, random.NextSingle() * 11 - 1);
                map.GetMapHeight(p, out _);
                map.GetSafeXZPostion(p, out _);
                map.IsRefugeArea(p);
                map.SampleRandPosition(p, random.NextSingle() * 6);
            }
        }
        // Between 300 and 2700 of the 3000 files must be refused. Outside that range the damage
        // would hardly test one of the two outcomes.
        Assert.InRange(refused, Files / 10, Files - Files / 10);
    }

    [Fact]
    public void Damaged_navigation_files_are_loaded_or_refused_with_a_reason()
    {
        using var state = new StaticState();
        var source = ArenaNav.File;
        var random = new Random(21);
        using var nav = new Navigation();
        var refused = 0;
        // The set and tile headers, the tile's counts and the start of its polygons.
        const int hot = 40 + 8 + 100 + 256;

        for (var i = 0; i < Files; i++)
        {
            // The capture keeps the lines of earlier rounds, so the count before the load marks
            // where this round's lines begin. Single then demands exactly one line per refusal.
            var errors = state.Errors.Count();
            if (!nav.RefreshData(Mutate(source, random, hot)))
            {
                var line = state.Errors.Skip(errors).Single();
                Assert.StartsWith("Load navmesh fail:", line);
                var status = uint.Parse(line["Load navmesh fail:".Length..]);
                // The status is printed in decimal. Its top bit means failure and its low 24 bits
                // give the detail: 2147483649 is 0x80000001, a failure with detail 1.
                Assert.NotEqual(0u, status & 0x80000000);
                Assert.NotEqual(0u, status & 0x00FFFFFF);
                refused++;
                continue;
            }
            var start = new Vector3(random.NextSingle() * 40, 0, random.NextSingle() * 40);
            var end = new Vector3(random.NextSingle() * 40, random.NextSingle() * 4, random.NextSingle() * 40);
            // The result is not null because a mesh is loaded, but it may be empty. The segments
            // go back before their container.
            var paths = nav.StartSearch(start, end, (ushort)NAV_FLAG_TYPE.ALL, out _);
            foreach (var segment in paths!)
                segment.Dispose();
            paths.Dispose();
            // The random ends will rarely belong to a link; the call only has to cope with
            // whatever mesh was accepted.
            nav.SetConnectionEnable(ref start, ref end, random.Next(2) == 0);
        }
        // At least 300 files must be refused and at least one accepted, so that the searches above
        // run at all.
        Assert.InRange(refused, Files / 10, Files - 1);
    }

    [Fact]
    public void Every_cut_of_a_navigation_file_is_refused()
    {
        using var state = new StaticState();
        var source = ArenaNav.File;
        using var nav = new Navigation();
        // Tries each length up to 256, which covers the headers, then goes on in steps of 97: 353,
        // 450 and so on.
        for (var length = 0; length < source.Length; length += length < 256 ? 1 : 97)
            Assert.False(nav.RefreshData(source[..length]), $"cut at {length}");
        // The whole file loads into the same object, which shows that the cuts caused the refusals
        // and that they leave the reader usable.
        Assert.True(nav.RefreshData(source));
    }

    // Offsets in the arena's file: the set header (magic, version, tiles, then origin, tile size, most
    // tiles and polygons), the tile's header (reference, size), then Detour's tile header and vertices.
    public static TheoryData<string, int, uint, uint> DamagedFields() => new()
    {
        { "set magic", 0, 0x12345678, TesselNav.StatusWrongMagic },
        { "set version", 4, 2, TesselNav.StatusWrongVersion },
        { "no tiles", 8, 0, TesselNav.StatusInvalidParam },
        { "tile width zero", 24, 0, TesselNav.StatusInvalidParam },
        { "tile width not a number", 24, 0x7FC00000, TesselNav.StatusInvalidParam },
        { "millions of tiles", 32, 5_000_000, TesselNav.StatusInvalidParam },
        { "tile larger than the file", 44, 0x7FFFFFFF, TesselNav.StatusInvalidParam },
        { "tile magic", 48, 0, TesselNav.StatusWrongMagic },
        { "tile version", 52, 99, TesselNav.StatusWrongVersion },
        { "polygon count beyond the data", 48 + 24, 0x00100000, TesselNav.StatusInvalidParam },
        { "vertex count one more", 48 + 28, 0, TesselNav.StatusInvalidParam },
        // A coordinate that is not a number once sent the path search round for ever.
        { "vertex not a number", 48 + 100, 0x7FC00000, TesselNav.StatusInvalidParam },
        { "vertex infinite", 48 + 104, 0x7F800000, TesselNav.StatusInvalidParam },
    };

    /// <summary>
    /// Overwrites one little-endian 32-bit field per row. Tile data begin at 48, after 40 bytes of
    /// set header and 8 of tile header, so 48 + 100 is the first vertex's x and 48 + 104 its y. As
    /// floats, 0x7FC00000 is not a number and 0x7F800000 is infinity.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFields))]
    public void Damaged_field_is_refused_before_the_tile_reaches_the_library(string field, int offset, uint value, uint detail)
    {
        using var state = new StaticState();
        var bytes = (byte[])ArenaNav.File.Clone();
        // The right count depends on the arena's file, so this row reads it there and adds one;
        // the value in its table row is not used.
        if (field == "vertex count one more")
            value = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset)) + 1;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        using var nav = new Navigation();

        Assert.False(nav.RefreshData(bytes), field);
        // The logged number is the failure bit joined with the detail, in decimal.
        Assert.Equal($"Load navmesh fail:{0x80000000 | detail}", Assert.Single(state.Errors));
    }
}
