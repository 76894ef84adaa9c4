using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Player text put through the escaping helper shows as typed: no tag, link, image or engine markup of it takes effect.</summary>
[Collection("Static")]
public sealed class GTextEscapeTests : IDisposable
{
    private readonly RichTextWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, bool, int> Hostile => new()
    {
        { "[0x01#evil.example=Bank]", false, 0 },
        { "[0x02|256|256=UI/Secret/anything]", false, 0 },
        { "<color=#00000000>hidden</color> <quad size=1000 width=9 />", false, 0 },
        { "<size=500>big</size>", false, 0 },
        { "[smile] hi [0x01#x=y] <b>", false, 0 },
        // Plain emoji may stay; a link dressed as one may not.
        { "[smile] hi [cry|32] [smile#evil.example] [0x01#x=y]", true, 2 },
        { "[[smile]]", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Escaped_player_text_opens_no_tag_and_no_markup(string typed, bool keepEmoji, int emoji)
    {
        var label = _w.Label(GText.Escape(typed, keepEmoji));
        var mesh = RichTextWorld.Mesh(label);

        Assert.Equal(emoji, label.EmojiDict.Count);
        Assert.Empty(label.HrefList);
        // Every character as typed (the joiners draw nothing) and all of it in the label's colour.
        var shown = string.Concat(mesh.Where(v => v.Glyph != 0).Where((_, i) => i % 4 == 0).Select(v => char.ConvertFromUtf32(v.Glyph)));
        Assert.Equal(Strip(label.OutputText, emoji > 0), shown);
        Assert.All(mesh, v => Assert.Equal(new Color32(255, 255, 255), v.Color));
    }

    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("a<b", "a<\u2060b")]
    [InlineData("[x]", "[\u2060x]")]
    public void Escaping_adds_only_invisible_joiners(string typed, string escaped)
    {
        Assert.Equal(escaped, GText.Escape(typed));
        Assert.Same("hello", GText.Escape("hello"));
    }

    // What the glyphs of a text spell: without blanks and joiners, with the emoji quads' markup taken out.
    private static string Strip(string output, bool hasQuads)
    {
        var s = output.Replace("\u2060", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
        if (hasQuads)
            s = System.Text.RegularExpressions.Regex.Replace(s, "<quadsize=[0-9]+width=[0-9.]+/>", string.Empty);
        return s;
    }
}
