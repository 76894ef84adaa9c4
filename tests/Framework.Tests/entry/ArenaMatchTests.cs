using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;
using Newtonsoft.Json;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;
using Tessel.TestSupport;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The sample game logic's match set-up, started the way the client starts it (entry point, boot layer, framework,
/// game entry) over the sample content's own arena, characters and intro bundles.
/// </summary>
[Collection("Static")]
public sealed class ArenaMatchTests : IDisposable
{
    private const string Status = "GameStatus";
    private const string Camera = "#MatchCamera";
    private const string Banner = "MatchBanner";
    private const string Intro = "Timeline/MatchIntro.timeline";
    private static readonly Vector3 Overview = new(100, 235, 100);

    private readonly StartWorld _s = new();

    public void Dispose() => _s.Dispose();

    private static BuildDescription Sample => JsonConvert.DeserializeObject<BuildDescription>(File.ReadAllText(Repository.SampleContentDescription))!;

    /// <summary>Where the intro leaves the camera: its camera track's last key.</summary>
    private static Vector3 Rest
    {
        get
        {
            var track = Sample.Bundles["timeline/arena"].Timelines[Intro].Tracks.Single(t => t.Name == "CameraMove");
            var last = track.Clips.Single().Bones.Single().Positions!.Values[^1];
            return new Vector3(last[0], last[1], last[2]);
        }
    }

    /// <summary>The sample content's bundles the match needs, as its description has them.</summary>
    private static Dictionary<string, BundleDescription> MatchBundles(string? without = null)
    {
        var sample = Sample;
        return new[] { "scene/arena", "data/arena", "models/characters", "timeline/arena" }
            .Where(name => name != without)
            .ToDictionary(name => name, name => sample.Bundles[name]);
    }

    private void Start(string? without = null)
    {
        _s.Build(true, true, false, content: MatchBundles(without));
        // The start scene's UI anchors, which the game's status line hangs on.
        new SceneObject("#UICamera", typeof(Engine.Camera)).GetComponent<Engine.Camera>()!.Orthographic = true;
        _ = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        _ = new SceneObject("#EventSystem", typeof(EventSystem));
        _ = new SceneObject("#Main", typeof(Main));
        _s.RunStart();
        Assert.Equal(1, _s.GameStarts);
    }

    private static string? StatusText => SceneObject.Find(Status)?.GetComponent<Text>()?.Value;

    private static Appearence[] Characters => AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: true);

    private static bool AllReported(int count) => Characters.Length == count && Characters.All(a => a.SkeletonObj is not null && a.SceneObject.ActiveSelf);

    [Fact]
    public void The_arena_loads_its_characters_stand_at_their_places_and_the_intro_flies_the_camera_then_gives_its_timeline_back()
    {
        Start();
        Until(() => StatusText == "Arena loaded" && AllReported(14));

        Assert.Equal("@Scene_Root", SceneMgr.CurSceneRoot!.SceneObject.Name);
        var map = SceneMgr.CurHeightMap!;
        var root = SceneMgr.CurSceneRoot.Transform;
        var characters = Characters;
        foreach (var team in new[] { 1, 2 })
        {
            var model = team == 1 ? "Models/Characters/Hero01.glb" : "Models/Characters/Hero02.glb";
            for (var i = 1; i <= 4; i++)
            {
                var spawn = root.Find($"Team{team}/Spawns/Spawn_{i}")!;
                var hero = Assert.Single(characters, a => a.Name == $"Team{team}_Hero_{i}");
                Assert.Equal(model, hero.AppearenceLoadParam!.skeletonPath);
                Assert.True(Flat(hero.Position, spawn.Position) < 1e-3f, $"{hero.Name} at {hero.Position}, its spawn at {spawn.Position}");
                Assert.Equal("SkeletonRoot", hero.SkeletonRoot!.Name);
            }
        }

        var monsters = characters.Where(a => a.AppearenceLoadParam!.skeletonPath == "Models/Characters/Monster01.glb").ToArray();
        Assert.True(monsters.Length >= 3, $"{monsters.Length} monsters");
        foreach (var monster in monsters)
        {
            var at = new Vector2(monster.Position.X, monster.Position.Z);
            Assert.True(SampleArena.Lanes.Any(l => SampleArena.DistanceToLane(l, at) < SampleArena.LaneHalfWidth), $"{monster.Name} at {at} is on no lane");
        }

        // Every character stands on the ground the height map gives, not at the spawn marker's own height, and
        // looks towards the arena's centre (its model's front, which is the object's forward).
        foreach (var a in characters)
        {
            Assert.True(map.GetMapHeight(a.Position, out var ground), a.Name);
            Assert.Equal(ground, a.Position.Y, 3);
            var toCentre = Vector3.Normalize(new Vector3(100f - a.Position.X, 0f, 100f - a.Position.Z));
            Assert.True(Vector3.Dot(a.SkeletonObj!.Transform.Forward, toCentre) > 0.99f, $"{a.Name} looks along {a.SkeletonObj.Transform.Forward}");
        }

        Assert.Equal(14, characters.Select(a => a.LogicHandler).Distinct().Count());

        // The intro plays in the arena's director, the banner showing and the camera starting over the map's centre.
        var director = TimelineManager.GetDirector("MatchIntro")!;
        Assert.NotNull(director.Asset);
        Assert.True(director.IsPlaying);
        Assert.True(LoaderMgr.ReferenceCount(Intro) > 0);
        var camera = SceneObject.Find(Camera)!;
        Assert.True(director.Time < 1.0 && Vector3.Distance(camera.Transform.Position, Overview) < 1f, $"at {director.Time:F2} s the camera is at {camera.Transform.Position}");
        Until(() => director.Time > 2.0);
        Assert.True(SceneObject.Find(Banner) is { ActiveInHierarchy: true });
        var midway = camera.Transform.Position;
        Assert.True(midway.Y < Overview.Y - 10 && midway.Y > Rest.Y + 10, $"the camera is at {midway} halfway");

        // Played out: the camera rests south of team 1's base looking north across the map, the banner is gone and the
        // timeline's loader reference is given back.
        Until(() => !director.IsPlaying);
        _s.W.Host.Step(2, 0.01f);
        Assert.True(Vector3.Distance(camera.Transform.Position, Rest) < 0.05f, $"the camera rests at {camera.Transform.Position}");
        var ahead = camera.Transform.Forward;
        Assert.True(ahead.Z > 0.8f && ahead.Y < -0.2f, $"the camera looks along {ahead}");
        Assert.Null(SceneObject.Find(Banner));
        Assert.Null(director.Asset);
        Assert.True(LoaderMgr.ReferenceCount(Intro) <= 0, $"{LoaderMgr.ReferenceCount(Intro)} references of the intro are still held");
        Assert.Equal(0, TimelineManager.HeldCount);
        Assert.Equal("Arena loaded", StatusText);
        Assert.DoesNotContain(_s.W.Errors, e => e.Contains("Tessel.R9.Game", StringComparison.Ordinal) || e.Contains("appearence", StringComparison.Ordinal) || e.Contains("imeline", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_the_intro_is_over_the_lane_monsters_run_their_lanes_on_the_ground_and_the_heroes_stay()
    {
        Start();
        Until(() => StatusText == "Arena loaded" && AllReported(14));
        var director = TimelineManager.GetDirector("MatchIntro")!;
        var monsters = Characters.Where(a => a.Name.StartsWith("Monster_", StringComparison.Ordinal)).ToArray();
        var startedAt = monsters.ToDictionary(m => m, m => m.Position);
        var heroesAt = Characters.Where(a => a.Name.Contains("_Hero_", StringComparison.Ordinal)).ToDictionary(h => h, h => h.Position);
        Until(() => director.Time > 2.0);
        Assert.All(monsters, m => Assert.True(Flat(m.Position, startedAt[m]) < 1e-3f, $"{m.Name} moved during the intro"));
        Until(() => !director.IsPlaying);

        _s.W.Host.Step(200, 0.01f); // two seconds of walking at three units a second
        var map = SceneMgr.CurHeightMap!;
        foreach (var m in monsters)
        {
            var moved = Flat(m.Position, startedAt[m]);
            Assert.True(moved > 2f && moved <= 8.01f, $"{m.Name} moved {moved:F2} units");
            var at = new Vector2(m.Position.X, m.Position.Z);
            Assert.True(SampleArena.Lanes.Any(l => SampleArena.DistanceToLane(l, at) < SampleArena.LaneHalfWidth), $"{m.Name} at {at} left its lane");
            Assert.True(map.GetMapHeight(m.Position, out var ground) && MathF.Abs(ground - m.Position.Y) < 1e-2f, $"{m.Name} at {m.Position} is off the ground");
            var animator = m.SkeletonObj!.GetComponent<Engine.Animation.Animator>()!;
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"), $"{m.Name} does not run");
        }

        Assert.All(heroesAt, h => Assert.True(Flat(h.Key.Position, h.Value) < 1e-3f, $"{h.Key.Name} moved"));

        // Three seconds on, each has reached the end of its stretch and is on its way back past where it began.
        var farOut = monsters.ToDictionary(m => m, m => Flat(m.Position, startedAt[m]));
        _s.W.Host.Step(300, 0.01f);
        Assert.All(monsters, m => Assert.True(Flat(m.Position, startedAt[m]) < farOut[m] - 2f, $"{m.Name} did not turn round"));
    }

    /// <summary>A bundle left out, what the status line then says, and whether the match camera is there and free to move.</summary>
    public static TheoryData<string, string, bool?> MissingCases => new()
    {
        { "scene/arena", "The arena could not be loaded (code ", null },
        { "models/characters", "Arena loaded; 14 characters could not be loaded (code ", false },
        // No intro to wait for: the camera is handed over at once.
        { "timeline/arena", "Arena loaded; the intro could not play (code ", true },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_bundle_is_told_on_the_status_line_and_logged(string bundle, string told, bool? cameraFree)
    {
        Start(without: bundle);
        Until(() => StatusText?.StartsWith(told, StringComparison.Ordinal) == true);

        Assert.Contains(_s.W.Errors, e => e.Contains(told, StringComparison.Ordinal));
        var camera = SceneObject.Find(Camera);
        Assert.Equal(cameraFree, camera?.GetComponents<Behaviour>().Single(b => b.GetType().Name == "MatchCamera").Enabled);
    }

    // Steps until the condition holds; a failure tells where the set-up stood.
    private void Until(Func<bool> condition)
    {
        try
        {
            _s.W.StepUntil(condition);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Assert.Fail($"status \"{StatusText}\", {Characters.Length} characters; errors: {string.Join(" | ", _s.W.Errors)}");
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
