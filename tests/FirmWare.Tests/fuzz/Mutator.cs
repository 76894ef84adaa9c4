/*
 * Produces damaged variants of a valid byte array for fuzz tests. Mutate copies its input and
 * applies a few random edits in sequence, each working on the result of the one before. All
 * choices come from one seeded Random, so repeating a run needs the same seed and also the same
 * order of calls, including calls to Next.
 */
using System.Buffers.Binary;

namespace Tessel.R9.FirmWare.Tests.fuzz;

/// <summary>
/// A seeded mutator of valid inputs: bit flips, inserted and deleted bytes, 32-bit length fields overwritten with
/// large or negative values, and truncation, one to four at a time. The same seed gives the same inputs.
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// Read as signed 32-bit numbers, the first is -1, the second the largest and the third the
    /// smallest value.
    /// </summary>
    private static readonly uint[] Lengths = [0xFFFF_FFFF, 0x7FFF_FFFF, 0x8000_0000, 0x4000_0000, 0x0400_0000, 0x0001_0000, 0xFFFF];

    private readonly Random _random;

    public Mutator(int seed) => _random = new Random(seed);

    /// <summary>
    /// The bound is exclusive. A call here advances the same random sequence that Mutate draws
    /// from, so it changes the mutations that follow.
    /// </summary>
    public int Next(int max) => _random.Next(max);

    public byte[] Mutate(byte[] seed)
    {
        var data = new List<byte>(seed);
        var count = 1 + _random.Next(4);
        for (var i = 0; i < count; i++)
        {
            // A case whose size guard fails does nothing but still uses up its round, so the
            // result can equal the input. On empty data only the insertion has an effect.
            switch (_random.Next(5))
            {
                case 0 when data.Count > 0:
                    data[_random.Next(data.Count)] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1:
                    data.Insert(_random.Next(data.Count + 1), (byte)_random.Next(256));
                    break;
                case 2 when data.Count > 0:
                    data.RemoveAt(_random.Next(data.Count));
                    break;
                case 3 when data.Count >= 4:
                    {
                        // The last possible start is Count - 4, so the four bytes fit: with 10
                        // bytes, at runs from 0 to 6.
                        var at = _random.Next(data.Count - 3);
                        Span<byte> word = stackalloc byte[4];
                        var value = Lengths[_random.Next(Lengths.Length)];
                        if (_random.Next(2) == 0)
                            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
                        else
                            BinaryPrimitives.WriteUInt32BigEndian(word, value);
                        for (var k = 0; k < 4; k++)
                            data[at + k] = word[k];
                        break;
                    }

                case 4 when data.Count > 0:
                    {
                        // Keeps between 0 and Count - 1 bytes, so at least one is cut off and the
                        // result may be empty.
                        var keep = _random.Next(data.Count);
                        data.RemoveRange(keep, data.Count - keep);
                        break;
                    }
            }
        }

        return data.ToArray();
    }
}
