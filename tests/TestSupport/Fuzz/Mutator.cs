using System.Buffers.Binary;
using System.Text;

namespace Tessel.TestSupport.Fuzz;

/// <summary>
/// Makes mutated copies of a valid input, reproducibly from a seed, one to four mutations deep: flipped bits,
/// bytes inserted or dropped, 32-bit length fields overwritten with large or negative values, and cuts. Given
/// tokens that readers of a text format must survive (for JSON: brackets, quotes, huge numbers, reference keys,
/// bytes that are not UTF-8), it also splices them in, repeated, and repeats pieces of the input (deep nesting,
/// long texts, many keys).
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]>? tokens = null)
{
    private static readonly uint[] Lengths = [0xFFFF_FFFF, 0x7FFF_FFFF, 0x8000_0000, 0x4000_0000, 0x0400_0000, 0x0001_0000, 0xFFFF];

    private readonly Random _random = new(seed);

    /// <summary>Tokens worth splicing into JSON text.</summary>
    public static IReadOnlyList<byte[]> JsonTokens { get; } = new[]
    {
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "-1", "1e999", "4294967296", "99999999999999999999999",
        "\"$id\":\"1\",", "\"$ref\":\"1\"", "\"$type\":\"System.Object\",", "\"$values\":[],", "\\u0000", "\\", "/*", "//\n",
        "{\"a\":", "[[[[[[[[", "]]]]]]]]", "\"../x\"", "\"version/current.bson\"",
    }.Select(Encoding.UTF8.GetBytes).Append([0xff]).Append([0xc3]).Append([0xef, 0xbb, 0xbf]).ToArray();

    public int Next(int max) => _random.Next(max);

    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var rounds = 1 + _random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(tokens is null ? 5 : 9))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1:
                    bytes.Insert(_random.Next(bytes.Count + 1), (byte)_random.Next(256));
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + _random.Next(16)));
                    break;
                case 3 when bytes.Count >= 4:
                    OverwriteLength(bytes, _random.Next(bytes.Count - 3));
                    break;
                case 4 when bytes.Count > 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5:
                    bytes.InsertRange(at, tokens![_random.Next(tokens.Count)]);
                    break;
                case 6 when bytes.Count > 0:
                    {
                        var length = Math.Min(bytes.Count - at, 1 + _random.Next(24));
                        var piece = bytes.GetRange(at, length);
                        var times = 1 + _random.Next(400);
                        for (var t = 0; t < times; t++)
                            bytes.InsertRange(at, piece);
                        break;
                    }

                case 7 when bytes.Count > 0:
                    bytes[at] = tokens![_random.Next(tokens.Count)][0];
                    break;
                case 8:
                    {
                        var token = tokens![_random.Next(tokens.Count)];
                        var times = 1 + _random.Next(2000);
                        for (var t = 0; t < times; t++)
                            bytes.InsertRange(at, token);
                        break;
                    }
            }
        }

        return bytes.ToArray();
    }

    private void OverwriteLength(List<byte> bytes, int at)
    {
        Span<byte> word = stackalloc byte[4];
        var value = Lengths[_random.Next(Lengths.Length)];
        if (_random.Next(2) == 0)
            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
        else
            BinaryPrimitives.WriteUInt32BigEndian(word, value);
        for (var k = 0; k < 4; k++)
            bytes[at + k] = word[k];
    }
}
