/*
 * Checks the text helpers of StringHelper: size texts, joining, comment removal, reading of
 * numbers and booleans, unicode escapes, marker search and encodings. Each test case gets its own
 * culture scope and log fixture, and Dispose takes them down in reverse order. Several tests end
 * by reading StringHelper.SBuilder, the static builder, so that text left behind in it is caught
 * at once. The "Static" collection keeps these tests from running in parallel with others that
 * touch the same static state.
 */
using System.Text;
using Engine.Diagnostics;
using Tessel.TestSupport;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class StringHelperTests : IDisposable
{
    /// <summary>
    /// Expected texts with a decimal point, such as "1.50KB", hold only under the culture this
    /// scope sets.
    /// </summary>
    private readonly CultureScope _culture = new();
    private readonly LoggerFixture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _culture.Dispose();
    }

    /// <summary>
    /// A size is divided by 1024 until it fits: 1536 / 1024 gives "1.50KB". Bytes carry no
    /// decimals, and the small negative size stays in bytes. TB is the last unit, so 5 * 1024^5
    /// bytes read as 5 * 1024 = 5120 TB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1023L, "1023B")]
    [InlineData(-5L, "-5B")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(1536L, "1.50KB")]
    [InlineData(1024L * 1024, "1.00MB")]
    [InlineData(1024L * 1024 * 1024, "1.00GB")]
    [InlineData(1024L * 1024 * 1024 * 1024, "1.00TB")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024 * 1024, "5120.00TB")]
    public void Sizes_read_in_the_largest_unit_below_1024(long size, string text) =>
        Assert.Equal(text, StringHelper.FormatSizeString(size));

    [Fact]
    public void Narrower_sizes_widen_and_the_culture_gives_the_decimal_separator()
    {
        // 4294967295 is one byte short of 4 GB, and rounding to two decimals makes it "4.00GB".
        Assert.Equal("4.00GB", StringHelper.FormatSizeString(uint.MaxValue));
        Assert.Equal("-1B", StringHelper.FormatSizeString(-1));
        using var german = new CultureScope("de-DE");
        Assert.Equal("1,50KB", StringHelper.FormatSizeString(1536));
    }

    [Fact]
    public void Linked_items_each_carry_the_separator_and_results_never_alias_the_shared_builder()
    {
        var first = StringHelper.LinkArray(new[] { "a", "b" }, ";");
        var second = StringHelper.LinkArray(new List<string> { "c" }, "|");

        // The first result is checked only after the second call, so a text still tied to the
        // shared builder would show up here.
        Assert.Equal("a;b;", first);
        Assert.Equal("c|", second);
        Assert.Equal(string.Empty, StringHelper.LinkArray(Array.Empty<string>(), ";"));
        Assert.Equal(0, StringHelper.SBuilder.Length);
    }

    /// <summary>
    /// A block comment goes together with the line break inside it, while a // comment goes only
    /// when it has the line to itself.
    /// </summary>
    [Theory]
    [InlineData("a/* x\n y */b", "ab")]
    [InlineData("keep\n  // note\nkeep too", "keep\nkeep too")]
    [InlineData("one\n\n   \ntwo", "one\ntwo")]
    [InlineData("code // tail\nnext", "code // tail\nnext")]
    public void Comments_and_blank_lines_are_removed(string input, string output) =>
        Assert.Equal(output, StringHelper.RemoveComment(input));

    /// <summary>
    /// Only the start is anchored, so the 13-character row still matches with characters left over,
    /// while a leading "x" or a missing digit fails.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("19912345678", true)]
    [InlineData("1,12345678901", true)] // the bracket holds a comma as well
    [InlineData("15812345678", false)]
    [InlineData("1381234567", false)]
    [InlineData("x13812345678", false)]
    public void Phone_numbers_follow_the_start_anchored_pattern(string text, bool matches) =>
        Assert.Equal(matches, StringHelper.IsMobilePhoneNumber(text));

    /// <summary>
    /// The digits are joined and all else is dropped, sign and dots included: "v1.2.3" becomes
    /// "123", and "-42" becomes 42.
    /// </summary>
    [Theory]
    [InlineData("v1.2.3", 123L)]
    [InlineData("-42", 42L)]
    [InlineData("007", 7L)]
    public void Digits_are_read_as_one_number(string text, long value) =>
        Assert.Equal(value, StringHelper.ExtractInt(text));

    [Fact]
    public void Text_without_digits_or_with_too_many_is_an_error()
    {
        Assert.Throws<FormatException>(() => StringHelper.ExtractInt("none"));
        Assert.Throws<OverflowException>(() => StringHelper.ExtractInt("99999999999999999999"));
        // Both failures above must leave the builder empty, or their digits would turn up in the
        // next text built.
        Assert.Equal(0, StringHelper.SBuilder.Length);
    }

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void Booleans_read_leniently(string? text, bool value) => Assert.Equal(value, StringHelper.ToBoolean(text));

    [Theory]
    [InlineData("1,234", 1234)]
    [InlineData("-7", -7)]
    [InlineData("12x", 0)]
    [InlineData("99999999999", 0)]
    [InlineData(null, 0)]
    public void Integers_read_without_group_commas_or_give_zero(string? text, int value) =>
        Assert.Equal(value, StringHelper.ToInt32(text));

    [Fact]
    public void Unicode_escapes_go_both_ways_in_either_letter_case()
    {
        Assert.Equal("\\u4e2d\\u0041", StringHelper.String2Unicode("中A"));
        Assert.Equal("中A", StringHelper.Unicode2String("\\u4e2d\\u0041"));
        Assert.Equal("中 stays \\u12", StringHelper.Unicode2String("\\U4E2D stays \\u12"));
        Assert.Equal(0, StringHelper.SBuilder.Length);
    }

    [Fact]
    public void Dotted_numbers_drop_the_decimals()
    {
        Assert.Equal("1,234,567", StringHelper.FormatDot(1234567));
        Assert.Equal("12", StringHelper.FormatDot(12.345));
    }

    /// <summary>
    /// The text starts at the marker's index plus its length. For an absent marker that is -1 + 1 =
    /// 0 with "[", giving "abc", but -1 + 2 = 1 with "[[", giving "bc".
    /// </summary>
    [Theory]
    [InlineData("x[abc]y", "[", "]", "abc")]
    [InlineData("key=value;rest", "key=", ";", "value")]
    [InlineData("abc]y", "[", "]", "abc")] // an absent start marker counts as found at -1
    [InlineData("abc]y", "[[", "]", "bc")]
    public void Find_gives_the_text_between_the_markers(string source, string start, string end, string found)
    {
        Assert.Equal(found, StringHelper.Find(source, start, end));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Three ways to fail: no end marker, nothing between the markers, and an absent 15-character
    /// start marker that puts the start at 14, past the end of "ab".
    /// </summary>
    [Theory]
    [InlineData("x[abc", "[", "]")]
    [InlineData("x[]y", "[", "]")]
    [InlineData("ab", "a longer marker", "]")]
    public void Find_logs_and_gives_none_when_nothing_lies_between(string source, string start, string end)
    {
        Assert.Null(StringHelper.Find(source, start, end));
        Assert.Equal([(LogSeverity.Error, "查找字符串中的指定字符错误,索引错误.")], _log.Lines);
    }

    [Fact]
    public void Text_writes_to_a_file_as_utf8_and_converts_between_encodings()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessel-write-{Guid.NewGuid():N}.txt");
        try
        {
            Assert.True(StringHelper.WriteToLocal("héllo", path));
            // Comparing whole files also proves that no byte order mark is written, since GetBytes
            // never adds one.
            Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(path));
            Assert.Equal(Encoding.UTF8.GetBytes("é"), StringHelper.ToByteArray("é"));
            Assert.Equal(StringHelper.ToByteArray("ab"), StringHelper.ToBytes("ab"));
        }
        finally
        {
            File.Delete(path);
        }

        // ASCII has no "é", so its encoder puts "?" there; UTF-16 holds every character and gives
        // the text back whole.
        Assert.Equal("h?llo", StringHelper.ConvertEncoding("héllo", Encoding.ASCII));
        Assert.Equal("héllo", StringHelper.ConvertEncoding("héllo", Encoding.Unicode));
    }
}
