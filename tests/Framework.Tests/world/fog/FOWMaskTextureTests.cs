/*
 * Drives the mask through whole passes: cells are marked with SetAsVisible, MarkAsUpdated folds
 * them into the colour buffer, and RefreshTexture uploads that buffer. The update flag links the
 * steps: Changed after a fold, EndUpdate after a pass that saw nothing, and None once a fold has
 * been uploaded. Visibility is answered from the folded buffer, so it works without an upload. The
 * engine world is there for the texture that the first upload creates and the release destroys.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>The mask's channels over passes, the upload and the visibility test.</summary>
[Collection("Static")]
public sealed class FOWMaskTextureTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One complete pass; with no cells given it is a pass that saw nothing, which ends without a
    /// fold.
    /// </summary>
    private static void Pass(FOWMaskTexture mask, bool recordPassWay, params (int X, int Y)[] seen)
    {
        foreach (var (x, y) in seen)
            mask.SetAsVisible(x, y);
        mask.MarkAsUpdated(recordPassWay);
    }

    /// <summary>
    /// Cell (0, 0) seen or not in each of four passes (cell (1, 0) is seen every time, so every pass folds), and
    /// its red, green, blue after each. Red is explored: with the record it adds the previous green and stays; without
    /// it is the previous green.
    /// </summary>
    public static TheoryData<bool, bool[], string> Channels => new()
    {
        { true, [true, false, false, false], "010 101 100 100" },
        { true, [true, true, false, true], "010 111 101 110" },
        { false, [true, false, false, false], "010 101 000 000" },
        { false, [true, true, false, true], "010 111 101 010" },
        { true, [false, false, true, true], "000 000 010 111" },
    };

    /// <summary>
    /// Blue is the previous green, whatever the record. Second row traced: pass 1 sees the cell,
    /// 010; pass 2 moves that green into red and blue and sees it again, 111; pass 3 misses it,
    /// 101; pass 4 sees it with no previous green, 110. Without the record, red is dropped in pass
    /// 4, giving 010.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Red_green_and_blue_follow_the_passes(bool recordPassWay, bool[] seenInPass, string expected)
    {
        var mask = new FOWMaskTexture(2, 1);
        var states = new List<string>();
        foreach (var seen in seenInPass)
        {
            Pass(mask, recordPassWay, seen ? [(0, 0), (1, 0)] : [(1, 0)]);
            Assert.Equal(FOWMaskTexture.UpdateMark.Changed, mask.UpdateFlag);
            var c = mask.ColorBuffer[0];
            states.Add($"{c.R:0}{c.G:0}{c.B:0}");
        }
        Assert.Equal(expected, string.Join(' ', states));
        // The fold empties the cache, since marks left in it would count as seen in the next pass.
        Assert.All(mask.MaskCache, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_pass_that_sees_nothing_ends_without_touching_the_buffer_or_creating_a_texture()
    {
        var mask = new FOWMaskTexture(3, 2);
        Pass(mask, true);
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.UpdateFlag);
        Assert.True(mask.RefreshTexture());
        Assert.Null(mask.Texture);
        // A refresh leaves EndUpdate standing, whereas it turns Changed into None.
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.UpdateFlag);

        Pass(mask, true, (2, 1));
        // A copy is needed, as comparing the buffer with itself would pass whatever the fold did.
        var before = mask.ColorBuffer.ToArray();
        Pass(mask, true);
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.UpdateFlag);
        Assert.Equal(before, mask.ColorBuffer);
    }

    [Fact]
    public void The_note_that_a_pass_saw_cells_does_not_carry_over_to_the_next_pass()
    {
        var mask = new FOWMaskTexture(2, 2);
        Pass(mask, true, (0, 0));
        Assert.True(mask.RefreshTexture());
        // If the note from the first pass survived, this pass would fold an empty cache and turn
        // cell (0, 0) dark.
        Pass(mask, true);
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.UpdateFlag);
        Assert.True(mask.IsVisible(0, 0), "a pass that saw nothing leaves the last picture");
    }

    [Fact]
    public void The_upload_writes_the_colour_buffer_once_per_folded_pass()
    {
        var mask = new FOWMaskTexture(3, 2);
        // No pass has ended yet, so there is nothing to upload and no texture is made.
        Assert.False(mask.RefreshTexture());
        Assert.Null(mask.Texture);

        Pass(mask, true, (2, 1));
        // The second fold comes before any upload, so a single refresh shows both: (0, 0) as seen
        // now and (2, 1) as seen one pass earlier.
        Pass(mask, true, (0, 0));
        Assert.True(mask.RefreshTexture());
        var texture = Assert.IsType<Texture>(mask.Texture);
        Assert.Equal((3, 2, TextureFormat.RGB24, TextureWrapMode.Clamp), (texture.Width, texture.Height, texture.Format, texture.WrapMode));
        Assert.Equal(FOWMaskTexture.UpdateMark.None, mask.UpdateFlag);
        // Texel row y is grid row y: (0, 0) is the first texel, (2, 1) the last (explored, seen the pass before).
        Assert.Equal(new Color32(0, 255, 0, 255), texture.Image.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 255, 255), texture.Image.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), texture.Image.GetPixel(1, 0));
        var revision = texture.Revision;

        // The flag is None after the upload, so a repeated refresh does no work; the revision
        // check below would count an extra write.
        Assert.False(mask.RefreshTexture());
        Pass(mask, true, (1, 0));
        Assert.True(mask.RefreshTexture());
        // Later uploads write into the same texture, so whoever holds a reference to it keeps
        // seeing the current mask.
        Assert.Same(texture, mask.Texture);
        Assert.Equal(revision + 1, texture.Revision);
        Assert.Equal(new Color32(0, 255, 0, 255), texture.Image.GetPixel(1, 0));
    }

    /// <summary>
    /// A 4 x 3 grid has columns 0 to 3 and rows 0 to 2, so 4 and 3 are the first values past each
    /// edge. Cell (3, 2) is the one marked; (0, 0) is inside but unseen.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(0, 3, false)]
    [InlineData(int.MinValue, 0, false)]
    [InlineData(3, 2, true)]
    [InlineData(0, 0, false)]
    public void The_visibility_test_is_false_outside_the_grid(int x, int y, bool visible)
    {
        var mask = new FOWMaskTexture(4, 3);
        Pass(mask, true, (3, 2));
        Assert.Equal(visible, mask.IsVisible(x, y));
    }

    [Fact]
    public void Release_destroys_the_texture_and_leaves_a_mask_that_sees_nothing()
    {
        var mask = new FOWMaskTexture(2, 2);
        Pass(mask, true, (1, 1));
        mask.RefreshTexture();
        var texture = mask.Texture!;
        mask.Release();
        // One frame is stepped before the texture is expected to be destroyed.
        _world.Host.Step(1, 0.01f);
        Assert.True(texture.IsDestroyed);
        Assert.Null(mask.Texture);
        Assert.False(mask.IsVisible(1, 1));
        Assert.False(mask.RefreshTexture());
    }
}
