using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The recycling list read back from the real window, at the design size and at 640 x 360: after the jump to item
/// 1,234 and a drag of half a row the rows alternate from the viewport's top, and nothing is drawn outside it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScrollWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-scroll-window-").FullName;

    public ScrollWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Design points (lower-left origin) by the viewport's left edge, clear of the centred labels, and what shows there.
    // Row 1,234 reaches 30 above the viewport's top (660), each row below it 60 lower.
    private static readonly (float Y, string What)[] Places =
    [
        (645, "even"), // row 1,234, its lower half
        (600, "odd"), // row 1,235
        (540, "even"), // row 1,236
        (75, "even"), // row 1,244, the last, cut at the viewport's bottom
        (666, "background"), // row 1,234's upper half is clipped away
        (50, "background"), // below the viewport nothing is drawn
    ];

    private static Color Expected(string what) => what switch
    {
        "even" => ScrollProbe.EvenColor,
        "odd" => ScrollProbe.OddColor,
        _ => ProbeScenes.Background,
    };

    [Theory]
    [InlineData(1280)]
    [InlineData(640)]
    public void The_list_shows_alternating_rows_from_the_jumped_to_item_inside_its_viewport_only(int width)
    {
        var height = width * 9 / 16;
        var shot = Path.Combine(_folder, $"scroll-{width}.png");
        var run = ClientProcess.Run(["--probe", "scroll", "--frames", "6", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var scale = width / 1280f;
        var x = ScrollProbe.Viewport.X + 20;
        foreach (var (y, what) in Places)
        {
            var px = (int)(x * scale);
            var py = (int)((720 - y) * scale);
            var pixel = image.GetPixel(px, py);
            var expected = Pixels.ToBytes(Expected(what));
            Assert.True(Pixels.Near(pixel, expected, 4), $"{what} at ({px}, {py}) of {width}: {pixel}, expected {expected}");
        }

        var outside = image.GetPixel((int)(300 * scale), height / 2);
        Assert.True(Pixels.Near(outside, Pixels.ToBytes(ProbeScenes.Background), 4), $"left of the list: {outside}");
    }
}
