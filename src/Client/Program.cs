using Engine;
using Engine.Desktop;

namespace Tessel.R9.Client;

public static class Program
{
    public const string ProductName = "Tessel R9";

    /// <summary>The process setting that the boot layer reads for the update server (its entry's own name for it).</summary>
    public const string UpdateServerVariable = "TESSEL_UPDATE_SERVER";

    /// <summary>The process settings the game logic reads: its game server, its bot for the player and the bot's seed.</summary>
    public const string GameServerVariable = "TESSEL_GAME_SERVER";
    public const string PlayerBotVariable = "TESSEL_PLAYER_BOT";
    public const string BotSeedVariable = "TESSEL_BOT_SEED";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        ClientOptions client;
        try
        {
            options = DesktopOptions.Parse(args, out var rest);
            client = ClientOptions.Parse(rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: Client [--frames N] [--screenshot PATH] [--width W] [--height H] [--update-server URL] [--no-boot] [--world] [--probe NAME] [--crowd N] [--game-server HOST:PORT] [--bot] [--headless --frames N [--frame-ms MS] [--seed N]]");
            return 2;
        }

        if (client.Headless && (options.Frames <= 0 || client.Probe is not null || client.World || options.ScreenshotPath is not null))
        {
            Console.Error.WriteLine("error: --headless needs --frames N and draws nothing (no --probe, --world or --screenshot)");
            return 2;
        }

        // The game logic is reached only by name too: what it needs of the command line goes the same way.
        if (client.GameServer is { } gameServer)
            Environment.SetEnvironmentVariable(GameServerVariable, gameServer);
        if (client.Bot)
            Environment.SetEnvironmentVariable(PlayerBotVariable, "1");
        if (client.Seed is { } seed)
            Environment.SetEnvironmentVariable(BotSeedVariable, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (client.Headless)
        {
            Application.ProductName = ProductName;
            if (client.UpdateServer is { } headlessServer)
                Environment.SetEnvironmentVariable(UpdateServerVariable, headlessServer.GetLeftPart(UriPartial.Authority) + "/");
            return HeadlessRun.Run(client, options.Frames, options.Width, options.Height);
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"error: {problem}");
            return 1;
        }

        Application.ProductName = ProductName;
        // The boot layer is reached only by name, so the update server of the command line reaches it as a setting
        // of the process.
        if (client.UpdateServer is { } server)
            Environment.SetEnvironmentVariable(UpdateServerVariable, server.GetLeftPart(UriPartial.Authority) + "/");
        options.Title = ProductName;
        try
        {
            new DesktopHost(options).Run(_ =>
            {
                if (client.Probe is not null)
                {
                    BakedProbe.CrowdSize = client.Crowd;
                    ProbeScenes.Build(client.Probe);
                    return;
                }

                StartScene.Build(ProductName);
                if (client.World)
                    SampleWorld.Build();
                if (!client.NoBoot)
                    StartScene.AddMain();
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        return 0;
    }
}
