using System.Globalization;
using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// Head titles read back from the real window, at the design size and at half of it: each character's name in its
/// colour above an HP bar placed over the character, the hero's bar full and green, the hit monster's bar red up to
/// its HP with the orange damage trail behind it up to the HP it had (the probe's game clock stands still).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TitlesWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-titles-window-").FullName;

    public TitlesWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private enum Shade
    {
        Other,
        Green,
        Red,
        Orange,
        Dark,
        Name,
    }

    private static Shade Classify(Color32 p)
    {
        float r = p.R / 255f, g = p.G / 255f, b = p.B / 255f;
        if (r > 0.8f && g > 0.75f && b > 0.4f && b < 0.8f)
            return Shade.Name;
        if (g > 0.35f && g > r + 0.15f && g > b + 0.15f)
            return Shade.Green;
        if (r > 0.35f && g < r * 0.35f && b < r * 0.35f)
            return Shade.Red;
        if (r > 0.35f && g > r * 0.4f && g < r * 0.8f && b < r * 0.35f)
            return Shade.Orange;
        if (r > 0.06f && r < 0.3f && g < r * 0.4f && b < r * 0.4f)
            return Shade.Dark;
        return Shade.Other;
    }

    private sealed record Title(string Name, float[] Bar, float[] Label);

    private static Dictionary<string, Title> Titles(string output)
    {
        var titles = new Dictionary<string, Title>();
        foreach (var line in output.Split('\n'))
        {
            var words = line.Trim().Split(' ');
            if (words.Length != 12 || words[0] != "titles:" || words[2] != "bar" || words[7] != "name")
                continue;
            float F(int i) => float.Parse(words[i], CultureInfo.InvariantCulture);
            titles[words[1]] = new Title(words[1], [F(3), F(4), F(5), F(6)], [F(8), F(9), F(10), F(11)]);
        }

        return titles;
    }

    // How many pixels of the bar's fill area (inside its border) between two fractions of its width have the shade.
    // The HP value label covers the middle of the bar, so areas count the pixels between its strokes.
    private static int Area(DecodedImage image, float[] bar, float from, float to, Shade shade, float scale)
    {
        var inset = 2f * scale;
        var width = bar[2] - bar[0] - 2f * inset;
        var x0 = (int)MathF.Ceiling(bar[0] + inset + width * from);
        var x1 = (int)(bar[0] + inset + width * to);
        return Count(image, [x0, MathF.Ceiling(bar[1] + inset), Math.Max(x0 + 1, x1), bar[3] - inset], shade);
    }

    private static int Count(DecodedImage image, float[] rect, Shade shade)
    {
        var count = 0;
        for (var y = (int)rect[1]; y < (int)rect[3]; y++)
        {
            for (var x = (int)rect[0]; x < (int)rect[2]; x++)
            {
                if (Classify(image.GetPixel(x, image.Height - 1 - y)) == shade)
                    count++;
            }
        }

        return count;
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(640)]
    public void Names_and_hp_bars_show_over_their_characters(int width)
    {
        var height = width * 9 / 16;
        var shot = Path.Combine(_folder, $"titles-{width}.png");
        var run = ClientProcess.Run(["--probe", "titles", "--frames", "30", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var titles = Titles(run.Output);
        Assert.True(titles.Count == 2, $"two titles reported: {run.Output}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var scale = width / 1280f;
        var rows = (int)(20 * scale);
        var hero = titles["Aster"];
        var monster = titles["Grubling"];

        // Fill areas are 20 rows high at the design size; the label leaves the ends of the bar clear.
        var clear = 20 * scale * 0.08f * 156 * scale;
        Assert.True(Area(image, hero.Bar, 0f, 0.08f, Shade.Green, scale) >= clear * 0.5f, $"the hero's bar is green at its start at {width}");
        Assert.True(Area(image, hero.Bar, 0.92f, 1f, Shade.Green, scale) >= clear * 0.5f, $"the hero's full bar is green at its end at {width}");
        Assert.True(Area(image, hero.Bar, 0.2f, 0.8f, Shade.Green, scale) >= clear, $"the hero's bar is green under its label at {width}");
        Assert.True(Area(image, monster.Bar, 0f, 0.08f, Shade.Red, scale) >= clear * 0.5f, $"the monster's HP is red at {width}");
        Assert.True(Area(image, monster.Bar, 0.2f, 0.33f, Shade.Red, scale) >= clear * 0.3f, $"the monster's HP is red up to its rate at {width}");
        Assert.True(Area(image, monster.Bar, 0.38f, 0.6f, Shade.Red, scale) == 0, $"no HP beyond the rate at {width}: {Area(image, monster.Bar, 0.38f, 0.6f, Shade.Red, scale)}");
        Assert.True(Area(image, monster.Bar, 0.38f, 0.6f, Shade.Orange, scale) >= clear * 0.3f, $"the trail is orange behind the HP at {width}");
        Assert.True(Area(image, monster.Bar, 0.92f, 1f, Shade.Orange, scale) >= clear * 0.5f, $"the trail reaches the HP the monster had at {width}");
        Assert.True(Area(image, monster.Bar, 0.38f, 1f, Shade.Dark, scale) == 0, $"the trail covers the background at {width}");

        foreach (var title in new[] { hero, monster })
        {
            Assert.True(title.Label[1] >= title.Bar[3], $"{title.Name}'s name is above its bar");
            Assert.True(Count(image, title.Label, Shade.Name) >= 30 * scale * scale, $"{title.Name}'s name shows in its colour at {width}");
            // The character stands below its title: the column under the bar's middle leaves the background.
            var x = (int)((title.Bar[0] + title.Bar[2]) / 2);
            var body = 0;
            for (var y = (int)(title.Bar[1] - 80 * scale); y > 0 && y > title.Bar[1] - 300 * scale; y--)
            {
                if (!Pixels.Near(image.GetPixel(x, image.Height - 1 - y), Pixels.ToBytes(ProbeScenes.Background), 6))
                    body++;
            }

            Assert.True(body >= 20 * scale, $"{title.Name} stands under its title at {width}");
        }

        Assert.True(hero.Bar[2] < monster.Bar[0], "the hero's title is left of the monster's");
    }
}
