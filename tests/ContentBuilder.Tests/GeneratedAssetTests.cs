/*
 * Checks the assets the content builder makes from a description alone: sample sounds, sprite
 * atlases and timelines, and the messages for descriptions it refuses. A test wraps a
 * BundleDescription in a BuildDescription, runs Builder.Build into a folder below a temporary
 * root, and then either opens the bundle through the engine or expects a BuildException. xUnit
 * makes a new instance for each test, so the root folder and log capture belong to one test and go
 * in Dispose. Opened bundles are unloaded in a finally block, because the engine keeps them loaded
 * beyond the instance.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.UI;

namespace Tessel.Tools.ContentBuilder.Tests;

[Collection("Builder")]
public sealed class GeneratedAssetTests : IDisposable
{
    /// <summary>
    /// Passed to Builder.Build as the source folder and also the parent of the output folders. It
    /// starts empty, since made assets need no source files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-made-").FullName;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The key "made" becomes the bundle's file name and the value expected in Asset2Bundle.
    /// </summary>
    private static BuildDescription With(BundleDescription bundle) => new() { Bundles = { ["made"] = bundle } };

    /// <summary>
    /// Builds as it stands, with one 8 by 8 sprite. The refusal rows change one argument each, so a
    /// width of 5000 or the shape "star" is the only thing wrong with the atlas.
    /// </summary>
    private static AtlasDescription Atlas(string shape = "rect", int width = 8) => new()
    {
        Sprites = { ["a"] = new SpriteDescription { Size = [width, 8], Shape = shape } },
    };

    [Fact]
    public void Made_sounds_and_atlases_are_stored_with_their_kind_found_by_path_and_built_byte_for_byte_again()
    {
        var description = With(new BundleDescription
        {
            Sounds = { ["Sound/hit.wav"] = "hit" },
            Atlases = { ["UI/Atlas/SpriteAtlas/Common"] = Atlas() },
        });
        var one = Path.Combine(_root, "one");
        var two = Path.Combine(_root, "two");
        var result = Builder.Build(description, _root, one);
        // The same description goes to a second folder, so anything that varied between runs, such
        // as a time stamp in the bundle, would show up in the byte comparison.
        Builder.Build(description, _root, two);

        var file = Path.Combine("StreamingAssets", "Linux", "AssetBundles", "made");
        Assert.Equal(File.ReadAllBytes(Path.Combine(one, file)), File.ReadAllBytes(Path.Combine(two, file)));
        // The key is the described path in lower case, with no ending added.
        Assert.Equal("made", result.Asset2Bundle["ui/atlas/spriteatlas/common"]);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(one, file))!;
        try
        {
            var clip = Assert.IsType<AudioClip>(bundle.LoadAsset("hit"));
            // Both values are rounded to two decimals before they are compared, so 0.2501 seconds
            // would still pass.
            Assert.Equal(0.25f, clip.Length, 2);
            var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset("Common"));
            Assert.Equal("Common", atlas.Name);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for the next
            // test.
            bundle.Unload(true);
        }
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sample_sound_is_a_wav_with_its_length(string name)
    {
        var clip = AudioClip.Decode(name, SampleSounds.Build(name));
        Assert.Equal(AudioType.Wav, clip.Type);
        Assert.InRange(clip.Length, 0.05f, 2.01f);
    }

    /// <summary>
    /// One row for each entry of SampleSounds.Names, so a sound added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> SoundNames => new(SampleSounds.Names);

    /// <summary>
    /// Each row breaks one rule and names a fragment of the expected message. A path may leave its
    /// ending out: "UI/A.png" is refused for the ending, while "UI/A" passes that check and is
    /// refused for what the atlas holds.
    /// </summary>
    public static TheoryData<BundleDescription, string> Refused => new()
    {
        { new BundleDescription { Sounds = { ["Sound/x.wav"] = "trumpet" } }, "unknown sample sound" },
        { new BundleDescription { Sounds = { ["Sound/x.ogg"] = "hit" } }, "needs the ending .wav" },
        { new BundleDescription { Atlases = { ["UI/A.png"] = Atlas() } }, "needs the ending .atlas" },
        { new BundleDescription { Atlases = { ["UI/A"] = new AtlasDescription() } }, "has no sprites" },
        { new BundleDescription { Atlases = { ["UI/A"] = Atlas("star") } }, "unknown shape" },
        { new BundleDescription { Atlases = { ["UI/A"] = Atlas(width: 5000) } }, "needs a \"size\"" },
        { new BundleDescription { Timelines = { ["Timeline/A.png"] = Timeline() } }, "needs the ending .timeline" },
        { new BundleDescription { Timelines = { ["Timeline/A"] = Timeline("sound") } }, "unknown kind 'sound'" },
        { new BundleDescription { Timelines = { ["Timeline/A"] = Timeline(start: -1) } }, "start" },
        { new BundleDescription { Timelines = { ["Timeline/A"] = Timeline("control", target: "/up") } }, "not a path" },
        { new BundleDescription { Maps = { ["Scene/X"] = "maze" } }, "unknown sample map 'maze'; known: arena" },
        { new BundleDescription { MapData = { ["Data/X"] = "maze" } }, "unknown sample map 'maze'" },
        { new BundleDescription { Maps = { ["../Scene/X"] = "arena" } }, "the scene name" },
    };

    /// <summary>
    /// Builds with its defaults; a refusal row spoils the kind, the start or the target. Type 2 and
    /// id 9 are the values the read-back test looks for in the loaded clip.
    /// </summary>
    private static TimelineDescription Timeline(string kind = "generic", double start = 0, string target = "") => new()
    {
        Tracks = { new TimelineTrackDescription { Kind = kind, Clips = { new TimelineClipDescription { Start = start, Duration = 1, Type = 2, Id = 9, Target = target } } } },
    };

    [Fact]
    public void Made_timelines_are_stored_with_their_kind_and_read_back_with_the_systems_own_clips()
    {
        var one = Path.Combine(_root, "one");
        var result = Builder.Build(With(new BundleDescription { Timelines = { ["Timeline/Intro"] = Timeline() } }), _root, one);

        Assert.Equal("made", result.Asset2Bundle["timeline/intro"]);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(one, "StreamingAssets", "Linux", "AssetBundles", "made"))!;
        try
        {
            // The description says "Timeline/Intro" without an ending, yet the stored asset
            // answers to its name with .timeline.
            var timeline = Assert.IsType<Engine.Timeline.TimelineAsset>(bundle.LoadAsset("Intro.timeline"));
            var track = Assert.IsType<R9.Framework.GenericTrack>(timeline.GetOutputTrack(0));
            var clip = Assert.IsType<R9.Framework.GenericClip>(track.Clips[0].Asset);
            Assert.Equal((2, 9u), (clip.template.type, clip.template.id));
            // Compares references: the template must point back to the very clip that holds it,
            // not to an equal copy.
            Assert.Same(clip, clip.template.clip);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_made_asset_that_cannot_be_built_is_a_build_error_with_its_reason(BundleDescription bundle, string reason)
    {
        var e = Assert.Throws<BuildException>(() => Builder.Build(With(bundle), _root, Path.Combine(_root, "out")));
        Assert.Contains(reason, e.Message);
    }
}
