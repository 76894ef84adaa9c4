using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// Floating words of the sample settings read back from the real window: a green heal over the left box, a critical
/// hit in a warm gradient with its mark and dark outline over the middle one, a pale dodge over the right one, at full
/// size and at 640 x 360.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WordsWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-words-window-").FullName;

    public WordsWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Green(Color32 p) => p.G > 180 && p.R < 150 && p.B < 150;

    private static bool Warm(Color32 p) => p.R > 200 && p.G > 60 && p.B < 110;

    private static bool Pale(Color32 p) => p.R > 170 && p.G > 170 && p.B > 170;

    private static bool Dark(Color32 p) => p.R < 25 && p.G < 25 && p.B < 40;

    /// <summary>The pixels of <paramref name="kind"/> in a region given as shares of the window (from the top left), with their mean row.</summary>
    private static (int Count, List<(int X, int Y)> At) Find(DecodedImage image, float x0, float x1, float y0, float y1, Func<Color32, bool> kind)
    {
        var at = new List<(int, int)>();
        for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                if (kind(image.GetPixel(x, y)))
                    at.Add((x, y));
            }
        }

        return (at.Count, at);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void Each_box_throws_its_word_in_the_style_of_its_kind(int width, int height)
    {
        var shot = Path.Combine(_folder, $"words-{width}.png");
        var run = ClientProcess.Run(["--probe", "words", "--frames", "40", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var area = width * height / (1280f * 720f);

        // Above the boxes (whose tops are at half height), each in its own third of the window.
        var heal = Find(image, 0.1f, 0.4f, 0.15f, 0.48f, Green);
        var crit = Find(image, 0.3f, 0.7f, 0.05f, 0.48f, Warm);
        var dodge = Find(image, 0.6f, 0.9f, 0.15f, 0.48f, Pale);
        Assert.True(heal.Count > 150 * area, $"heal: {heal.Count} green pixels");
        Assert.True(crit.Count > 400 * area, $"critical hit: {crit.Count} warm pixels");
        Assert.True(dodge.Count > 150 * area, $"dodge: {dodge.Count} pale pixels");
        // Nothing of them elsewhere: the heal is green only on the left, the dodge pale only on the right.
        Assert.True(Find(image, 0.6f, 1f, 0f, 1f, Green).Count < 10);
        Assert.True(Find(image, 0f, 0.4f, 0f, 1f, Pale).Count < 10);

        // The stroke: dark pixels around the words, where the background is blue.
        Assert.True(Find(image, 0.3f, 0.7f, 0.05f, 0.48f, Dark).Count > 100 * area, "the critical hit has no outline");
        // The critical mark, a solid square in its colour.
        var mark = Find(image, 0.3f, 0.7f, 0.05f, 0.48f, p => Pixels.Near(p, new Color32(255, 209, 51), 8));
        var side = 30f * width / 1280f;
        Assert.True(mark.Count > 0.6f * side * side, $"critical mark: {mark.Count} pixels");
        // The gradient: the upper half of the critical hit's glyphs is yellower than the lower half.
        var glyphs = crit.At.Where(p => !mark.At.Contains(p)).ToList();
        var middle = glyphs.Average(p => p.Y);
        var upper = glyphs.Where(p => p.Y < middle).Average(p => (double)image.GetPixel(p.X, p.Y).G);
        var lower = glyphs.Where(p => p.Y > middle).Average(p => (double)image.GetPixel(p.X, p.Y).G);
        Assert.True(upper > lower + 20, $"green channel upper {upper:F0}, lower {lower:F0}");
    }
}
