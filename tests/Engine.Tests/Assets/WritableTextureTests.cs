/*
 * Covers textures built in memory: creation, writing colours and announcing changes. SetPixels
 * converts colours to bytes that can be read back through Image, and Apply then raises Revision.
 * Bad sizes and colour counts must throw.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Textures whose pixels are written in memory and handed to the drawing host by a revision.</summary>
public sealed class WritableTextureTests : EngineTest
{
    /// <summary>A colour channel and the byte it becomes: clamped to 0..1, then rounded.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Channels_are_clamped_and_rounded_to_bytes(float value, byte expected)
    {
        var texture = new Texture("t", 1, 1);
        // For 0.5 the product is 0.5 * 255 = 127.5, which becomes 128. NaN has no place in the
        // range and must end as 0.
        texture.SetPixels([new Color(value, value, value, value)]);
        Assert.Equal(new Color32(expected, expected, expected, expected), texture.Image.GetPixel(0, 0));
    }

    [Fact]
    public void A_texture_without_alpha_stays_opaque_and_each_apply_is_a_new_revision()
    {
        var texture = new Texture("mask", 2, 1, TextureFormat.RGB24);
        // A blank RGB24 texture reads as opaque black.
        Assert.Equal(new Color32(0, 0, 0, 255), texture.Image.GetPixel(1, 0));
        texture.SetPixels([new Color(1, 0, 0, 0), new Color(0, 1, 1, 0)]);
        // Writing alone does not count as a change for the drawing host; Apply moves the revision
        // from 0 to 1.
        Assert.Equal(0, texture.Revision);
        texture.Apply();
        Assert.Equal(1, texture.Revision);
        // The colours were written with alpha 0, yet this format reads back 255.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.Image.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 255, 255), texture.Image.GetPixel(1, 0));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, -1)]
    public void A_blank_texture_needs_a_positive_size(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("t", width, height));

    [Fact]
    public void Writing_a_wrong_number_of_colours_is_refused()
    {
        var texture = new Texture("t", 2, 2);
        // A 2 by 2 texture needs four colours, so three are refused.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[3]));
    }
}
