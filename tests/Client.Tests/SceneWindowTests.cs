using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>Draws the 3D probes and the sample world in the real window and reads the pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-scene-window-").FullName;

    public SceneWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (DecodedImage Image, ClientProcess.Result Run) Shoot(params string[] args)
    {
        var shot = Path.Combine(_folder, string.Join("-", args).Replace("--", "") + ".png");
        var result = ClientProcess.Run([.. args, "--frames", "6", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return (ImageDecoder.Decode(File.ReadAllBytes(shot)), result);
    }

    private static int Count(DecodedImage image, Color32 colour, int x0, int y0, int x1, int y1, int tolerance = 3)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (Pixels.Near(image.GetPixel(x, y), colour, tolerance))
                    n++;
            }
        }
        return n;
    }

    [Fact]
    public void A_box_lit_head_on_shows_its_colour_times_ambient_plus_light()
    {
        var (image, _) = Shoot("--probe", "lit");
        // The face looking at the camera gets all of the light: colour x (ambient 0.2 + light 0.6).
        var lit = Pixels.ToBytes(Pixels.Scale(ProbeScenes.BoxColor, 0.8f));
        Assert.True(Pixels.Near(image.GetPixel(640, 360), lit, 3), $"centre {image.GetPixel(640, 360)}, expected {lit}");
        Assert.True(Pixels.Near(image.GetPixel(20, 20), Pixels.ToBytes(ProbeScenes.Background)));
        // A one-unit box five units away with a 60° view covers about a fifth of the height.
        var face = Count(image, lit, 0, 0, 1280, 720);
        Assert.InRange(face, 120 * 120, 160 * 160);
    }

    [Fact]
    public void A_camera_drawn_once_into_a_texture_shows_upright_in_the_ui()
    {
        var (image, _) = Shoot("--probe", "render-texture");
        var clear = Pixels.ToBytes(ProbeScenes.TextureClear);
        var lit = Pixels.ToBytes(Pixels.Scale(ProbeScenes.BoxColor, 0.8f));
        // The left half shows the texture, the right half the main camera's background.
        Assert.True(Pixels.Near(image.GetPixel(20, 700), clear));
        Assert.True(Pixels.Near(image.GetPixel(1200, 20), Pixels.ToBytes(ProbeScenes.Background)));
        var upper = Count(image, lit, 0, 0, 640, 360);
        var lower = Count(image, lit, 0, 360, 640, 720);
        Assert.True(upper > 5000 && lower == 0, $"box pixels: {upper} in the upper half, {lower} in the lower half");
    }

    [Fact]
    public void A_changed_material_value_and_a_property_block_reach_the_picture()
    {
        var (image, _) = Shoot("--probe", "material");
        var changed = Pixels.ToBytes(Pixels.Scale(ProbeScenes.ChangedColor, 0.8f));
        var block = Pixels.ToBytes(Pixels.Scale(ProbeScenes.BlockColor, 0.8f));
        var old = Pixels.ToBytes(Pixels.Scale(ProbeScenes.BoxColor, 0.8f));
        Assert.True(Count(image, changed, 0, 0, 640, 720) > 5000, "the shared material's new colour is not on the left box");
        Assert.True(Count(image, block, 640, 0, 1280, 720) > 5000, "the block's colour is not on the right box");
        Assert.Equal(0, Count(image, old, 0, 0, 1280, 720));
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_reported_and_its_renderer_not_drawn()
    {
        var (image, run) = Shoot("--probe", "bad-shader");
        Assert.Contains("The shader 'Probe/Broken' failed to compile and is not drawn", run.Error);
        // Nothing stands in for it: the whole window is the background.
        Assert.Equal(1280 * 720, Count(image, Pixels.ToBytes(ProbeScenes.Background), 0, 0, 1280, 720, 2));
    }

    [Fact]
    public void A_camera_keeps_a_depth_texture_in_which_the_box_is_nearer_than_the_background()
    {
        var (image, _) = Shoot("--probe", "depth");
        // Depth reads as the red channel: 1 (255) where nothing was drawn, less where the box is.
        var background = image.GetPixel(20, 20);
        var box = image.GetPixel(320, 360);
        Assert.True(background.R > 250, $"background depth {background}");
        Assert.True(box.R < background.R - 8 && box.R > 128, $"box depth {box}");
        // The camera's own picture still reaches the screen: the right half of the box, lit.
        var lit = Pixels.ToBytes(Pixels.Scale(ProbeScenes.BoxColor, 0.8f));
        Assert.True(Pixels.Near(image.GetPixel(670, 360), lit, 3), $"screen {image.GetPixel(670, 360)}");
    }

    [Fact]
    public void The_sample_world_shows_lit_ground_and_crates_behind_the_title()
    {
        var (image, _) = Shoot("--no-boot", "--world");
        var sky = Pixels.ToBytes(SampleWorld.SkyColor);
        Assert.True(Pixels.Near(image.GetPixel(640, 10), sky));
        // The ground is lit from above: brighter than its colour under the ambient light alone.
        var ground = image.GetPixel(640, 700);
        var ambientOnly = Pixels.ToBytes(Pixels.Scale(SampleWorld.GroundColor, 0.3f));
        Assert.True(ground.G > ambientOnly.G + 40, $"ground {ground}");
        Assert.True(Count(image, Pixels.ToBytes(StartScene.TitleColor), 340, 300, 940, 420) > 2000, "the title is not over the world");
    }

    [Fact]
    public void A_burst_of_particles_shows_as_sparks_spread_round_the_emitter_in_every_direction()
    {
        var (image, _) = Shoot("--probe", "particles");
        var spark = Pixels.ToBytes(ProbeScenes.SparkColor);
        var quadrants = new int[4];
        var outside = 0;
        for (var y = 0; y < 720; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                if (!Pixels.Near(image.GetPixel(x, y), spark, 6))
                    continue;
                // A sphere of sparks 1.5 units out, seen from 5 units with a 60° view, stays within about 200 pixels.
                if ((x - 640) * (x - 640) + (y - 360) * (y - 360) > 230 * 230)
                    outside++;
                quadrants[(x < 640 ? 0 : 1) + (y < 360 ? 0 : 2)]++;
            }
        }

        var total = quadrants.Sum();
        Assert.True(total > 3000, $"only {total} spark pixels");
        Assert.Equal(0, outside);
        Assert.All(quadrants, q => Assert.True(q > total / 10, $"sparks by quadrant: {string.Join(", ", quadrants)}"));
        Assert.True(Pixels.Near(image.GetPixel(20, 20), Pixels.ToBytes(ProbeScenes.Background)));
    }

    [Fact]
    public void The_sample_characters_stand_side_by_side_on_one_ground_line_each_in_its_own_shape_and_colour()
    {
        var (image, _) = Shoot("--probe", "characters");
        var background = Pixels.ToBytes(ProbeScenes.Background);
        Assert.True(Pixels.Near(image.GetPixel(10, 10), background));

        // Left to right: Hero01, Hero02, Monster01, each in a strip of the window split halfway between them.
        int[] splits = [0, 512, 768, 1280];
        var found = new (int Count, int Top, int Bottom, int Left, int Right, float R, float G, float B)[3];
        for (var band = 0; band < 3; band++)
        {
            var (count, top, bottom, left, right) = (0, int.MaxValue, -1, int.MaxValue, -1);
            float r = 0f, g = 0f, b = 0f;
            for (var y = 0; y < 720; y++)
            {
                for (var x = splits[band]; x < splits[band + 1]; x++)
                {
                    var p = image.GetPixel(x, y);
                    if (Pixels.Near(p, background, 8))
                        continue;
                    count++;
                    (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
                    // The hue, whatever the shading: each channel's share of the pixel's brightness.
                    var sum = Math.Max(1f, p.R + p.G + p.B);
                    (r, g, b) = (r + p.R / sum, g + p.G / sum, b + p.B / sum);
                }
            }
            Assert.True(count > 3000, $"character {band} shows {count} pixels");
            found[band] = (count, top, bottom, left, right, r / count, g / count, b / count);
        }

        var (hero, hero2, monster) = (found[0], found[1], found[2]);
        var describe = string.Join("; ", found.Select(f => $"rows {f.Top}-{f.Bottom}, columns {f.Left}-{f.Right}, hue ({f.R:F2}, {f.G:F2}, {f.B:F2})"));
        // All on one ground: their lowest rows meet.
        Assert.True(Math.Abs(hero.Bottom - hero2.Bottom) <= 12 && Math.Abs(hero.Bottom - monster.Bottom) <= 12, describe);
        // The heroes are about as tall as each other, the lane monster much smaller; the second hero is the broad one.
        Assert.InRange((hero2.Bottom - hero2.Top) / (float)(hero.Bottom - hero.Top), 0.9f, 1.1f);
        Assert.True(monster.Bottom - monster.Top < 0.75f * (hero.Bottom - hero.Top), describe);
        Assert.True(hero2.Right - hero2.Left > 1.2f * (hero.Right - hero.Left), describe);
        // Three different colours, none of them the background's.
        var backgroundSum = (float)(background.R + background.G + background.B);
        var hues = found.Select(f => (f.R, f.G, f.B)).Append((background.R / backgroundSum, background.G / backgroundSum, background.B / backgroundSum)).ToArray();
        for (var i = 0; i < hues.Length; i++)
        {
            for (var j = i + 1; j < hues.Length; j++)
            {
                var apart = Math.Abs(hues[i].Item1 - hues[j].Item1) + Math.Abs(hues[i].Item2 - hues[j].Item2) + Math.Abs(hues[i].Item3 - hues[j].Item3);
                Assert.True(apart > 0.08f, $"hues {i} and {j} are alike: {describe}");
            }
        }
    }

    [Fact]
    public void A_hero_in_mid_stride_stands_with_its_feet_apart_beside_one_at_rest()
    {
        var (image, _) = Shoot("--probe", "running");
        var background = Pixels.ToBytes(ProbeScenes.Background);

        // Left half: the hero at rest; right half: the one held in mid-stride. The lower part of each silhouette is
        // its legs: the runner's spread far wider, with background between them.
        var rest = Feet(image, background, 0, 640);
        var run = Feet(image, background, 640, 1280);
        Assert.True(rest.Height > 200 && run.Height > 200, $"heights {rest.Height}, {run.Height}");
        Assert.True(run.Width > 2.5f * rest.Width, $"legs {rest.Width} px wide at rest, {run.Width} px in mid-stride");
        Assert.True(run.Gap > 30, $"the runner's legs have {run.Gap} px between them");
        Assert.True(rest.Gap < 10, $"the resting legs have {rest.Gap} px between them");
    }

    /// <summary>Silhouette height, the width of its lowest 40 % (the legs), and the widest background gap inside that band.</summary>
    private static (int Height, int Width, int Gap) Feet(DecodedImage image, Color32 background, int x0, int x1)
    {
        var (top, bottom) = (int.MaxValue, -1);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (!Pixels.Near(image.GetPixel(x, y), background, 8))
                    (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        if (bottom < 0)
            return (0, 0, 0);
        var band = Math.Max(4, (bottom - top) * 2 / 5);
        var (left, right, gap) = (int.MaxValue, -1, 0);
        for (var y = bottom - band; y <= bottom; y++)
        {
            var last = -1;
            for (var x = x0; x < x1; x++)
            {
                if (Pixels.Near(image.GetPixel(x, y), background, 8))
                    continue;
                (left, right) = (Math.Min(left, x), Math.Max(right, x));
                if (last >= 0)
                    gap = Math.Max(gap, x - last - 1);
                last = x;
            }
        }
        return (bottom - top, right - left, gap);
    }
}
