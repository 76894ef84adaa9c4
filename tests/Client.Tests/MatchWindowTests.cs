using Engine;
using Engine.Imaging;
using Tessel.Tools.ContentBuilder;
using static Tessel.R9.Client.Tests.ArenaColours;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The real client started into the sample game logic, which loads the arena, plays the intro and shows the local
/// demo match; read back once the intro is over and the camera follows the player's hero in team 1's base.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-match-window-").FullName;

    public MatchWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The characters wear muted colours of neither team nor the grass round the bases.
    private static bool Character(Color32 p) => !Team1(p) && !Team2(p) && !Grass(p) && Brightness(p) > 40;

    private static float Brightness(Color32 p) => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void After_the_intro_the_camera_shows_the_players_hero_in_its_open_base_the_fog_darkens_the_arena_beyond_and_the_hud_shows(int width, int height)
    {
        var shot = Path.Combine(_folder, $"match-{width}.png");
        var result = ClientProcess.Run(["--frames", "600", "--width", width.ToString(), "--height", height.ToString(), "--screenshot", shot, "--update-server", "http://127.0.0.1:9"], _display.Name, Timeout, DemoUpdate.NewUser(_folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var all = result.Output + result.Error;
        Assert.Contains("Tessel.R9.Game: Arena loaded", all, StringComparison.Ordinal);
        Assert.DoesNotContain("could not", all, StringComparison.Ordinal);
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));

        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> looks)
        {
            var n = 0;
            for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                {
                    if (looks(image.GetPixel(x, y)))
                        n++;
                }
            }

            return n;
        }

        var wrong = new List<string>();
        // The camera looks at the hero's chest: its body is in the middle of the picture, on team 1's ground.
        var (cx, cy, reach) = (width / 2, height / 2, Math.Max(3, width / 64));
        if (Count(cx - reach, cy - reach, cx + reach, cy + reach, Character) == 0)
            wrong.Add($"no character in the middle ({cx}, {cy})");
        if (Count(0, height * 2 / 3, width, height, Team1) < width * height / 10)
            wrong.Add("the lower third is not mostly team 1's ground");
        // Three more heroes of the team stand round it in the open.
        if (Count(0, 0, width, height, Character) < 4 * reach * reach / 4)
            wrong.Add("too few character pixels for four heroes");
        // Far off, beyond the team's sight, the fog has closed: nothing bright at the top of the picture.
        // (The status line is centred at the top: its middle third is left out, and so is the chat button in the
        // upper left corner.)
        var bright = Count(width * 150 / 1280, 0, width / 3, height / 20, p => Brightness(p) > 140f) + Count(width * 2 / 3, 0, width, height / 20, p => Brightness(p) > 140f);
        if (bright > width / 50)
            wrong.Add($"{bright} bright pixels in the fogged top band");

        // The HUD, laid out for 1280 x 720 from the lower left: the joystick's knob in its ring, and the minimap in
        // the upper right (the arena north up over 220 units, its lower left at (1040, 400)) with the player's white
        // dot on its spawn, the fog's mask dark over what the team cannot see.
        var scale = width / 1280f;
        (int X, int Y) Design(float x, float y) => ((int)(x * scale), (int)(height - 1 - y * scale));
        var r = Math.Max(2, (int)(6 * scale));
        var (kx, ky) = Design(160, 160);
        if (Count(kx - r, ky - r, kx + r, ky + r, p => Brightness(p) > 200f) == 0)
            wrong.Add($"no joystick knob at ({kx}, {ky})");
        var spawn = SampleArena.Spawns(1)[0];
        var (px, py) = Design(1040 + spawn.X / 200f * 220f, 400 + spawn.Z / 200f * 220f);
        if (Count(px - r, py - r, px + r, py + r, p => p.R > 220 && p.G > 220 && p.B > 220) == 0)
            wrong.Add($"no white dot for the player on the minimap at ({px}, {py})");
        var (fx, fy) = Design(1040 + 170, 400 + 170);
        if (Count(fx - r, fy - r, fx + r, fy + r, p => Brightness(p) > 70f) > 0)
            wrong.Add($"the minimap is not dark under the fog at ({fx}, {fy})");
        // Over the player's hero its head title: the name in light yellow over its own green HP bar.
        var (tx0, tx1, ty0) = (cx - (int)(110 * scale), cx + (int)(110 * scale), cy - (int)(140 * scale));
        if (Count(tx0, ty0, tx1, cy, p => p.G > 170 && p.R < 120 && p.B < 130) < (int)(300 * scale * scale))
            wrong.Add("no green HP bar over the player's hero");
        if (Count(tx0, ty0, tx1, cy, p => p.R > 220 && p.G > 200 && p.B < 190) < (int)(60 * scale * scale))
            wrong.Add("no name over the player's hero");
        // The chat line in the upper left (design 20..520 x 562..658) shows the demo's greetings: light letters.
        var (lx0, ly1) = Design(30, 566);
        var (lx1, ly0) = Design(510, 654);
        if (Count(lx0, ly0, lx1, ly1, p => Brightness(p) > 170f) < (int)(400 * scale * scale))
            wrong.Add("no chat lines in the upper left");
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
