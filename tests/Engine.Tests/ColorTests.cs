/*
 * Pins how Color blends and how it converts to and from the byte channels of Color32, at the ends
 * of the range and beyond them.
 */
namespace Engine.Tests;

public sealed class ColorTests
{
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 0.5f, 1f)]
    [InlineData(-1f, 0f, 0.5f, 1f)]
    [InlineData(2f, 1f, 0.5f, 1f)]
    public void Lerp_blends_every_channel_and_clamps_t(float t, float red, float green, float alpha)
    {
        // Only red differs between the two ends, so it shows the clamped t directly: 2 gives 1 and
        // -1 gives 0.
        var c = Color.Lerp(new Color(0f, 0.5f, 0.5f, 1f), new Color(1f, 0.5f, 0.5f, 1f), t);
        Assert.Equal(new Color(red, green, 0.5f, alpha), c);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Float_channels_become_clamped_rounded_bytes(float channel, byte expected)
    {
        // 0.5 * 255 is 127.5 and must round up to 128; NaN must become 0.
        Color32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Bytes_come_back_as_the_same_floats()
    {
        // 51 / 255 is 0.2.
        Color c = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), c);
        Assert.Equal(Color.Red, (Color)(Color32)Color.Red);
    }
}
