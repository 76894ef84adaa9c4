using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UIText;

/// <summary>
/// The text generator's contract: one quad per character, markup included, then four unused vertices; colour and
/// inline-quad markup; wrapping and alignment in the rectangle. Headless measures: a character 10 wide at size 20,
/// a line 20 high.
/// </summary>
public sealed class TextGeneratorTests
{
    private static readonly Color32 White = new(255, 255, 255);
    private readonly TextGenerator _g = new();

    private static TextGenerationSettings Settings(float width = 0f, float height = 0f, TextAlignment alignment = TextAlignment.TopLeft, bool rich = true) =>
        new(null, 20, Color.White, new Vector2(width, height), Vector2.Zero, alignment, rich);

    /// <summary>Text, then per character the quad's left x, width and colour ("-" for a quad of no size).</summary>
    public static TheoryData<string, string> Layouts => new()
    {
        { "ab", "0:10:w 10:10:w" },
        { "a b", "0:10:w - 20:10:w" },
        { "<color=#ff0000>a</color>b", "- - - - - - - - - - - - - - - 0:10:r - - - - - - - - 10:10:w" },
        { "<color=FF0000FF>a</color>", "- - - - - - - - - - - - - - - - 0:10:r - - - - - - - -" },
        { "<quad size=20 width=2.00 />x", "0:40:w - - - - - - - - - - - - - - - - - - - - - - - - - - 40:10:w" },
        // Not markup: shown as it stands.
        { "<b>", "0:10:w 10:10:w 20:10:w" },
        { "<color=nope>", "0:10:w 10:10:w 20:10:w 30:10:w 40:10:w 50:10:w 60:10:w 70:10:w 80:10:w 90:10:w 100:10:w 110:10:w" },
        // Zero-width joiners take no room.
        { "<\u2060b", "0:10:w - 10:10:w" },
        { "中a", "0:20:w 20:10:w" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_character_owns_one_quad_and_markup_draws_nothing(string text, string expected)
    {
        _g.Populate(text, Settings());

        var v = _g.Verts;
        Assert.Equal(text.Length * 4 + 4, v.Count);
        var quads = Enumerable.Range(0, text.Length).Select(k =>
        {
            var (tl, br) = (v[4 * k].Position, v[4 * k + 2].Position);
            if (br.X - tl.X <= 0f)
                return "-";
            var c = v[4 * k].Color == White ? "w" : v[4 * k].Color == new Color32(255, 0, 0) ? "r" : "?";
            return $"{tl.X}:{br.X - tl.X}:{c}";
        });
        Assert.Equal(expected, string.Join(' ', quads));
    }

    [Fact]
    public void Lines_break_at_blanks_and_a_word_wider_than_the_rectangle_keeps_its_own_line()
    {
        _g.Populate("aa bb cccccc d", Settings(width: 50, height: 100));

        var tops = Enumerable.Range(0, 14).Where(k => k is 0 or 3 or 6 or 13).Select(k => (_g.Verts[4 * k].Position.X, _g.Verts[4 * k].Position.Y));
        Assert.Equal([(0f, 100f), (30f, 100f), (0f, 80f), (0f, 60f)], tops);
        Assert.Equal(60f, _g.GetPreferredHeight("aa bb cccccc d", Settings(width: 50)));
        Assert.Equal(140f, _g.GetPreferredWidth("aa bb cccccc d", Settings()));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 100f)]
    [InlineData(TextAlignment.Center, 40f, 60f)]
    [InlineData(TextAlignment.BottomRight, 80f, 20f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlignment alignment, float left, float top)
    {
        _g.Populate("ab", Settings(width: 100, height: 100, alignment: alignment));

        Assert.Equal(new Vector3(left, top, 0), _g.Verts[0].Position);
    }

    [Fact]
    public void A_line_with_a_tall_quad_is_as_high_as_the_quad()
    {
        _g.Populate("<quad size=40 width=1 />a", Settings(height: 0));

        // The quad's foot and the glyph's foot share the line's bottom.
        Assert.Equal(_g.Verts[3].Position.Y, _g.Verts[4 * 24 + 3].Position.Y);
        Assert.Equal(40f, _g.GetPreferredHeight("<quad size=40 width=1 />a", Settings()));
    }

    [Fact]
    public void Without_rich_text_markup_is_text()
    {
        _g.Populate("<color=#ff0000>", Settings(rich: false));

        Assert.All(Enumerable.Range(0, 15), k => Assert.Equal(10f, _g.Verts[4 * k + 1].Position.X - _g.Verts[4 * k].Position.X));
    }
}
