using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The fog drawn over a lit ground from a hand-made mask, read back from the real window: the visible quadrant keeps
/// the ground's colour, the explored one is shaded by the fog colour's alpha, the unexplored half and the ground
/// outside the fog rectangle by twice that.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FogWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-fog-window-").FullName;

    public FogWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Pixels of a 1280 x 720 window seen from 8 units up with a 60° view: a world unit is about 78 pixels, the
    // screen's top towards -z. The quadrant centres sit 2 units off the middle.
    public static TheoryData<string, int, int, string> Places => new()
    {
        { "fog", 484, 204, "visible" },
        { "fog", 796, 204, "explored" },
        { "fog", 484, 516, "unexplored" },
        { "fog", 796, 516, "unexplored" },
        { "fog", 100, 360, "outside" },
        { "fog-plane", 484, 204, "visible" },
        { "fog-plane", 796, 204, "explored" },
        { "fog-plane", 640, 560, "unexplored" },
        { "fog-plane", 1180, 100, "outside" },
    };

    private static Color32 Expected(string state)
    {
        var ground = Pixels.Scale(FogProbe.GroundColor, 0.8f);
        var a = FogProbe.FogColor.A;
        var shade = state switch { "visible" => 0f, "explored" => a, _ => 2 * a };
        var fog = FogProbe.FogColor;
        return Pixels.ToBytes(new Color(
            ground.R + (fog.R - ground.R) * shade, ground.G + (fog.G - ground.G) * shade, ground.B + (fog.B - ground.B) * shade, 1f));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_fog_shades_the_ground_by_what_its_cell_has_seen(string probe, int x, int y, string state)
    {
        var shot = Path.Combine(_folder, $"{probe}-{x}-{y}.png");
        var run = ClientProcess.Run(["--probe", probe, "--frames", "6", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var pixel = image.GetPixel(x, y);
        var expected = Expected(state);
        Assert.True(Pixels.Near(pixel, expected, 4), $"{state} at ({x}, {y}): {pixel}, expected {expected}");
    }

    [Fact]
    public void Visible_is_brighter_than_explored_which_is_brighter_than_unexplored_also_in_a_small_window()
    {
        var shot = Path.Combine(_folder, "fog-small.png");
        var run = ClientProcess.Run(["--probe", "fog", "--frames", "6", "--width", "640", "--height", "360", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        int visible = image.GetPixel(242, 102).G, explored = image.GetPixel(398, 102).G, unexplored = image.GetPixel(320, 280).G;
        Assert.True(visible > explored + 30 && explored > unexplored + 30, $"visible {visible}, explored {explored}, unexplored {unexplored}");
        Assert.DoesNotContain("failed to compile", run.Error);
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_live_fog_opens_around_its_explorer_and_stays_dark_where_nothing_has_looked(int width, int height)
    {
        var shot = Path.Combine(_folder, $"fog-system-{width}.png");
        // 90 frames at 60 a second: the first pass, its fade and the wait before the upload are well behind.
        var run = ClientProcess.Run(["--probe", "fog-system", "--frames", "90", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var s = width / 1280f;
        var explorer = image.GetPixel((int)(500 * s), (int)(210 * s));
        var unexplored = image.GetPixel((int)(796 * s), (int)(516 * s));
        Assert.True(Pixels.Near(explorer, Expected("visible"), 6), $"at the explorer: {explorer}, expected {Expected("visible")}");
        Assert.True(Pixels.Near(unexplored, Expected("unexplored"), 6), $"far from it: {unexplored}, expected {Expected("unexplored")}");
        Assert.DoesNotContain("failed to compile", run.Error);
    }
}
