using System.Runtime.Loader;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>The sample game logic's entry: started once by the framework, on the main thread, after its assembly was loaded.</summary>
public static class Entry
{
    public const string LabelName = "GameLogic";
    public const string Greeting = "The game logic is running";
    public static readonly Color LabelColor = new(0.55f, 1f, 0.6f, 1f);

    /// <summary>How often the entry ran, and on which thread the last time (read by the start-up tests).</summary>
    public static int StartCount { get; private set; }

    public static int StartThreadId { get; private set; }

    public static void Start()
    {
        StartCount++;
        StartThreadId = Environment.CurrentManagedThreadId;
        var context = AssemblyLoadContext.GetLoadContext(typeof(Entry).Assembly)?.Name ?? "none";
        ULogger.Log(0, "Tessel.R9.Game.Entry.Start: the game logic runs on thread {0} in the load context {1}", StartThreadId, context);
        Show();
        // With a game server to play on, the lobby connects to it and the arena loads once the server has welcomed
        // the player; without one the local demo match shows the arena at once.
        if (PlaysOnline)
            Lobby.Show();
        else
            ArenaMatch.Start();
    }

    /// <summary>Whether the client was given a game server (or its bot, which plays on one).</summary>
    public static bool PlaysOnline =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GameServerAddress.Variable)) || PlayerBot.Enabled;

    private static void Show() => UiLine.Make(LabelName, 0.3f, 0.42f, 32, LabelColor, Greeting);
}
