using System.Text;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>
/// A BSON document written byte by byte, so a test can state a file exactly as the format describes it, or damage
/// it, without going through the writer under test. Elements are (name, value) pairs: int, double, bool, string,
/// null, a nested <see cref="Bson"/> document, or an array of values.
/// </summary>
internal sealed class Bson
{
    private readonly List<(string Name, object? Value)> _elements = new();

    public Bson Add(string name, object? value)
    {
        _elements.Add((name, value));
        return this;
    }

    public static Bson Of(params (string Name, object? Value)[] elements)
    {
        var d = new Bson();
        foreach (var (n, v) in elements)
            d.Add(n, v);
        return d;
    }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        foreach (var (name, value) in _elements)
            WriteElement(body, name, value);
        return Frame(body.ToArray());
    }

    private static byte[] Frame(byte[] body)
    {
        var all = new byte[body.Length + 5];
        BitConverter.GetBytes(all.Length).CopyTo(all, 0);
        body.CopyTo(all, 4);
        return all;
    }

    private static void WriteElement(Stream s, string name, object? value)
    {
        var (type, payload) = value switch
        {
            null => ((byte)0x0A, Array.Empty<byte>()),
            int i => ((byte)0x10, BitConverter.GetBytes(i)),
            long l => ((byte)0x12, BitConverter.GetBytes(l)),
            double d => ((byte)0x01, BitConverter.GetBytes(d)),
            bool b => ((byte)0x08, new[] { b ? (byte)1 : (byte)0 }),
            string t => ((byte)0x02, StringPayload(t)),
            Bson doc => ((byte)0x03, doc.ToBytes()),
            object[] array => ((byte)0x04, ArrayDoc(array).ToBytes()),
            _ => throw new ArgumentException($"no BSON form for {value.GetType()}"),
        };
        s.WriteByte(type);
        var n = Encoding.UTF8.GetBytes(name);
        s.Write(n);
        s.WriteByte(0);
        s.Write(payload);
    }

    private static Bson ArrayDoc(object[] values)
    {
        var d = new Bson();
        for (var i = 0; i < values.Length; i++)
            d.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture), values[i]);
        return d;
    }

    private static byte[] StringPayload(string t)
    {
        var utf8 = Encoding.UTF8.GetBytes(t);
        var p = new byte[utf8.Length + 5];
        BitConverter.GetBytes(utf8.Length + 1).CopyTo(p, 0);
        utf8.CopyTo(p, 4);
        return p;
    }
}
