/*
 * Puts up the panel shown before a match and opens the connection to the game server from it. Show
 * builds the panel when there is no live one, otherwise shows the old one again, and Connect hides
 * it and opens a MatchConnection. When that connection closes, the Closed event leads back to Show
 * with the closing message, so the two alternate for as long as the program runs. The state is
 * static and can outlive the scene objects it points to, so the panel is tested for being alive
 * before reuse. Show has to run before Connect, because it creates the message line Connect writes
 * to.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The screen before a match: the game server's address, the language (English or Chinese, switched through the
/// language tables) and "Connect" (Enter). A connection that ends brings the player back here with its message.
/// With the player's bot on (the headless mode) it connects by itself once.
/// </summary>
public static class Lobby
{
    public const string ObjectName = "#Lobby";
    public const string MessageName = "LobbyMessage";
    public const string PlayerName = "Player";

    /// <summary>Above the start-up's lines, below the splash layer.</summary>
    public const int SortOrder = 1000;

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 1f);
    private static readonly Color ButtonColor = new(0.2f, 0.45f, 0.8f, 1f);
    private static readonly Color ChoiceColor = new(0.25f, 0.28f, 0.34f, 1f);
    private static readonly Color MessageColor = new(1f, 0.55f, 0.5f, 1f);

    private static SceneObject? s_root;
    private static Text? s_message;
    private static Text? s_server;
    /// <summary>
    /// Stays true after the bot's first attempt, so a connection that ends leaves the bot in the
    /// lobby instead of connecting again in a loop. Only Reset clears it.
    /// </summary>
    private static bool s_autoConnected;
    private static bool s_subscribed;

    public static GameServerAddress Address { get; set; } = GameServerAddress.FromProcess();

    public static bool IsShown => s_root is { } root && EngineObject.IsAlive(root) && root.ActiveSelf;

    /// <summary>The message line's text now (what the last connection's end said).</summary>
    public static string Message => s_message?.Value ?? "";

    /// <summary>Shows the lobby, with a message when there is one.</summary>
    public static void Show(string? message = null)
    {
        // Show runs again after each closed connection, so without this flag the handlers would
        // pile up and one close would call Show several times.
        if (!s_subscribed)
        {
            MatchConnection.Closed += OnClosed;
            LanguageData.onLanguageChanged += Refresh;
            s_subscribed = true;
        }

        if (!EngineObject.IsAlive(s_root))
            Build();
        // Build has set both the root and the message line by now, which is what the two
        // null-forgiving marks rely on.
        s_root!.SetActive(true);
        s_message!.Value = message ?? "";
        ClearBehind();
        MatchSummary.Showing("lobby");
        // Build leaves the server line empty, and Address can be set while the lobby is hidden, so
        // the line is written at each showing.
        Refresh();
        if (message is { Length: > 0 })
            StatusLine.Show(message, failed: true);
        if (PlayerBot.Enabled && !s_autoConnected)
        {
            // Set before connecting, so that a close reported during Connect, which comes back
            // into Show, finds the attempt already spent.
            s_autoConnected = true;
            Connect();
        }
    }

    public static void Hide() => s_root?.SetActive(false);

    /// <summary>What "Connect" does.</summary>
    public static void Connect()
    {
        // With a connection already there a second press does nothing, and the lobby is left as it
        // is.
        if (MatchConnection.Current is not null)
            return;
        s_message!.Value = LobbyTexts.Words(LobbyTexts.Connecting, "Connecting…");
        StatusLine.Show($"Connecting to the game server at {Address}");
        // Hidden before the connection is opened: if opening fails at once and calls Show, a later
        // Hide would cover the failure message.
        Hide();
        MatchSummary.Showing("connecting");
        // The English button switches to a null language, and a null language goes to the server
        // as "en".
        MatchConnection.Open(Address, PlayerName, LanguageData.Language ?? "en");
    }

    /// <summary>
    /// Forgets the panel without destroying it, so the next Show builds a new one and subscribes
    /// again. An Address set by hand is replaced by the process's own.
    /// </summary>
    internal static void Reset()
    {
        s_root = null;
        s_message = s_server = null;
        s_autoConnected = false;
        if (s_subscribed)
        {
            MatchConnection.Closed -= OnClosed;
            LanguageData.onLanguageChanged -= Refresh;
        }

        s_subscribed = false;
        Address = GameServerAddress.FromProcess();
    }

    private static void OnClosed(string message) => Show(message);

    /// <summary>Without the arena behind it the UI camera clears the screen again, as it did before the match.</summary>
    private static void ClearBehind()
    {
        // While the arena camera lives, the UI camera must go on clearing depth only, or it would
        // paint over the arena.
        if (ArenaMatch.Camera is { } arena && EngineObject.IsAlive(arena))
            return;
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.Orthographic && camera.ClearFlags == CameraClearFlags.Depth)
                camera.ClearFlags = CameraClearFlags.SolidColor;
        }
    }

    /// <summary>
    /// Also the language-change handler, so it can run before any panel is built; hence the null
    /// test.
    /// </summary>
    private static void Refresh()
    {
        if (s_server is not null)
            s_server.Value = $"{LobbyTexts.Words(LobbyTexts.Server, "Game server")}: {Address}";
    }

    private static void Build()
    {
        var parent = UINode.UiRoot;
        var root = s_root = new SceneObject(ObjectName, typeof(RectTransform), typeof(Canvas), typeof(Image));
        root.Layer = LayerMask.UILayer;
        var rect = (RectTransform)root.Transform;
        if (parent is not null)
            rect.SetParent(parent, false);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortOrder = SortOrder;
        // Over the start-up's lines; the status line at the top stays in sight.
        rect.AnchorMin = new Vector2(0.15f, 0.1f);
        // The top at 0.86 ends just below the status line's band, which starts at 0.87.
        rect.AnchorMax = new Vector2(0.85f, 0.86f);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        root.GetComponent<Image>()!.Color = PanelColor;

        Label(root, "LobbyTitle", LobbyTexts.Title, "Lobby", 0.8f, 0.97f, 44);
        s_server = Line(root, "LobbyServer", "", 0.64f, 0.78f, 30, Color.White);
        Label(root, "LobbyHint", LobbyTexts.Hint, "Enter connects; E English, C Chinese", 0.52f, 0.64f, 24);
        s_message = Line(root, MessageName, "", 0.34f, 0.5f, 26, MessageColor);
        // The three buttons share one row: English 0.04 to 0.3, Connect 0.35 to 0.65, Chinese 0.7
        // to 0.96, with gaps of 0.05.
        var connect = MakeButton(root, "LobbyConnect", new Vector2(0.35f, 0.06f), new Vector2(0.65f, 0.26f), ButtonColor, Key.Enter, Connect);
        Label(connect, "Label", LobbyTexts.Connect, "Connect", 0, 1, 32);
        var english = MakeButton(root, "LobbyEnglish", new Vector2(0.04f, 0.06f), new Vector2(0.3f, 0.26f), ChoiceColor, Key.E, () => Switch(null, LobbyTexts.EnglishFont));
        Line(english, "Label", "English", 0, 1, 28, Color.White);
        var chinese = MakeButton(root, "LobbyChinese", new Vector2(0.7f, 0.06f), new Vector2(0.96f, 0.26f), ChoiceColor, Key.C, () => Switch("zh", LobbyTexts.ChineseFont));
        var zh = Line(chinese, "Label", "中文", 0, 1, 28, Color.White);
        // This word is Chinese whichever language is chosen, so its font is set here directly.
        zh.Font = BuiltinResources.Load<Font>(LobbyTexts.ChineseFont);
    }

    /// <summary>
    /// A null language stands for English. A missing font only logs a warning; the language still
    /// switches, with a null font.
    /// </summary>
    private static void Switch(string? language, string fontPath)
    {
        var font = BuiltinResources.Load<Font>(fontPath);
        if (font is null)
            ULogger.Warn(0, "Tessel.R9.Game: the font {0} is not among the resources", fontPath);
        LanguageData.SwitchLanguage(language, font);
    }

    private static SceneObject MakeButton(SceneObject parent, string name, Vector2 min, Vector2 max, Color color, Key key, Action onClick)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        Place(obj, parent, min, max);
        obj.GetComponent<Image>()!.Color = color;
        var button = obj.GetComponent<Button>()!;
        button.Shortcut = key;
        button.Clicked += onClick;
        return obj;
    }

    private static void Label(SceneObject parent, string name, uint id, string fallback, float bottom, float top, int size)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(LanguageText));
        Place(obj, parent, new Vector2(0, bottom), new Vector2(1, top));
        var text = obj.GetComponent<LanguageText>()!;
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = TextAlignment.Center;
        text.Value = fallback;
        text.lang = id;
        // Setting the id can change the value, so the fallback is put back if that left it empty.
        if (text.Value.Length == 0)
            text.Value = fallback;
    }

    private static Text Line(SceneObject parent, string name, string value, float bottom, float top, int size, Color color) =>
        UINode.Line(parent.Transform, name, value, size, color, bottom, top);

    /// <summary>
    /// Anchors are fractions of the parent, and zero offsets make the rectangle match them exactly:
    /// Connect, 0.3 of a panel 0.7 wide, takes 0.21 of the UI root's width.
    /// </summary>
    private static void Place(SceneObject obj, SceneObject parent, Vector2 min, Vector2 max)
    {
        obj.Layer = LayerMask.UILayer;
        var r = (RectTransform)obj.Transform;
        r.SetParent(parent.Transform, false);
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
    }
}
