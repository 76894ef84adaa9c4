using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Bytes to hex text, to text and to small integers. Keeps no state, so every operation may run on any thread (the
/// network client's buffer trace calls <see cref="ToHex(byte[])"/> from its transport hooks).
/// </summary>
public static class ByteHelper
{
    /// <summary>Two upper-case hex digits.</summary>
    public static string ToHex(byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Each byte as two upper-case hex digits followed by one blank, the last one too.</summary>
    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return string.Create(bytes.Length * 3, bytes, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                source[i].TryFormat(span.Slice(i * 3, 2), out _, "X2", CultureInfo.InvariantCulture);
                span[i * 3 + 2] = ' ';
            }
        });
    }

    /// <summary>Each byte formatted with the numeric <paramref name="format"/>, without separator.</summary>
    public static string ToHex(byte[] bytes, string format)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
            sb.Append(b.ToString(format, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Bytes <paramref name="offset"/> to offset + count - 1 as two upper-case hex digits each, no separator.</summary>
    public static string ToHex(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(bytes, offset, count);
    }

    /// <summary>The bytes decoded with the platform's default text encoding.</summary>
    public static string ToString(byte[] bytes) => ToString(bytes, Encoding.Default);

    public static string ToString(byte[] bytes, int index, int count) => ToString(bytes, index, count, Encoding.Default);

    public static string ToString(byte[] bytes, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(bytes);
    }

    public static string ToString(byte[] bytes, int index, int count, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(bytes, index, count);
    }

    /// <summary>
    /// A signed 32-bit little-endian value from the first four bytes. With <paramref name="isJava"/> the whole array
    /// is reversed in place first (the caller's array changes), so a four-byte array reads in big-endian order.
    /// </summary>
    public static int ToInt(byte[] intbytes, bool isJava)
    {
        ArgumentNullException.ThrowIfNull(intbytes);
        if (isJava)
            Array.Reverse(intbytes);
        return BinaryPrimitives.ReadInt32LittleEndian(intbytes);
    }

    /// <summary>As <see cref="ToInt"/>, reading an unsigned 16-bit value from the first two bytes.</summary>
    public static int ToChar(byte[] intbytes, bool isJava)
    {
        ArgumentNullException.ThrowIfNull(intbytes);
        if (isJava)
            Array.Reverse(intbytes);
        return BinaryPrimitives.ReadUInt16LittleEndian(intbytes);
    }
}
