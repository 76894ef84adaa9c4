using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match's chat: the last few lines in rich text along the bottom of the screen, and a "Chat" button in the
/// upper left that opens the longer history, its badge lit while lines came that the history has not shown. What a
/// player typed (and every sender's name) is shown as typed: its markup never becomes tags.
/// </summary>
public sealed class MatchChat
{
    public const string LineName = "ChatLine";
    public const string ButtonName = "ChatButton";
    public const string BadgeName = "ChatBadge";
    public const string HistoryName = "ChatHistory";

    /// <summary>The badge's point: lit while chat is unread.</summary>
    public const string Point = "Match.Chat";

    public const int ShownLines = 3;
    public const int HistoryLines = 10;
    public const int FontSize = 22;
    public const string EventName = "match.chat";

    /// <summary>The chat line's panel in design units from the lower left: its centre and size.</summary>
    public static readonly Vector2 LineCentre = new(270f, 610f);
    public static readonly Vector2 LineSize = new(500f, 96f);

    public static readonly Color LineColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color BackColor = new(0f, 0f, 0f, 0.35f);
    public static readonly Color BadgeColor = new(0.95f, 0.15f, 0.1f, 1f);
    public const string PlayerColor = "#9fd8ff";
    public const string OtherColor = "#ffd27f";

    private readonly List<string> _lines = new();
    private readonly GText? _line;
    private readonly GText? _history;
    private readonly SceneObject? _historyPanel;

    public MatchChat(SceneObject? hud)
    {
        if (!RedPointMgr.RedPointIsExist(Point))
        {
            RedPointMgr.Create(Point, null, null);
            RedPointMgr.SetMatchers(Point, [new Matcher(1, OpType.Equal)]);
        }
        else
        {
            // A new match has read nothing yet: what lit the badge in the last one is gone.
            Badge(0);
        }

        if (hud is null)
            return;
        // In the upper left under the button, clear of the status line at the top's middle, the minimap and the
        // client's own lines along the bottom.
        var back = MatchHud.Panel(LineName, hud, LineCentre, LineSize, BackColor);
        back.GetComponent<Image>()!.RaycastTarget = false;
        _line = Label(back, TextAlignment.BottomLeft);

        var button = MatchHud.Panel(ButtonName, hud, new Vector2(80f, 690f), new Vector2(120f, 40f), new Color(0.15f, 0.2f, 0.3f, 0.85f));
        var caption = Label(button, TextAlignment.Center);
        caption.Value = "Chat";
        caption.RaycastTarget = false;
        var click = button.AddComponent<Button>();
        click.Shortcut = Key.C;
        click.Clicked += Toggle;
        var badge = MatchHud.Panel(BadgeName, button, new Vector2(56f, 16f), new Vector2(14f, 14f), BadgeColor, fromCentre: true);
        var dot = badge.GetComponent<Image>()!;
        dot.RaycastTarget = false;
        dot.Enabled = false;
        RedPointMgr.Bind(Point, dot);

        _historyPanel = MatchHud.Panel(HistoryName, hud, new Vector2(330f, 400f), new Vector2(620f, 280f), BackColor);
        _historyPanel.GetComponent<Image>()!.RaycastTarget = false;
        _history = Label(_historyPanel, TextAlignment.BottomLeft);
        _historyPanel.SetActive(false);
    }

    /// <summary>Whether the history is open.</summary>
    public bool Open { get; private set; }

    /// <summary>Lines arrived that the open history has not shown.</summary>
    public int Unread { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>What the chat line shows now.</summary>
    public string Shown => _line?.Value ?? string.Empty;

    /// <summary>
    /// A line from <paramref name="from"/>. A player's text is escaped so that it shows as typed; the game's own
    /// lines (bots, the server) may carry markup.
    /// </summary>
    public void Add(string from, string text, bool fromPlayer)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(text);
        var body = fromPlayer ? GText.Escape(text) : text;
        _lines.Add($"<color={(fromPlayer ? PlayerColor : OtherColor)}>{GText.Escape(from)}</color>: {body}");
        if (_lines.Count > HistoryLines)
            _lines.RemoveAt(0);
        Show();
        if (Open)
            return;
        Unread++;
        if (Unread == 1)
            Badge(1);
    }

    /// <summary>Opens the history (the badge goes out) or closes it.</summary>
    public void Toggle()
    {
        Open = !Open;
        _historyPanel?.SetActive(Open);
        if (!Open)
            return;
        Show();
        if (Unread > 0)
            Badge(0);
        Unread = 0;
    }

    /// <summary>Lets the badge go (the match is over).</summary>
    public void Close() => RedPointMgr.CancelBind(Point);

    private void Show()
    {
        if (_line is not null)
            _line.Value = string.Join('\n', _lines.Skip(Math.Max(0, _lines.Count - ShownLines)));
        if (_history is not null && Open)
            _history.Value = string.Join('\n', _lines);
    }

    private static void Badge(long value) =>
        RedPointMgr.AddRedpointEventData(new(EventName, [new([(Point, 0, 0)], value)]));

    private static GText Label(SceneObject parent, TextAlignment alignment) =>
        MatchHud.Label<GText>(parent, new Vector2(10f, 6f), FontSize, LineColor, alignment);
}
