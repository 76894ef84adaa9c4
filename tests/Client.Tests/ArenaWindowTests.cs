using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;
using static Tessel.R9.Client.Tests.ArenaColours;

namespace Tessel.R9.Client.Tests;

/// <summary>The sample arena from its built bundles in the real window, seen from above and read back pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArenaWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-arena-window-").FullName;

    public ArenaWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // What the rest of the map looks like lit from above, by hue rather than exact value.
    private static bool Lane(Color32 p) => p.R > 180 && p.G > 160 && p.B < p.R - 50;

    private static bool Centre(Color32 p) => p.R > p.G + 25 && p.G > p.B + 20 && p.R < 230;

    private static bool Wall(Color32 p) => Math.Abs(p.R - p.G) < 15 && Math.Abs(p.G - p.B) < 15 && p.R is > 100 and < 220;

    // Places on the map and how they must look; the centre's top stands 0.7 above the plain.
    private static readonly (string What, Func<Color32, bool> Looks, Vector3 At)[] Places =
    [
        ("team 1's base", Team1, new(30, 0, 30)),
        ("team 2's base", Team2, new(170, 0, 170)),
        ("grass", Grass, new(40, 0, 160)),
        ("grass", Grass, new(160, 0, 40)),
        ("lane", Lane, new(24, 0, 100)),
        ("lane", Lane, new(100, 0, 176)),
        ("lane", Lane, new(100, 0, 24)),
        ("lane", Lane, new(60, 0, 60)),
        ("centre", Centre, new(110, 0.7f, 95)),
        ("wall", Wall, new(1, 4, 100)),
        ("wall", Wall, new(199, 4, 100)),
        ("wall", Wall, new(100, 4, 1)),
        ("wall", Wall, new(100, 4, 199)),
    ];


    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void From_above_the_ground_the_lanes_both_bases_and_the_walls_show_in_their_colours_where_they_lie(int width, int height)
    {
        var shot = Path.Combine(_folder, $"arena-{width}.png");
        var result = ClientProcess.Run(["--probe", "arena", "--width", width.ToString(), "--height", height.ToString(), "--frames", "6", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.DoesNotContain("could not be loaded", result.Error + result.Output);
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));

        // Where the window's camera puts each place: the same camera, projected here without a window.
        _ = new HeadlessHost();
        var camera = ArenaView.MakeCamera();
        camera.TargetTexture = new RenderTexture(width, height);
        var wrong = new List<string>();
        foreach (var (what, looks, at) in Places)
        {
            var s = camera.WorldToScreenPoint(at);
            var (px, py) = ((int)s.X, height - 1 - (int)s.Y);
            if (!looks(image.GetPixel(px, py)))
                wrong.Add($"{what} at ({at.X}, {at.Z}) -> pixel ({px}, {py}) is {image.GetPixel(px, py)}");
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        // Team 1's corner is bottom left, team 2's top right.
        var b1 = camera.WorldToScreenPoint(new Vector3(24, 0, 24));
        var b2 = camera.WorldToScreenPoint(new Vector3(176, 0, 176));
        Assert.True(b1.X < width / 2f && b1.Y < height / 2f && b2.X > width / 2f && b2.Y > height / 2f, $"bases at {b1} and {b2}");
    }
}
