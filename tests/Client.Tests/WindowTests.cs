/*
 * Runs the client as a separate process on the shared virtual display and judges it by the
 * screenshot it writes. Both tests follow the same path: start the client with a frame count and a
 * screenshot path, require exit code 0, decode the PNG, then compare pixels with the colours
 * StartScene declares. The display comes from the collection fixture, while the temporary folder
 * belongs to one test instance and is deleted with it.
 */
using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>Opens the real window on a display, draws a few frames and reads the last one back.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-").FullName;

    public WindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Color32 ToBytes(Color c) => Pixels.ToBytes(c);

    private static bool Near(Color32 a, Color32 b) => Pixels.Near(a, b);

    [Fact]
    public void The_start_scene_shows_the_product_name_on_the_clear_colour()
    {
        var shot = Path.Combine(_folder, "frame.png");
        var result = ClientProcess.Run(["--no-boot", "--frames", "5", "--screenshot", shot], _display.Name, Timeout);
        // The exit code is checked before the file is read, so a client that fails is reported
        // with its own error text and not as a missing screenshot.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var clear = ToBytes(StartScene.ClearColor);
        var title = ToBytes(StartScene.TitleColor);
        // The title is centred; its glyphs stay inside this box around the middle.
        int left = 1280 / 2 - 300, right = 1280 / 2 + 300, top = 720 / 2 - 60, bottom = 720 / 2 + 60;
        var titlePixels = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                var inside = x >= left && x < right && y >= top && y < bottom;
                // The box covers x 340 to 939 and y 300 to 419. Outside it a pixel must be near
                // the clear colour; inside it a pixel of neither colour is passed over, and just
                // the title-coloured ones are counted.
                if (!inside)
                {
                    Assert.True(Near(p, clear), $"pixel ({x},{y}) is {p}, not the clear colour {clear}");
                }
                else if (Near(p, title))
                {
                    titlePixels++;
                }
            }
        }
        // "Tessel R9" at size 60 in the built-in pixel font covers a few thousand pixels.
        Assert.InRange(titlePixels, 2000, 60000);
    }

    [Fact]
    public void A_resized_window_keeps_the_title_in_its_middle()
    {
        var shot = Path.Combine(_folder, "small.png");
        var result = ClientProcess.Run(["--no-boot", "--frames", "3", "--width", "640", "--height", "360", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (image.Width, image.Height));
        var title = ToBytes(StartScene.TitleColor);
        // These start values are beaten by the first matching pixel, and maxX keeps its -1 when
        // nothing matches, which the check after the loops relies on.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (!Near(image.GetPixel(x, y), title)) continue;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }
        Assert.True(maxX >= 0, "no title pixels");
        // The middle of the bounding box is compared, not an average of pixels: columns 200 to 441
        // would give 320. Eight pixels of slack allow for uneven glyph edges.
        Assert.InRange((minX + maxX) / 2, 320 - 8, 320 + 8);
        Assert.InRange((minY + maxY) / 2, 180 - 8, 180 + 8);
    }
}
