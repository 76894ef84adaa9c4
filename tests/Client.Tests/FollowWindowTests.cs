/*
 * Runs the client's follow probe as a child process and checks the camera twice, by the positions
 * it prints and by the picture it saves. Parse turns each "follow: " line of the output into a
 * frame number and three positions, which are held against the offset that FollowProbe's distance
 * and pitch give. Count then looks for hero-coloured pixels in chosen boxes of the screenshot. The
 * exit code is checked first, because the output and the picture mean something only after a
 * completed run.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>The follow camera behind a hero walking through the sample arena, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class FollowWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case writes to its own folder and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-follow-window-").FullName;

    public FollowWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The hero's dull brown-grey, unlike the bright lane, the green grass and the dark blue sky.
    private static bool HeroColour(Color32 p) =>
        Math.Max(p.R, Math.Max(p.G, p.B)) < 175 && !(p.G > p.R + 30 && p.G > p.B + 40) && !(p.B > p.R + 10 && p.B > p.G);

    private static (int Frame, Vector3 Hero, Vector3 Point, Vector3 Camera) Parse(string line)
    {
        // Numbers are found by position among the words: 2 is the frame, 4 to 6 the hero, 8 to 10
        // the point, 12 to 14 the camera. Rewording the probe's line shifts them.
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return (int.Parse(f[2], CultureInfo.InvariantCulture), new(F(4), F(5), F(6)), new(F(8), F(9), F(10)), new(F(12), F(13), F(14)));
    }

    /// <summary>
    /// The ends x1 and y1 are exclusive, so the image's width and height can be passed as they are.
    /// </summary>
    private static int Count(DecodedImage image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (HeroColour(image.GetPixel(x, y)))
                    n++;
            }
        }

        return n;
    }

    [Theory]
    [InlineData(1280, 720, 240)]
    [InlineData(640, 360, 1100)]
    public void The_camera_stays_behind_and_above_the_walking_hero_who_stays_in_the_middle_of_the_picture(int width, int height, int frames)
    {
        var shot = Path.Combine(_folder, $"follow-{width}.png");
        var result = ClientProcess.Run(["--probe", "follow", "--width", width.ToString(), "--height", height.ToString(), "--frames", frames.ToString(), "--screenshot", shot], _display.Name, Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.DoesNotContain("could not be loaded", result.Error + result.Output);

        var lines = result.Output.Split('\n').Where(l => l.StartsWith("follow: ", StringComparison.Ordinal)).Select(Parse).ToList();
        Assert.True(lines.Count >= frames / FollowProbe.ReportEvery - 1, $"{lines.Count} follow lines");
        var pitch = FollowProbe.Pitch * MathF.PI / 180f;
        // The sine share of the distance lifts the camera and the cosine share sets it back
        // towards -z, behind a hero who walks towards +z.
        var offset = new Vector3(0, FollowProbe.Distance * MathF.Sin(pitch), -FollowProbe.Distance * MathF.Cos(pitch));
        foreach (var (frame, hero, point, camera) in lines.Skip(1))
        {
            // The line is written before the rig's step of its frame: the camera may be one step behind.
            Assert.True(Vector3.Distance(point + offset, camera) < 2.5f * FollowProbe.Step, $"frame {frame}: point {point}, camera {camera}");
            Assert.InRange(point.Y - hero.Y, 0.8f, 1.8f);
        }

        Assert.True(lines[^1].Hero.Z - lines[0].Hero.Z > frames * FollowProbe.Step * 0.5f, "the hero walked north");

        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
        // The camera looks at the hero's chest: the hero fills part of the middle and none of the lower corners.
        int cx = width / 2, cy = height / 2, bx = width / 16, by = height / 8;
        // At 1280 x 720 the box is 160 x 180 pixels around the centre, and more than 80 * 90 / 20
        // = 360 of them must be hero-coloured.
        var middle = Count(image, cx - bx, cy - by, cx + bx, cy + by);
        Assert.True(middle > bx * by / 20, $"{middle} hero pixels in the middle");
        Assert.Equal(0, Count(image, 0, height - by, bx * 2, height));
        Assert.Equal(0, Count(image, width - bx * 2, height - by, width, height));
    }
}
