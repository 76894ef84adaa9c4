using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The rich-text probe read back from the real window at full size and at 640 x 360: the emoji from its sheet and the
/// inline image among the words of the upper label, and the lower label's link, green at the top of its glyphs and
/// orange at their foot, over an orange underline as long as its words.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RichTextWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-richtext-window-").FullName;

    public RichTextWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool IsYellow(Engine.Color32 p) => p.R > 200 && p.G > 170 && p.B < 90;

    private static bool IsMagenta(Engine.Color32 p) => p.R > 200 && p.G < 90 && p.B > 200;

    private static bool IsWhite(Engine.Color32 p) => p.R > 190 && p.G > 190 && p.B > 190;

    private static bool IsOrange(Engine.Color32 p) => p.R > 190 && p.G < 150 && p.B < 100;

    // A link pixel: coloured, neither the background's blue nor the white of the plain words.
    private static bool IsLink(Engine.Color32 p) => p.B < 150 && (p.R > 90 || p.G > 90);

    private DecodedImage Shot(int width, int height)
    {
        var shot = Path.Combine(_folder, $"richtext-{width}.png");
        var run = ClientProcess.Run(["--probe", "richtext", "--frames", "6", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    private static (int Count, double MeanX) Find(DecodedImage image, int top, int bottom, Func<Engine.Color32, bool> kind)
    {
        var (count, sum) = (0, 0.0);
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (kind(image.GetPixel(x, y)))
                    (count, sum) = (count + 1, sum + x);
            }
        }

        return (count, count == 0 ? double.NaN : sum / count);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void Emoji_image_and_a_two_colour_underlined_link_are_drawn(int width, int height)
    {
        var image = Shot(width, height);
        var scale = width / 1280.0;
        var half = height / 2;

        // The upper label: words, then the emoji (a 64 disc), then the image (a 64 square), left to right.
        var white = Find(image, 0, half, IsWhite);
        var yellow = Find(image, 0, half, IsYellow);
        var magenta = Find(image, 0, half, IsMagenta);
        Assert.True(yellow.Count > 2500 * scale * scale, $"{yellow.Count} emoji pixels");
        Assert.True(magenta.Count > 3500 * scale * scale, $"{magenta.Count} image pixels");
        Assert.True(white.Count > 1500 * scale * scale, $"{white.Count} word pixels");
        Assert.True(yellow.MeanX < magenta.MeanX, "the emoji comes before the image");

        // The lower label: the underline is the one long orange row.
        var underline = -1;
        var longest = 0;
        for (var y = half; y < height; y++)
        {
            var run = 0;
            for (var x = 0; x < width; x++)
            {
                run = IsOrange(image.GetPixel(x, y)) ? run + 1 : 0;
                if (run > longest)
                    (longest, underline) = (run, y);
            }
        }

        Assert.True(longest > 0.4 * width, $"the longest orange run is {longest} pixels");

        // Above the underline the link's glyphs shade from green at their top to orange at their foot.
        var rows = new List<(int Y, double Red)>();
        for (var y = half; y < underline - 3 * scale - 2; y++)
        {
            var (r, g, n) = (0.0, 0.0, 0);
            for (var x = 0; x < width; x++)
            {
                var p = image.GetPixel(x, y);
                if (!IsLink(p) || IsWhite(p))
                    continue;
                (r, g, n) = (r + p.R, g + p.G, n + 1);
            }

            if (n > 3)
                rows.Add((y, r / (r + g)));
        }

        Assert.True(rows.Count > 10 * scale, $"{rows.Count} rows of link glyphs");
        var third = rows.Count / 3;
        var topRed = rows.Take(third).Average(r => r.Red);
        var footRed = rows.Skip(rows.Count - third).Average(r => r.Red);
        Assert.True(footRed > topRed + 0.1, $"red share {topRed:F2} at the top, {footRed:F2} at the foot");
    }
}
