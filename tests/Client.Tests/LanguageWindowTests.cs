using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// Labels of the sample language tables read back from the real window: the English words in the default font, and
/// after the switch to Chinese the Chinese words in the font that has their glyphs, at full size and at 640 x 360.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-language-window-").FullName;

    public LanguageWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool IsInk(Engine.Color32 p) => p.R > 160 && p.G > 160 && p.B > 160;

    /// <summary>Which pixels of one half of the window (0 upper, 1 lower) are the labels' white, and their span.</summary>
    private static (bool[,] Ink, int Count, int Left, int Right) Half(DecodedImage image, int half)
    {
        var top = half * image.Height / 2;
        var ink = new bool[image.Width, image.Height / 2];
        int count = 0, left = int.MaxValue, right = -1;
        for (var y = 0; y < image.Height / 2; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (!IsInk(image.GetPixel(x, top + y)))
                    continue;
                ink[x, y] = true;
                count++;
                (left, right) = (Math.Min(left, x), Math.Max(right, x));
            }
        }

        return (ink, count, left, right);
    }

    private DecodedImage Shot(string probe, int width, int height)
    {
        var shot = Path.Combine(_folder, $"{probe}-{width}.png");
        var run = ClientProcess.Run(["--probe", probe, "--frames", "6", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void Each_label_shows_its_words_in_its_script_centred_in_its_half(int width, int height)
    {
        var english = Shot("language-en", width, height);
        var chinese = Shot("language-zh", width, height);
        var scale = width / 1280f;

        foreach (var image in new[] { english, chinese })
        {
            for (var half = 0; half < 2; half++)
            {
                var (_, count, left, right) = Half(image, half);
                Assert.True(count > 600 * scale * scale, $"half {half}: {count} white pixels");
                // Centred: as much air on the left as on the right.
                Assert.InRange(left + right, width - 8, width + 8);
            }
        }

        // "Start battle" and "Daily quests" are wider than the four Chinese glyphs of each.
        Assert.True(Half(english, 0).Right - Half(english, 0).Left > Half(chinese, 0).Right - Half(chinese, 0).Left + 40 * scale);

        // Two different Chinese words of four glyphs each: a font without the glyphs would draw the same four
        // stand-ins twice. Drawn, they differ in a good part of their pixels, and each glyph is dense.
        var (upper, upperCount, _, _) = Half(chinese, 0);
        var (lower, lowerCount, _, _) = Half(chinese, 1);
        var differ = 0;
        for (var y = 0; y < height / 2; y++)
        {
            for (var x = 0; x < width; x++)
                differ += upper[x, y] != lower[x, y] ? 1 : 0;
        }

        Assert.True(differ > (upperCount + lowerCount) / 3, $"{differ} of {upperCount} + {lowerCount} white pixels differ");
    }
}
