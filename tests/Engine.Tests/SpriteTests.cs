/*
 * Checks what the Sprite constructor accepts: a pixel rectangle inside its texture and a
 * pixels-per-unit value above zero, with ArgumentOutOfRangeException for the rest.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Imaging;
using Engine.UI;

namespace Engine.Tests;

public sealed class SpriteTests : EngineTest
{
    /// <summary>
    /// The buffer holds four bytes per pixel, so its length has to follow from the same width and
    /// height.
    /// </summary>
    private static Texture MakeTexture(int w, int h) => new("t", new DecodedImage(w, h, new byte[w * h * 4]));

    /// <summary>
    /// Touching the far edge is allowed: 16 + 48 = 64 and 8 + 24 = 32 still fit, while 60 + 8 = 68
    /// passes the width of 64.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 32, true)]
    [InlineData(16, 8, 48, 24, true)]
    [InlineData(0, 0, 65, 32, false)]
    [InlineData(-1, 0, 10, 10, false)]
    [InlineData(60, 30, 8, 8, false)]
    public void A_sprite_shows_a_rectangle_that_lies_inside_its_texture(float x, float y, float w, float h, bool fits)
    {
        var texture = MakeTexture(64, 32);
        var rect = new Rect(x, y, w, h);
        if (!fits)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", texture, rect, new Vector2(0.5f, 0.5f), 100f));
            return;
        }

        var sprite = new Sprite("s", texture, rect, new Vector2(0.5f, 0.5f), 100f);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((rect, new Vector2(w, h), 100f), (sprite.Rect, sprite.Size, sprite.PixelsPerUnit));
    }

    /// <summary>
    /// NaN compares false with everything, so a bare "ppu &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Pixels_per_unit_must_be_above_zero(float ppu) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", MakeTexture(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, ppu));
}
