using System.Text;

namespace Tessel.R9.FirmWare.Tests.Fuzz;

/// <summary>
/// Makes mutated copies of a valid input, reproducibly from a seed: flipped bits, bytes dropped, inserted or
/// overwritten, pieces cut, repeated or spliced in from a list of tokens that readers of the format must survive
/// (for JSON: brackets, quotes, huge numbers, reference keys, bytes that are not UTF-8).
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]> tokens)
{
    private readonly Random _random = new(seed);

    /// <summary>Tokens worth splicing into JSON text.</summary>
    public static IReadOnlyList<byte[]> JsonTokens { get; } = new[]
    {
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "-1", "1e999", "4294967296", "99999999999999999999999",
        "\"$id\":\"1\",", "\"$ref\":\"1\"", "\"$type\":\"System.Object\",", "\"$values\":[],", "\\u0000", "\\", "/*", "//\n",
        "{\"a\":", "[[[[[[[[", "]]]]]]]]", "\"../x\"", "\"version/current.bson\"",
    }.Select(Encoding.UTF8.GetBytes).Append([0xff]).Append([0xc3]).Append([0xef, 0xbb, 0xbf]).ToArray();

    /// <summary>One mutated copy of <paramref name="input"/>, one to four mutations deep.</summary>
    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var rounds = 1 + _random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(8))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + _random.Next(16)));
                    break;
                case 2:
                    bytes.Insert(at, (byte)_random.Next(256));
                    break;
                case 3:
                    bytes.InsertRange(at, tokens[_random.Next(tokens.Count)]);
                    break;
                case 4 when bytes.Count > 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > 0:
                {
                    // A piece repeated many times: deep nesting, long texts, many keys.
                    var length = Math.Min(bytes.Count - at, 1 + _random.Next(24));
                    var piece = bytes.GetRange(at, length);
                    var times = 1 + _random.Next(400);
                    for (var t = 0; t < times; t++)
                        bytes.InsertRange(at, piece);
                    break;
                }

                case 6 when bytes.Count > 0:
                    bytes[at] = tokens[_random.Next(tokens.Count)][0];
                    break;
                default:
                {
                    var token = tokens[_random.Next(tokens.Count)];
                    var times = 1 + _random.Next(2000);
                    for (var t = 0; t < times; t++)
                        bytes.InsertRange(at, token);
                    break;
                }
            }
        }

        return bytes.ToArray();
    }
}
