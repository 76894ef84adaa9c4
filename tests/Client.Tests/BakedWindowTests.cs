using Engine.Imaging;
using Xunit.Abstractions;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// Draws baked characters instanced with the baked-animation shader, each played by its baked controller, and reads
/// them back: a row held at points of the run, and a crowd that animates.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BakedWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-baked-window-").FullName;

    private readonly ITestOutputHelper _output;

    public BakedWindowTests(VirtualDisplay display, ITestOutputHelper output) => (_display, _output) = (display, output);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_baked_character_is_drawn_in_its_own_frame_of_the_run_the_middle_one_with_its_legs_apart()
    {
        var shot = Path.Combine(_folder, "baked.png");
        var run = ClientProcess.Run(["--probe", "baked-row", "--frames", "30", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var background = Pixels.ToBytes(ProbeScenes.Background);

        // Five strips, split halfway between where the five stand on screen.
        int[] splits = [0, 385, 560, 725, 900, 1280];
        var spans = new int[5];
        for (var c = 0; c < 5; c++)
        {
            var (count, top, bottom) = (0, int.MaxValue, -1);
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = splits[c]; x < splits[c + 1]; x++)
                {
                    if (Pixels.Near(image.GetPixel(x, y), background, 8))
                        continue;
                    count++;
                    (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
                }
            }

            Assert.True(count > 1500, $"character {c} shows {count} pixels");
            // How far apart the legs are: the width of the figure over its lowest quarter (the shins and feet).
            var (left, right) = (int.MaxValue, -1);
            for (var y = bottom - ((bottom - top) / 4); y <= bottom; y++)
            {
                for (var x = splits[c]; x < splits[c + 1]; x++)
                {
                    if (!Pixels.Near(image.GetPixel(x, y), background, 8))
                        (left, right) = (Math.Min(left, x), Math.Max(right, x));
                }
            }

            spans[c] = right - left;
        }

        var describe = string.Join(", ", spans);
        // A quarter into the stride the legs pass each other; halfway they are furthest apart. In the rest pose of
        // the stored mesh (no bone texture read) all five would stand alike.
        Assert.True(spans[2] > 2 * spans[0] && spans[2] > 2 * spans[4], $"leg spans {describe}");
        Assert.True(spans[2] > 120, $"leg spans {describe}");
    }

    [Fact]
    public void The_crowd_animates_two_frames_apart_its_characters_stand_elsewhere_in_their_motions()
    {
        var (early, late) = (Path.Combine(_folder, "early.png"), Path.Combine(_folder, "late.png"));
        var first = ClientProcess.Run(["--probe", "baked", "--crowd", "40", "--frames", "40", "--screenshot", early], _display.Name, Timeout);
        var second = ClientProcess.Run(["--probe", "baked", "--crowd", "40", "--frames", "160", "--screenshot", late], _display.Name, Timeout);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error}");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        // The engine's own errors (the sound library's complaints about a missing sound card are not).
        Assert.DoesNotContain((first.Error + second.Error).Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        var (a, b) = (ImageDecoder.Decode(File.ReadAllBytes(early)), ImageDecoder.Decode(File.ReadAllBytes(late)));
        var background = Pixels.ToBytes(ProbeScenes.Background);

        var (shownA, shownB, differ) = (0, 0, 0);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (pa, pb) = (a.GetPixel(x, y), b.GetPixel(x, y));
                var (inA, inB) = (!Pixels.Near(pa, background, 8), !Pixels.Near(pb, background, 8));
                shownA += inA ? 1 : 0;
                shownB += inB ? 1 : 0;
                differ += inA != inB ? 1 : 0;
            }
        }

        // Forty characters in view both times; where limbs and bodies are has changed for a good share of them.
        Assert.True(shownA > 20000 && shownB > 20000, $"character pixels {shownA} and {shownB}");
        Assert.True(differ > (shownA + shownB) / 10, $"{differ} of {shownA} and {shownB} character pixels moved");
        var report = second.Output.Split('\n').LastOrDefault(l => l.StartsWith("baked: ", StringComparison.Ordinal));
        Assert.NotNull(report);
        _output.WriteLine($"{report} ({differ} of {shownA} and {shownB} character pixels moved)");
    }
}