using Newtonsoft.Json;
using static Tessel.R9.Framework.Tests.actors.baked.BakedFiles;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>
/// The reader against damaged copies of a good file: bytes flipped, overwritten with extreme values, cut short or
/// repeated. Every copy either reads or is refused with a JSON error; nothing else escapes, and no copy makes the
/// reader allocate far beyond the file's own size (a count in the file never sizes anything unchecked).
/// </summary>
public sealed class BakedFileFuzzTests
{
    private const int Cases = 3000;
    private const long AllocationBound = 8 << 20;

    [Fact]
    public void Damaged_copies_read_or_fail_with_a_json_error_and_stay_within_a_bounded_allocation()
    {
        var golden = Golden(VpDatas(2, 1, [0, 1.0, 2.0, 3.0, 1.0, 1.0, 1.0, 0.0, 0.0, 0.0, 1.0, 1, 1.0, 2.0, 3.0, 1.0, 1.0, 1.0, 0.0, 0.0, 0.0, 1.0])).ToBytes();
        BakedKinetData.Read(golden); // the undamaged file reads
        var random = new Random(20261228);
        var (read, refused) = (0, 0);
        for (var i = 0; i < Cases; i++)
        {
            var bytes = Damage(golden, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                BakedKinetData.Read(bytes);
                read++;
            }
            catch (JsonException)
            {
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} ({bytes.Length} bytes) threw {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(bytes)}");
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < AllocationBound, $"case {i} allocated {allocated} bytes for a {bytes.Length}-byte file\n{Convert.ToHexString(bytes)}");
        }

        Assert.True(refused > Cases / 10, $"only {refused} of {Cases} damaged copies were refused ({read} read)");
    }

    private static byte[] Damage(byte[] good, Random random)
    {
        var bytes = (byte[])good.Clone();
        switch (random.Next(4))
        {
            case 0: // a few bytes flipped
                for (var n = random.Next(1, 4); n > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1: // a 32-bit field overwritten with an extreme value (lengths and counts are 32-bit)
                var at = random.Next(bytes.Length - 4);
                var value = random.Next(3) switch { 0 => int.MaxValue, 1 => int.MinValue, _ => random.Next() };
                BitConverter.TryWriteBytes(bytes.AsSpan(at), value);
                break;
            case 2: // cut short
                bytes = bytes[..random.Next(bytes.Length)];
                break;
            default: // a stretch repeated
                var from = random.Next(bytes.Length);
                var length = random.Next(1, Math.Min(64, bytes.Length - from) + 1);
                bytes = [.. bytes[..(from + length)], .. bytes[from..]];
                break;
        }

        return bytes;
    }
}
