using Engine.Imaging;
using Tessel.GameServer;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The real window after a match whose server stopped: the lobby is back on a cleared screen with the reason in its
/// message colour, legible at 640 x 360.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-lobby-window-").FullName;

    public LobbyWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The lobby's message colour (1, 0.55, 0.5) and the status line's failure colour (1, 0.45, 0.4).
    private static bool Reddish(Engine.Color32 p) => p.R > 200 && p.G is > 80 and < 170 && p.B is > 70 and < 160;

    [Fact]
    public async Task When_the_server_stops_mid_match_the_window_shows_the_lobby_with_the_reason()
    {
        using var server = new MatchServer(new MatchServerOptions { Lifetime = Timeout, TickInterval = TimeSpan.FromMilliseconds(10) });
        var stopper = Task.Run(async () =>
        {
            while (server.Joins == 0)
                await Task.Delay(50);
            await Task.Delay(2000);
            await Task.Run(server.Dispose);
        });
        var shot = Path.Combine(_folder, "lobby.png");
        var run = Task.Run(() => ClientProcess.Run(["--frames", "500", "--width", "640", "--height", "360", "--bot", "--game-server", $"127.0.0.1:{server.Port}", "--screenshot", shot, "--update-server", "http://127.0.0.1:9"], _display.Name, Timeout, DemoUpdate.NewUser(_folder)));
        var result = await run;
        await stopper.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Tessel.R9.Game: The match is over: the server is shutting down", result.Output + result.Error, StringComparison.Ordinal);
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        // The lobby's message band (its panel spans 10 % to 86 % of the height; the message a third of the way up it).
        int red = 0, top = image.Height, bottom = -1;
        for (var y = (int)(image.Height * 0.3f); y < (int)(image.Height * 0.6f); y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (!Reddish(image.GetPixel(x, y)))
                    continue;
                red++;
                (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
            }
        }

        Assert.True(red > 200, $"{red} pixels of the lobby's message");
        Assert.True(bottom - top >= 8, $"the message is {bottom - top + 1} pixels high");
        // The arena is gone: the corners show the cleared screen, not the ground.
        var corner = image.GetPixel(2, image.Height - 3);
        Assert.True(corner.G < 60, $"corner {corner}");
    }
}
