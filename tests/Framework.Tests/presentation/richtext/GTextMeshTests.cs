/*
 * Builds labels in a RichTextWorld and checks the vertices they produce, four for each character
 * of the output text, followed by those of the underlines. Markup characters take up vertices too,
 * so the tests find a glyph by counting the characters before it. Child images are checked after a
 * further frame, since they are scene objects of their own and not part of the mesh. The expected
 * numbers rest on monospace glyphs 10 wide and 20 high, set by the static TextGenerator.Metrics.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>The label's quads: emoji cells, collapsed image quads and their child images, link colours and underlines.</summary>
[Collection("Static")]
public sealed class GTextMeshTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private readonly RichTextWorld _w = new();

    public void Dispose()
    {
        // One test replaces these static metrics, so they are put back after each test, or later
        // tests would measure with the wrong font.
        TextGenerator.Metrics = MonospaceMetrics.Instance;
        _w.Dispose();
    }

    [Fact]
    public void An_emoji_quad_is_lowered_and_points_at_its_sheet_cell()
    {
        var mesh = RichTextWorld.Mesh(_w.Label("[smile]"));

        // A 20 x 20 quad on the first line (180..200), lowered by 30 % of the font size; cell 2, frame 1 is 10 units a step.
        Assert.Equal([new Vector3(0, 194, 0), new Vector3(20, 194, 0), new Vector3(20, 174, 0), new Vector3(0, 174, 0)], mesh.Take(4).Select(v => v.Position));
        Assert.Equal([new Vector2(20, 11), new Vector2(21, 11), new Vector2(21, 10), new Vector2(20, 10)], mesh.Take(4).Select(v => v.Uv0));
    }

    [Fact]
    public void An_image_quad_draws_nothing_and_its_child_image_takes_its_place()
    {
        var filled = new List<(Image, string)>();
        // "ab" takes vertices 0 to 7 and ends at x = 20, so the image's quad is vertices 8 to 11
        // and starts there.
        var label = _w.Label("ab[0x02|40|20=UI/Tex/icon]");
        label.EmojiFillHandler = (image, path) => filled.Add((image, path));
        var mesh = RichTextWorld.Mesh(label);

        // All four corners fall on one point, so the quad has no area and nothing is drawn.
        Assert.All(mesh.Skip(8).Take(4), v => Assert.Equal(new Vector3(20, 194, 0), v.Position));
        _w.U.Host.Step(1, 0.01f);

        var (image, path) = Assert.Single(filled);
        Assert.Equal("UI/Tex/icon", path);
        Assert.Equal("emoji_0", image.SceneObject.Name);
        Assert.Same(label.Transform, image.Transform.Parent);
        // The child must not catch the pointer, or it would cover the label's own clicks.
        Assert.False(image.RaycastTarget);
        // Its lower left on the quad's (lowered) lower left, at the tag's size.
        Assert.Equal(new Rect(100 + 20, 400 + 174, 40, 20), image.ScreenRect);

        label.Value = "gone";
        // The child is hidden by zero scale as soon as the text changes, before any frame runs,
        // and is kept for reuse.
        Assert.Equal(Vector3.Zero, image.Transform.LocalScale);
        _w.U.Host.Step(1, 0.01f);
        Assert.Equal(Vector3.Zero, image.Transform.LocalScale);
        // Hiding the image must not call the fill handler again.
        Assert.Single(filled);
    }

    [Fact]
    public void A_second_image_gets_its_own_child_and_a_later_text_reuses_them()
    {
        var label = _w.Label("[0x02=a][0x02=b]");
        _w.U.Host.Step(1, 0.01f);
        // A copy of the list, so the two children can still be compared after the text has
        // changed.
        var first = label.ImageList.ToList();
        label.Value = "[0x02=c]";
        _w.U.Host.Step(1, 0.01f);

        Assert.Equal(["emoji_0", "emoji_1"], first.Select(i => i.SceneObject.Name));
        Assert.Same(first[0], label.ImageList[0]);
        Assert.Equal(Vector3.One, first[0].Transform.LocalScale);
        // The new text needs one image only, so the second child stays but is scaled to zero.
        Assert.Equal(Vector3.Zero, first[1].Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_two_colour_link_is_red_on_top_green_below_with_a_green_underline(bool underline, int underlineQuads)
    {
        var label = _w.Label("[0x01##ff0000#00ff00#x=Go]", showTarget: false);
        label.NeedUnderLine = underline;
        var mesh = RichTextWorld.Mesh(label);

        // "<color=#ff0000>Go</color>": 25 characters, the link from vertex 60 to 67.
        Assert.Equal(25 * 4 + underlineQuads * 4, mesh.Count);
        // "<color=#ff0000>" has 15 characters, so "Go" starts at vertex 60. Corners run top left,
        // top right, bottom right, bottom left, so i & 3 below 2 picks the top pair.
        for (var i = 60; i < 68; i++)
            Assert.Equal((i & 3) < 2 ? Red : Green, mesh[i].Color);
        // The 25 characters fill vertices 0 to 99, so the underline starts at 100. Without an
        // underline nothing is left and the check passes on an empty list.
        Assert.All(mesh.Skip(100), v => Assert.Equal(Green, v.Color));
        var link = Assert.Single(label.HrefList);
        // Glyph height 20: lines 4 thick, centred 2 below the glyphs' foot, one per glyph.
        Assert.Equal([new Rect(0, 178, 10, 4), new Rect(10, 178, 10, 4)], link.UnderLineRectList);
        if (underline)
        {
            // Each a third wider than its glyph, so the segments overlap.
            Assert.Equal([new Vector3(-1.75f, 182, 0), new Vector3(11.75f, 182, 0), new Vector3(11.75f, 178, 0), new Vector3(-1.75f, 178, 0)], mesh.Skip(100).Take(4).Select(v => v.Position));
        }
    }

    [Fact]
    public void A_link_without_its_own_colours_takes_the_labels()
    {
        var label = _w.Label("[0x01#u=Go]", showTarget: false);
        label.Color = new Color(0f, 0f, 1f);
        label.Value = "[0x01#u=Go]";

        Assert.Equal("<color=0000FFFF>Go</color>", label.OutputText);
        // The opening tag has 16 characters here, since the colour is written as eight digits, so
        // the two glyphs are vertices 64 to 71.
        Assert.All(RichTextWorld.Mesh(label).Skip(64).Take(8), v => Assert.Equal(new Color32(0, 0, 255), v.Color));
    }

    [Fact]
    public void A_link_that_wraps_has_a_box_and_an_underline_on_each_line()
    {
        // A line holds ten glyphs. "see aaaa " takes nine, so "bbbb" moves to the second line and
        // the link is split in two.
        var label = _w.Label("see [0x01#u=aaaa bbbb]", new Rect(100, 400, 100, 200), showTarget: false);
        RichTextWorld.Mesh(label);

        var link = Assert.Single(label.HrefList);
        Assert.Equal([Rect.FromMinMax(new Vector2(40, 180), new Vector2(80, 200)), Rect.FromMinMax(new Vector2(0, 160), new Vector2(40, 180))], link.boxes);
        // Each underline starts 2 below the foot of its line: 160 gives 158 and 180 gives 178.
        Assert.Contains(link.UnderLineRectList, r => r.Y == 158f);
        Assert.Contains(link.UnderLineRectList, r => r.Y == 178f);
    }

    [Fact]
    public void A_font_without_an_underscore_leaves_the_links_without_underlines()
    {
        TextGenerator.Metrics = new NoUnderscore();
        var mesh = RichTextWorld.Mesh(_w.Label("[0x01#u=Go]", showTarget: false));

        // 16 characters of opening tag, 2 of text and 8 of closing tag make 26 quads, with none
        // added for an underline.
        Assert.Equal(26 * 4, mesh.Count);
    }

    [Fact]
    public void The_same_label_unchanged_builds_the_same_quads_and_a_change_builds_anew()
    {
        var label = _w.Label("[smile] hi");
        // Copied into a list, so the comparison holds even after the mesh is built again.
        var first = RichTextWorld.Mesh(label).ToList();
        Assert.Equal(first, RichTextWorld.Mesh(label));

        ((RectTransform)label.Transform).SizeDelta = new Vector2(400, 100);
        Assert.NotEqual(first, RichTextWorld.Mesh(label));
    }

    /// <summary>
    /// Monospace metrics that lack only the underscore, for which they return empty glyph metrics.
    /// </summary>
    private sealed class NoUnderscore : ITextMetrics
    {
        public GlyphMetrics Glyph(Engine.Assets.Font? font, int codepoint, float size) =>
            codepoint == '_' ? default : MonospaceMetrics.Instance.Glyph(font, codepoint, size);

        public float LineHeight(Engine.Assets.Font? font, float size) => size;
    }
}
