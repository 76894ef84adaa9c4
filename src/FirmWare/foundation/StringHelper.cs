using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Text helpers. <see cref="LinkArray(string[], string)"/>, <see cref="ExtractInt"/> and
/// <see cref="String2Unicode"/> build in the one shared <see cref="SBuilder"/>, so they belong to the main thread;
/// everything else keeps no state and may run anywhere.
/// </summary>
public static class StringHelper
{
    private const string FindError = "查找字符串中的指定字符错误,索引错误.";

    private static readonly Regex BlockComment = new(@"/\*[\s\S]*?\*/", RegexOptions.IgnoreCase);
    private static readonly Regex LineComment = new(@"^\s*//[\s\S]*?$", RegexOptions.Multiline);
    private static readonly Regex BlankLine = new(@"^\s*$\n", RegexOptions.Multiline);
    private static readonly Regex TrailingComment = new(@"^\s*//[\s\S]*", RegexOptions.Multiline);
    private static readonly Regex MobilePhone = new(@"^[1]+[3,9]+\d{9}");
    private static readonly Regex UnicodeEscape = new(@"\\u([0-9A-F]{4})", RegexOptions.IgnoreCase);

    /// <summary>The shared builder; cleared at the start of each operation that uses it, and never handed out.</summary>
    internal static readonly StringBuilder SBuilder = new(256);

    /// <summary>
    /// The size in B below 1024 (also for negative sizes), else in KB, MB, GB or TB with two decimals of the current
    /// culture and no space before the unit.
    /// </summary>
    public static string FormatSizeString(long size)
    {
        const double K = 1024d;
        if (size < 1024)
            return size.ToString(CultureInfo.CurrentCulture) + "B";
        double value = size;
        if (value < K * K)
            return (value / K).ToString("f2", CultureInfo.CurrentCulture) + "KB";
        if (value < K * K * K)
            return (value / (K * K)).ToString("f2", CultureInfo.CurrentCulture) + "MB";
        if (value < K * K * K * K)
            return (value / (K * K * K)).ToString("f2", CultureInfo.CurrentCulture) + "GB";
        return (value / (K * K * K * K)).ToString("f2", CultureInfo.CurrentCulture) + "TB";
    }

    public static string FormatSizeString(uint size) => FormatSizeString((long)size);

    public static string FormatSizeString(int size) => FormatSizeString((long)size);

    /// <summary>Every item followed by <paramref name="lfFormat"/>, the last one too; an empty input gives "".</summary>
    public static string LinkArray(string[] strArray, string lfFormat)
    {
        ArgumentNullException.ThrowIfNull(strArray);
        var sb = SBuilder.Clear();
        foreach (var item in strArray)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}", item, lfFormat);
        return TakeText(sb);
    }

    /// <inheritdoc cref="LinkArray(string[], string)"/>
    public static string LinkArray(List<string> strArray, string lfFormat)
    {
        ArgumentNullException.ThrowIfNull(strArray);
        var sb = SBuilder.Clear();
        foreach (var item in strArray)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}", item, lfFormat);
        return TakeText(sb);
    }

    /// <summary>
    /// Drops block comments, line comments, blank lines and, from a line that still begins with a line comment,
    /// the rest of the text, in that order.
    /// </summary>
    public static string RemoveComment(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var text = BlockComment.Replace(input, string.Empty);
        text = LineComment.Replace(text, string.Empty);
        text = BlankLine.Replace(text, string.Empty);
        return TrailingComment.Replace(text, string.Empty);
    }

    /// <summary>Whether the text starts like a mobile number of the home market.</summary>
    public static bool IsMobilePhoneNumber(string numberStr)
    {
        ArgumentNullException.ThrowIfNull(numberStr);
        return MobilePhone.IsMatch(numberStr);
    }

    /// <summary>The text in the platform's default text encoding.</summary>
    public static IEnumerable<byte> ToBytes(string str) => ToByteArray(str);

    /// <inheritdoc cref="ToBytes"/>
    public static byte[] ToByteArray(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Encoding.Default.GetBytes(str);
    }

    /// <summary>
    /// The ASCII digits of the text, in order, read as one decimal number. A text without digits raises a format
    /// error, a number beyond the 64-bit range an overflow error.
    /// </summary>
    public static long ExtractInt(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sb = SBuilder.Clear();
        foreach (var c in str)
        {
            if (c is >= '0' and <= '9')
                sb.Append(c);
        }

        return long.Parse(TakeText(sb), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>"true" or "false" in any case, blanks around allowed; anything else is false.</summary>
    public static bool ToBoolean(string? booleanStr) => bool.TryParse(booleanStr, out var value) && value;

    /// <summary>The text without its "," read as a 32-bit integer; 0 when it does not read.</summary>
    public static int ToInt32(string? intStr)
    {
        if (intStr is null)
            return 0;
        return int.TryParse(intStr.Replace(",", string.Empty, StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value)
            ? value
            : 0;
    }

    /// <summary>Writes the text to the file (replacing it, UTF-8) and tells whether the file exists afterwards.</summary>
    public static bool WriteToLocal(string content, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        File.WriteAllText(path, content, new UTF8Encoding(false));
        return File.Exists(path);
    }

    /// <summary>Every UTF-16 code unit as a backslash, "u" and four lower-case hex digits.</summary>
    public static string String2Unicode(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var sb = SBuilder.Clear();
        foreach (var c in source)
        {
            sb.AppendFormat(
                CultureInfo.InvariantCulture,
                "\\u{0}{1}",
                ((byte)(c >> 8)).ToString("x2", CultureInfo.InvariantCulture),
                ((byte)c).ToString("x2", CultureInfo.InvariantCulture));
        }

        return TakeText(sb);
    }

    /// <summary>Turns every backslash-u escape with four hex digits (either case) into its code unit; other text stays.</summary>
    public static string Unicode2String(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return UnicodeEscape.Replace(
            source,
            static m => ((char)int.Parse(m.Groups[1].ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToString());
    }

    /// <summary>The number with the current culture's group separators, its last three characters (the decimals) dropped.</summary>
    public static string FormatDot(double value)
    {
        var text = value.ToString("N", CultureInfo.CurrentCulture);
        return text.Length >= 3 ? text[..^3] : string.Empty;
    }

    /// <summary>
    /// The text between the first <paramref name="startStr"/> and the next <paramref name="endStr"/>; logs an error
    /// and gives none when there is nothing between them.
    /// </summary>
    public static string? Find(string source, string startStr, string endStr)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(startStr);
        ArgumentNullException.ThrowIfNull(endStr);
        // An absent start marker counts as found at -1, as the marker search reports it.
        var start = source.IndexOf(startStr, StringComparison.Ordinal) + startStr.Length;
        var end = start <= source.Length ? source.IndexOf(endStr, start, StringComparison.Ordinal) : -1;
        if (end - start > 0)
            return source.Substring(start, end - start);
        ULogger.Error(0, FindError);
        return null;
    }

    /// <summary>
    /// The text as it reads after a trip through <paramref name="encoding"/>: its bytes in the platform's default
    /// encoding are converted to that encoding and decoded with it, so characters the encoding cannot hold are
    /// replaced.
    /// </summary>
    public static string ConvertEncoding(string str, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(encoding);
        var source = Encoding.Default;
        var converted = Encoding.Convert(source, encoding, source.GetBytes(str));
        return encoding.GetString(converted);
    }

    private static string TakeText(StringBuilder sb)
    {
        var text = sb.ToString();
        sb.Clear();
        return text;
    }
}
