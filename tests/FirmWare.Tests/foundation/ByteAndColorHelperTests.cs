/*
 * Checks the conversions of ByteHelper between bytes, hex text, strings and numbers, and those of
 * ColorHelper between colours and hex text. The two differ on bad input: the byte methods raise on
 * ranges or arrays that are too short, while colour text that cannot be read gives white.
 */
using System.Text;
using Engine;

namespace Tessel.R9.FirmWare.Tests.foundation;

public sealed class ByteAndColorHelperTests
{
    [Fact]
    public void Hex_forms_give_upper_case_digits_with_or_without_blanks()
    {
        byte[] bytes = [0x0A, 0xFF, 0x10];
        Assert.Equal("0A", ByteHelper.ToHex(0x0A));
        // The default form puts a blank after each byte, the last included. The format "x" has no
        // padding, so 0x0A shrinks to "a" and the result cannot be split back into bytes reliably.
        Assert.Equal("0A FF 10 ", ByteHelper.ToHex(bytes));
        Assert.Equal("aff10", ByteHelper.ToHex(bytes, "x"));
        Assert.Equal("FF10", ByteHelper.ToHex(bytes, 1, 2));
        Assert.Equal(string.Empty, ByteHelper.ToHex(Array.Empty<byte>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteHelper.ToHex(bytes, 2, 2));
    }

    [Fact]
    public void Bytes_decode_with_the_default_or_a_given_encoding()
    {
        var utf8 = Encoding.UTF8.GetBytes("aé");
        Assert.Equal("aé", ByteHelper.ToString(utf8));
        // The é takes two bytes in UTF-8, so offset 1 and length 2 cover it exactly.
        Assert.Equal("é", ByteHelper.ToString(utf8, 1, 2));
        Assert.Equal("ab", ByteHelper.ToString([0x61, 0, 0x62, 0], Encoding.Unicode));
        Assert.Equal("b", ByteHelper.ToString([0x61, 0, 0x62, 0], 2, 2, Encoding.Unicode));
    }

    /// <summary>
    /// With isJava the caller's array itself is reversed: 0, 0, 1, 0 becomes 0, 1, 0, 0, which
    /// reads little-endian as 256. A second call on the same array would therefore give another
    /// value.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 1, 0 }, true, 256, new byte[] { 0, 1, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0 }, false, 256, new byte[] { 0, 1, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, false, -1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Ints_read_little_endian_after_an_optional_reversal_in_place(byte[] bytes, bool isJava, int value, byte[] after)
    {
        Assert.Equal(value, ByteHelper.ToInt(bytes, isJava));
        Assert.Equal(after, bytes);
    }

    [Fact]
    public void Chars_read_two_bytes_and_short_arrays_are_an_error()
    {
        // Reversal turns FF 01 into 01 FF, read as 0xFF01. The next case ignores its third byte.
        Assert.Equal(0xFF01, ByteHelper.ToChar([0xFF, 0x01], true));
        Assert.Equal(0xFFFF, ByteHelper.ToChar([0xFF, 0xFF, 0], false));
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteHelper.ToInt([1, 2], false));
    }

    /// <summary>
    /// Leading # signs are dropped, six digits give full alpha and digits after the eighth are
    /// ignored. The three-digit short form is not supported and gives white, as do letters outside
    /// hex, empty text and null.
    /// </summary>
    public static TheoryData<string?, Color> Hexes => new()
    {
        { "#FF0000", new Color(1, 0, 0, 1) },
        { "00FF0080", new Color(0, 1, 0, 128 / 255f) },
        { "##0000FF", new Color(0, 0, 1, 1) },
        { "#102030405060", new Color(16 / 255f, 32 / 255f, 48 / 255f, 64 / 255f) },
        { "#F00", Color.White },
        { "#GG0000", Color.White },
        { "", Color.White },
        { null, Color.White },
    };

    [Theory]
    [MemberData(nameof(Hexes))]
    public void Hex_text_reads_as_a_colour_or_white(string? hex, Color colour) =>
        Assert.Equal(colour, ColorHelper.HexToColor(hex));

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "#FF8000FF")] // 127.5 rounds to the even 128
    [InlineData(0f, 0f, 0f, 0f, "#00000000")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "#336699CC")]
    public void Colours_write_as_eight_hex_digits(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, ColorHelper.ColorToHex(new Color(r, g, b, a)));
}
