using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Rendering;
using static Tessel.R9.Client.Tests.ArenaColours;
using Newtonsoft.Json;
using Tessel.TestSupport;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The real client started into the sample game logic, which loads the arena and its characters and plays the
/// intro; read back once the intro has left the camera behind team 1's base.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-match-window-").FullName;

    public MatchWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The characters wear muted colours of neither team nor the grass round the bases.
    private static bool Character(Color32 p) => !Team1(p) && !Team2(p) && !Grass(p);

    /// <summary>The match camera where the intro leaves it: the last keys of the sample intro's camera track.</summary>
    private static Camera RestingCamera(int width, int height)
    {
        var sample = JsonConvert.DeserializeObject<BuildDescription>(File.ReadAllText(Repository.SampleContentDescription))!;
        var keys = sample.Bundles["timeline/arena"].Timelines["Timeline/MatchIntro.timeline"].Tracks.Single(t => t.Name == "CameraMove").Clips.Single().Bones.Single();
        var (p, r) = (keys.Positions!.Values[^1], keys.Rotations!.Values[^1]);
        _ = new HeadlessHost();
        var camera = new SceneObject("camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 1000f;
        camera.TargetTexture = new RenderTexture(width, height);
        camera.Transform.Position = new Vector3(p[0], p[1], p[2]);
        camera.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
        return camera;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void After_the_intro_both_bases_show_in_their_colours_and_the_heroes_stand_at_their_spawns(int width, int height)
    {
        var shot = Path.Combine(_folder, $"match-{width}.png");
        var result = ClientProcess.Run(["--frames", "600", "--width", width.ToString(), "--height", height.ToString(), "--screenshot", shot, "--update-server", "http://127.0.0.1:9"], _display.Name, Timeout, DemoUpdate.NewUser(_folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var all = result.Output + result.Error;
        Assert.Contains("Tessel.R9.Game: Arena loaded", all, StringComparison.Ordinal);
        Assert.DoesNotContain("could not", all, StringComparison.Ordinal);
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));

        var camera = RestingCamera(width, height);
        (int X, int Y) Pixel(Vector3 at)
        {
            var s = camera.WorldToScreenPoint(at);
            return ((int)s.X, height - 1 - (int)s.Y);
        }

        bool Any(Vector3 at, int reach, Func<Color32, bool> looks)
        {
            var (px, py) = Pixel(at);
            for (var y = Math.Max(0, py - reach); y <= Math.Min(height - 1, py + reach); y++)
            {
                for (var x = Math.Max(0, px - reach); x <= Math.Min(width - 1, px + reach); x++)
                {
                    if (looks(image.GetPixel(x, y)))
                        return true;
                }
            }

            return false;
        }

        var wrong = new List<string>();
        // Base ground clear of the characters and of the start-up lines drawn over the middle of the window.
        foreach (var (what, looks, at) in new (string, Func<Color32, bool>, Vector3)[] { ("team 1's base", Team1, new(14, 0, 30)), ("team 1's base", Team1, new(33, 0, 20)), ("team 1's base", Team1, new(24, 0, 34)), ("team 2's base", Team2, new(166, 0, 166)) })
        {
            var (px, py) = Pixel(at);
            if (px < 0 || px >= width || py < 0 || py >= height || !looks(image.GetPixel(px, py)))
                wrong.Add($"{what} at ({at.X}, {at.Z}) -> pixel ({px}, {py})");
        }

        // A character's body, half its height up, within a few pixels of its spawn (both teams' heroes are about 1.85 high).
        var reach = Math.Max(2, width / 320);
        foreach (var spawn in SampleArena.Spawns(1).Concat(SampleArena.Spawns(2)))
        {
            if (!Any(spawn + new Vector3(0f, 0.9f, 0f), reach, Character))
                wrong.Add($"no character at the spawn ({spawn.X}, {spawn.Z}) -> pixel {Pixel(spawn + new Vector3(0f, 0.9f, 0f))}");
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
