using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The match's chat line, its history behind the "Chat" button and the button's badge, driven as the network side
/// drives the match view.
/// </summary>
[Collection("Static")]
public sealed class MatchChatTests : IDisposable
{
    private readonly MatchGame _g = new();
    private dynamic _world = null!;

    public void Dispose() => _g.Dispose();

    private void Begin()
    {
        (_world, _) = _g.BeginWithoutIntro(1, 1);
        _g.Step(3);
    }

    // The chat line, its mesh made as a frame's drawing makes it (which lays out the tags).
    private static GText Line
    {
        get
        {
            var label = SceneObject.Find("ChatLine")!.Transform.Find("Text")!.SceneObject.GetComponent<GText>()!;
            label.PopulateMesh(new VertexHelper());
            return label;
        }
    }

    private static Image Badge => SceneObject.Find("ChatBadge")!.GetComponent<Image>()!;

    public static TheoryData<string> Markup => new()
    {
        "[0x01##ff0000#ff0000#evil.example=free gold]",
        "[0x02|64|64=ui/secret] [smile]",
        "<color=#ff0000>red</color> <size=90>big</size>",
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_a_player_types_shows_as_typed_and_makes_no_link_image_nor_colour(string typed)
    {
        Begin();
        _world.Chat("<b>Mallory</b>", typed, true);
        _g.Step(2);
        var line = Line;
        // The typed text and the name went in escaped: no tag nor markup opens.
        Assert.Contains(GText.Escape(typed), line.Value, StringComparison.Ordinal);
        Assert.Contains(GText.Escape("<b>Mallory</b>"), line.Value, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=#ff0000>", line.OutputText, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", line.OutputText, StringComparison.Ordinal);
        Assert.Empty(line.EmojiDict);
        // Every character typed is there to read, the name's too (the escape only adds invisible joiners).
        var shown = line.OutputText.Replace(TextGenerator.WordJoiner.ToString(), string.Empty, StringComparison.Ordinal);
        Assert.Contains(typed, shown, StringComparison.Ordinal);
        Assert.Contains("<b>Mallory</b>", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_line_keeps_the_last_lines_and_the_games_own_lines_go_in_as_they_are()
    {
        Begin();
        for (var i = 1; i <= 5; i++)
            _world.Chat("Bot", "line " + i, false);
        _world.Chat("Game", "Go to [0x01##00ff80#ff4000#shop.example=the shop]", false);
        _g.Step(2);
        var shown = Line.Value;
        Assert.DoesNotContain("line 3", shown, StringComparison.Ordinal);
        Assert.Contains("line 4", shown, StringComparison.Ordinal);
        Assert.Contains("line 5", shown, StringComparison.Ordinal);
        // The game's own markup goes in as it is.
        Assert.Contains("[0x01##00ff80#ff4000#shop.example=the shop]", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_badge_lights_on_unread_chat_goes_out_when_the_history_opens_and_stays_out_while_it_is_open()
    {
        Begin();
        Assert.False(Badge.Enabled);
        _world.Chat("Bot", "hello", false);
        _g.Until(() => RedPointMgr.GetPointStatusByID("Match.Chat") && Badge.Enabled);

        _world.ChatBox.Toggle();
        _g.Until(() => !RedPointMgr.GetPointStatusByID("Match.Chat") && !Badge.Enabled);
        Assert.True(SceneObject.Find("ChatHistory")!.ActiveSelf);
        _world.Chat("Bot", "while open", false);
        _g.Step(5);
        Assert.False(Badge.Enabled);

        _world.ChatBox.Toggle();
        _world.Chat("Bot", "after", false);
        _g.Until(() => Badge.Enabled);
        Assert.Equal(1, (int)_world.ChatBox.Unread);
    }
}
