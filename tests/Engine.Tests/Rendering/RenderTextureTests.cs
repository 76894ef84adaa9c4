/*
 * Checks the pool of temporary render textures and the limits on size and depth. GetTemporary
 * takes a free texture of the same description or makes one, and ReleaseTemporary puts it back.
 * The tests compare absolute counts, so the pool must be empty when each begins.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests : EngineTest
{
    [Fact]
    public void Temporary_textures_are_reused_only_for_the_same_description()
    {
        var a = RenderTexture.GetTemporary(64, 64, 24);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal((0, 1), (RenderTexture.TemporariesInUse, RenderTexture.FreeTemporaries));

        // Depth 0 does not match the free 24-bit texture, which therefore stays free for the next
        // request.
        var otherDepth = RenderTexture.GetTemporary(64, 64, 0);
        var same = RenderTexture.GetTemporary(64, 64, 24);

        Assert.NotSame(a, otherDepth);
        Assert.Same(a, same);
        Assert.Equal(2, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Giving_back_twice_or_giving_back_a_persistent_texture_is_refused()
    {
        // The depth left out here counts as 0, since the later requests with depth 0 get this same
        // texture.
        var temp = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temp);
        // This release and the next each log one error, and neither may change the counts.
        RenderTexture.ReleaseTemporary(temp);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));

        Assert.Equal(2, Errors.Count);
        Assert.Equal((0, 1), (RenderTexture.TemporariesInUse, RenderTexture.FreeTemporaries));
        // Handed out again once, not twice.
        Assert.Same(temp, RenderTexture.GetTemporary(8, 8, 0));
        Assert.NotSame(temp, RenderTexture.GetTemporary(8, 8, 0));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(8193, 10)]
    public void A_size_outside_one_to_8192_is_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));

    [Fact]
    public void Depth_bits_are_0_16_or_24()
    {
        var rt = new RenderTexture(4, 4) { Depth = 16 };
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Depth = 8);
        // The refused value must not be stored, so the 16 is still there.
        Assert.Equal(16, rt.Depth);
    }
}
