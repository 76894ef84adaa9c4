/*
 * Runs the client against a local update server in a 640 x 360 window and judges the layout from
 * its screenshot alone. One scan of the pixels sorts them by colour into logo and text and keeps
 * their outermost rows and columns, which the assertions then compare. The test's temporary folder
 * holds the screenshot and is handed to the update helpers too.
 */
using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>The start-up screens in the smallest supported window: scaled as a whole, so nothing overlaps or is cut.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmallWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-small-window-").FullName;

    public SmallWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The logo's gold and the white of the download line, as the sample content draws them.
    private static bool IsLogo(Color32 p) => p.R > 200 && p.G > 150 && p.B < 110;

    private static bool IsWhiteText(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void At_640_by_360_the_patch_screen_keeps_its_logo_above_its_text_and_inside_the_window()
    {
        // Disposed when the method returns, before xUnit calls Dispose and the folder is deleted.
        using var server = DemoUpdate.Start(_folder, Timeout);
        var shot = Path.Combine(_folder, "small.png");
        var environment = DemoUpdate.NewUser(_folder);
        var result = ClientProcess.Run(["--width", "640", "--height", "360", "--frames", "240", "--screenshot", shot, "--update-server", server.BaseUrl], _display.Name, Timeout, environment);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (image.Width, image.Height));
        // Start values lie outside the image, so the first match replaces them; a logo never found
        // leaves -1.
        int logoBottom = -1, textTop = int.MaxValue, textLeft = int.MaxValue, textRight = -1, textPixels = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (IsLogo(p))
                    logoBottom = Math.Max(logoBottom, y);
                else if (IsWhiteText(p))
                {
                    textPixels++;
                    (textTop, textLeft, textRight) = (Math.Min(textTop, y), Math.Min(textLeft, x), Math.Max(textRight, x));
                }
            }
        }

        // Must come first: with no logo, -1 would pass the row comparison below.
        Assert.True(logoBottom >= 0 && textPixels > 200, $"logo to row {logoBottom}, {textPixels} text pixels");
        // One near-white pixel anywhere at or above the logo's last row fails this.
        Assert.True(logoBottom < textTop, $"the logo reaches row {logoBottom}, the text starts at row {textTop}");
        // Text may occupy columns 5 to 634, leaving five clear at each side.
        Assert.True(textLeft > 4 && textRight < 640 - 5, $"the text runs from column {textLeft} to {textRight}");
    }
}
