using System.Globalization;

namespace Tessel.R9.Game;

/// <summary>
/// What the client saw of the match, counted from the server's messages: the headless mode prints it (through the
/// process's application data, the one place the client and the game logic share) so that a test can tell that the
/// match went on.
/// </summary>
public static class MatchSummary
{
    /// <summary>The application data key the client reads at the end of a headless run.</summary>
    public const string DataKey = "Tessel.R9.Game.Summary";

    public static int Joins { get; private set; }

    /// <summary>Position updates of any character.</summary>
    public static int Moves { get; private set; }

    /// <summary>Position updates of the player's own hero.</summary>
    public static int PlayerMoves { get; private set; }

    public static int Hits { get; private set; }

    public static int Deaths { get; private set; }

    public static int Returns { get; private set; }

    public static int Commands { get; private set; }

    public static string? LastMessage { get; private set; }

    /// <summary>What the player sees: "lobby", "connecting" or "match".</summary>
    public static string Screen { get; private set; } = "start";

    private static bool s_dirty;

    public static void Joined() => Change(() => Joins++);

    public static void Moved(bool player)
    {
        Moves++;
        if (player)
            PlayerMoves++;
        s_dirty = true;
    }

    public static void Hit() => Change(() => Hits++);

    public static void Died() => Change(() => Deaths++);

    public static void Returned() => Change(() => Returns++);

    public static void Commanded() => Change(() => Commands++);

    /// <summary>The last line the lobby or the match showed; written out at once, since the client may end next.</summary>
    public static void Message(string text)
    {
        LastMessage = text;
        s_dirty = true;
        Publish();
    }

    public static void Showing(string screen)
    {
        Screen = screen;
        s_dirty = true;
        Publish();
    }

    /// <summary>Writes the counts out when they changed; once a frame is enough.</summary>
    public static void Publish()
    {
        if (!s_dirty)
            return;
        s_dirty = false;
        AppContext.SetData(DataKey, Line());
    }

    public static string Line() => string.Create(CultureInfo.InvariantCulture,
        $"screen={Screen} joins={Joins} moves={Moves} player-moves={PlayerMoves} commands={Commands} hits={Hits} deaths={Deaths} returns={Returns} message=\"{LastMessage}\"");

    internal static void Reset()
    {
        Joins = Moves = PlayerMoves = Hits = Deaths = Returns = Commands = 0;
        LastMessage = null;
        Screen = "start";
        s_dirty = false;
        AppContext.SetData(DataKey, null);
    }

    private static void Change(Action change)
    {
        change();
        s_dirty = true;
    }
}
