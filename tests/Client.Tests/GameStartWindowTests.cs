using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The real client from the splash through the update and the three code layers into the sample game logic, with
/// the package's bundle mode (boot layer, framework and game logic from the package's code bundles).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameStartWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-game-start-").FullName;

    public GameStartWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The sample game logic's label "The game logic is running": light green.
    private static bool IsLabel(Color32 p) => p.G > 200 && p.R is > 100 and < 190 && p.B is > 110 and < 200;

    [Fact]
    public void The_client_starts_the_sample_game_logic_from_the_package_bundles_once()
    {
        var shot = Path.Combine(_folder, "game.png");
        var result = ClientProcess.Run(["--frames", "300", "--width", "640", "--height", "360", "--screenshot", shot, "--update-server", "http://127.0.0.1:9"], _display.Name, Timeout, DemoUpdate.NewUser(_folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var all = result.Output + result.Error;
        // Natively the game logic joins the layers' shared load context, and its entry runs once, on the main thread.
        Assert.Single(all.Split('\n'), l => l.Contains("Tessel.R9.Game.Entry.Start: the game logic runs on thread 1 in the load context Tessel.Code", StringComparison.Ordinal));
        Assert.DoesNotContain("The start has stopped", all, StringComparison.Ordinal);

        // By now the intro is over and the game logic's match has the picture: the start-up's lines (the game
        // logic's label among them) have left the middle to the player's hero, whose green HP bar shows over it.
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var (label, bar) = (0, 0);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (IsLabel(p))
                    label++;
                if (y < image.Height / 2 && Math.Abs(x - image.Width / 2) < image.Width / 8 && p.G > 170 && p.R < 120 && p.B < 130)
                    bar++;
            }
        }

        Assert.True(label < 20, $"{label} pixels of the game logic's label are still drawn over the match");
        Assert.True(bar > 60, $"{bar} pixels of the player's HP bar");
    }
}
