using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>Draws a row of baked characters in one instanced draw with the baked-animation shader and reads the pose back.</summary>
[Collection(WindowCollection.Name)]
public sealed class BakedWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-baked-window-").FullName;

    public BakedWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_baked_character_is_drawn_in_its_own_frame_of_the_run_the_middle_one_with_its_legs_apart()
    {
        var shot = Path.Combine(_folder, "baked.png");
        var run = ClientProcess.Run(["--probe", "baked", "--frames", "30", "--screenshot", shot], _display.Name, Timeout);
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
}
