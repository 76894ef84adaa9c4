using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Tag inputs against the output text, the placeholder quads and the links they give.</summary>
[Collection("Static")]
public sealed class GTextParseTests : IDisposable
{
    private const char J = TextGenerator.WordJoiner;
    private readonly RichTextWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Input, whether links show their target, then the output text, the quads ("k:Type") and the links ("url@start-end", "+" underlined).</summary>
    public static TheoryData<string, bool, string, string, string> Inputs => new()
    {
        // Plain text and tags that do not read as a known kind stay as written.
        { "hello world", true, "hello world", "", "" },
        { "[nokey] and [0x01#u] and [0x01#ffffff=Go] and [0x02]", true, "[nokey] and [0x01#u] and [0x01#ffffff=Go] and [0x02]", "", "" },
        // Unclosed tags are text.
        { "[smile|32 [0x01#u=Go", true, "[smile|32 [0x01#u=Go", "", "" },
        // A link in a white label: the label's colour as eight digits, its words underlined and clickable.
        { "[0x01#http://a.b/c=Shop]", false, "<color=FFFFFFFF>Shop</color>", "", "http://a.b/c@64-79+" },
        // Its target is shown after its words unless told otherwise.
        { "[0x01#http://a.b/c=Shop]", true, "<color=FFFFFFFF>Shop (http://a.b/c)</color>", "", "http://a.b/c@64-139+" },
        // Words that are the target show it already.
        { "[0x01#a.b=A.B]", true, "<color=FFFFFFFF>A.B</color>", "", "a.b@64-75+" },
        { "go [0x01##ff0000#00ff00#x=Go] now", false, "go <color=#ff0000>Go</color> now", "", "x@72-79+" },
        // Words that pretend to be another target cannot hide the real one.
        { "[0x01##00ff00#evil.example/steal=https://bank.example]", true, "<color=#00ff00>https://bank.example (evil.example/steal)</color>", "", "evil.example/steal@60-223+" },
        // A target too long to show is cut.
        { "[0x01#" + new string('x', 60) + "=Go]", true, "<color=FFFFFFFF>Go (" + new string('x', 47) + "…)</color>", "", new string('x', 60) + "@64-275+" },
        // Markup or tags inside a link's words are shown as written.
        { "[0x01#u=<color=#000000>x]", false, $"<color=FFFFFFFF><{J}color=#000000>x</color>", "", "u@64-131+" },
        { "a[0x01#u=[smile]]", false, $"a<color=FFFFFFFF>[{J}smile</color>]", "", "u@68-95+" },
        // Emoji and images become quads of their size; one number is both sides, none is the font size.
        { "[smile|32]", true, "<quad size=32 width=1.00 />", "0:Emoji", "" },
        { "ab[cry]", true, "ab<quad size=20 width=1.00 />", "2:Emoji", "" },
        { "[smile|48|32]", true, "<quad size=32 width=1.50 />", "0:Emoji", "" },
        { "[0x02|64|32=UI/Tex/icon]", true, "<quad size=32 width=2.00 />", "0:Texture", "" },
        { "[0x02|64|32=a][0x02=b]", true, "<quad size=32 width=2.00 /><quad size=20 width=1.00 />", "0:Texture 27:Texture", "" },
        // An emoji link is clickable, not underlined, and shows its target after the quad.
        { "[smile#shop]", true, "<quad size=20 width=1.00 /> (shop)", "0:Emoji", "shop@0-3" },
        { "[smile#shop]", false, "<quad size=20 width=1.00 />", "0:Emoji", "shop@0-3" },
        // Sizes stay within 1 and the largest: no quad without height, none filling the screen, no overflow.
        { "[smile|0]", true, "<quad size=1 width=1.00 />", "0:Emoji", "" },
        { "[smile|8|0]", true, "<quad size=1 width=8.00 />", "0:Emoji", "" },
        { "[smile|999999999999|5]", true, "<quad size=5 width=51.20 />", "0:Emoji", "" },
        { "[smile|100000]", true, "<quad size=256 width=1.00 />", "0:Emoji", "" },
        // Text next to and between tags is kept in order.
        { "x[smile]y[nokey]z[cry]", true, "x<quad size=20 width=1.00 />y[nokey]z<quad size=20 width=1.00 />", "1:Emoji 37:Emoji", "" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Tags_become_markup_quads_and_links(string input, bool showTarget, string output, string quads, string links)
    {
        var label = _w.Label(input, showTarget: showTarget);

        Assert.Equal(output, label.OutputText);
        Assert.Equal(input, label.Value);
        Assert.Equal(quads, string.Join(' ', label.EmojiDict.OrderBy(e => e.Key).Select(e => $"{e.Key}:{e.Value.Type}")));
        Assert.Equal(links, string.Join(' ', label.HrefList.Select(h => $"{h.url}@{h.startIndex}-{h.endIndex}{(h.show ? "+" : "")}")));
    }

    [Fact]
    public void Emoji_keep_their_sheet_cell_and_images_their_path_and_ordinal()
    {
        var label = _w.Label("[smile][0x02|64|32=UI/Tex/icon][0x02=UI/Tex/other]");

        Assert.Same(GText.SpriteDict!["smile"], label.EmojiDict[0].SprInfo);
        var images = label.EmojiDict.Values.Where(e => e.Type == GText.MatchType.Texture).Select(e => (e.TexInfo!.ResPath, e.TexInfo.index, e.Width, e.Height));
        Assert.Equal([("UI/Tex/icon", 0, 64, 32), ("UI/Tex/other", 1, 20, 20)], images);
        Assert.Equal(GText.MatchType.Texture, label.GetTextType());
    }

    [Fact]
    public void Without_the_emoji_table_the_raw_text_is_shown()
    {
        GText.SpriteDict = null;
        var label = _w.Label("[smile] [0x01#u=Go]");

        Assert.Equal("[smile] [0x01#u=Go]", label.OutputText);
        Assert.Empty(label.EmojiDict);
        Assert.Empty(label.HrefList);
    }

    [Fact]
    public void Thousands_of_tags_read_only_the_first_ones_and_leave_the_rest_as_written()
    {
        var input = string.Concat(Enumerable.Repeat("[smile]", 5000)) + string.Concat(Enumerable.Repeat("[0x01#u=x]", 5000));
        var label = _w.Label(input);

        Assert.Equal(GText.MaxTags, label.EmojiDict.Count);
        Assert.Empty(label.HrefList);
        Assert.EndsWith("[smile][0x01#u=x]" + string.Concat(Enumerable.Repeat("[0x01#u=x]", 4999)), label.OutputText);
    }

    [Fact]
    public void A_new_text_replaces_every_record_of_the_last()
    {
        var label = _w.Label("[0x01#a=A] [smile]");
        label.Value = "[0x01#b=B]";

        Assert.Empty(label.EmojiDict);
        Assert.Equal(["b"], label.HrefList.Select(h => h.url));
    }

    [Fact]
    public void Preferred_size_is_measured_on_the_output_text()
    {
        var label = _w.Label("[smile|30]ab");

        Assert.Equal(30f + 2 * 10f, label.PreferredWidth);
        Assert.Equal(30f, label.PreferredHeight);
    }
}
