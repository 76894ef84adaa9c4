using System.Numerics;
using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The sample game logic's arena and its local demo match, started the way the client starts game logic over the
/// sample content's own arena, characters, intro, sounds and effects.
/// </summary>
[Collection("Static")]
public sealed class ArenaMatchTests : IDisposable
{
    private const string Camera = "#MatchCamera";
    private const string Banner = "MatchBanner";
    private const string Intro = "Timeline/MatchIntro.timeline";
    private static readonly Vector3 Overview = new(100, 235, 100);

    private readonly MatchGame _g = new();

    public void Dispose() => _g.Dispose();

    private static Appearence[] Characters => MatchGame.Characters;

    private static bool AllReported(int count) => Characters.Length == count && Characters.All(a => a.SkeletonObj is not null && a.SceneObject.ActiveSelf);

    private static Appearence Hero(int team, int i) => Characters.Single(a => a.Name == $"Team{team}_Hero_{i}");

    [Fact]
    public void The_arena_loads_the_cast_stands_at_its_places_the_intro_flies_the_camera_and_then_the_camera_follows_the_players_hero()
    {
        _g.Start();
        _g.Until(() => MatchGame.StatusText == "Arena loaded" && AllReported(14));

        Assert.Equal("@Scene_Root", SceneMgr.CurSceneRoot!.SceneObject.Name);
        var map = SceneMgr.CurHeightMap!;
        var root = SceneMgr.CurSceneRoot.Transform;
        foreach (var team in new[] { 1, 2 })
        {
            var model = team == 1 ? "Models/Characters/Hero01.glb" : "Models/Characters/Hero02.glb";
            for (var i = 1; i <= 4; i++)
            {
                var spawn = root.Find($"Team{team}/Spawns/Spawn_{i}")!;
                var hero = Hero(team, i);
                Assert.Equal(model, hero.AppearenceLoadParam!.skeletonPath);
                Assert.True(Flat(hero.Position, spawn.Position) < 1e-3f, $"{hero.Name} at {hero.Position}, its spawn at {spawn.Position}");
                Assert.Equal("SkeletonRoot", hero.SkeletonRoot!.Name);
                // The player's team sees through the fog; the other team is seen.
                Assert.Equal(team == 1 ? FowPlayerType.Explorer : FowPlayerType.Stalker, hero.FowPlayerType);
            }
        }

        var monsters = Characters.Where(a => a.AppearenceLoadParam!.skeletonPath == "Models/Characters/Monster01.glb").ToArray();
        Assert.Equal(6, monsters.Length);
        foreach (var monster in monsters)
        {
            var at = new Vector2(monster.Position.X, monster.Position.Z);
            Assert.True(SampleArena.Lanes.Any(l => SampleArena.DistanceToLane(l, at) < SampleArena.LaneHalfWidth), $"{monster.Name} at {at} is on no lane");
        }

        // Every character stands on the ground the height map gives and looks towards the arena's centre.
        foreach (var a in Characters)
        {
            Assert.True(map.GetMapHeight(a.Position, out var ground), a.Name);
            Assert.Equal(ground, a.Position.Y, 3);
            var toCentre = Vector3.Normalize(new Vector3(100f - a.Position.X, 0f, 100f - a.Position.Z));
            Assert.True(Vector3.Dot(a.SkeletonObj!.Transform.Forward, toCentre) > 0.99f, $"{a.Name} looks along {a.SkeletonObj.Transform.Forward}");
        }

        Assert.Equal(14, Characters.Select(a => a.LogicHandler).Distinct().Count());

        // The intro plays in the arena's director, the banner showing and the camera starting over the map's centre.
        var director = TimelineManager.GetDirector("MatchIntro")!;
        Assert.True(director.IsPlaying);
        var camera = SceneObject.Find(Camera)!;
        Assert.True(director.Time < 1.0 && Vector3.Distance(camera.Transform.Position, Overview) < 1f, $"at {director.Time:F2} s the camera is at {camera.Transform.Position}");
        // The boot layer's line of what the update handed on stays on the start screen under the intro.
        var handedOn = SceneObject.Find("#UIRoot")!.Transform.Find(HandOnLines.ResultName)!.SceneObject;
        _g.Until(() => director.Time > 2.0);
        Assert.True(SceneObject.Find(Banner) is { ActiveInHierarchy: true });
        Assert.True(handedOn.ActiveInHierarchy);
        var midway = camera.Transform.Position;
        Assert.True(midway.Y < Overview.Y - 10 && midway.Y > 30, $"the camera is at {midway} halfway");

        // Played out: the banner and the backdrop are gone, the timeline's references are given back, and the
        // camera comes down behind the player's hero, looking at it.
        _g.Until(() => !director.IsPlaying);
        _g.Step(2);
        Assert.Null(SceneObject.Find(Banner));
        Assert.Null(SceneObject.Find("MatchBackdrop"));
        // The start-up's lines leave the middle of the picture to the player's hero.
        Assert.False(handedOn.ActiveInHierarchy);
        Assert.Null(director.Asset);
        Assert.True(LoaderMgr.ReferenceCount(Intro) <= 0, $"{LoaderMgr.ReferenceCount(Intro)} references of the intro are still held");
        var player = Hero(1, 1);
        var chest = player.Position + new Vector3(0f, 1.2f, 0f);
        _g.Until(() => Vector3.Distance(camera.Transform.Position, chest) < 20f);
        _g.Step(100);
        var toHero = Vector3.Normalize(chest - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toHero) > 0.97f, $"the camera at {camera.Transform.Position} looks along {camera.Transform.Forward}, the hero is along {toHero}");
        Assert.True(camera.Transform.Position.Y > chest.Y + 4f, $"the camera at {camera.Transform.Position} is not above the hero");
        Assert.Equal("Arena loaded", MatchGame.StatusText);
        Assert.DoesNotContain(_g.W.Errors, e => e.Contains("Tessel.R9.Game", StringComparison.Ordinal) || e.Contains("appearence", StringComparison.Ordinal) || e.Contains("imeline", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_the_intro_is_over_the_lane_monsters_run_their_lanes_on_the_ground_and_the_heroes_stay()
    {
        _g.Start();
        _g.Until(() => MatchGame.StatusText == "Arena loaded" && AllReported(14));
        var director = TimelineManager.GetDirector("MatchIntro")!;
        var monsters = Characters.Where(a => a.Name.StartsWith("Monster_", StringComparison.Ordinal)).ToArray();
        var startedAt = monsters.ToDictionary(m => m, m => m.Position);
        var heroesAt = Characters.Where(a => a.Name.Contains("_Hero_", StringComparison.Ordinal)).ToDictionary(h => h, h => h.Position);
        _g.Until(() => director.Time > 2.0);
        Assert.All(monsters, m => Assert.True(Flat(m.Position, startedAt[m]) < 1e-3f, $"{m.Name} moved during the intro"));
        _g.Until(() => !director.IsPlaying);

        _g.Step(200); // two seconds of walking at three units a second
        var map = SceneMgr.CurHeightMap!;
        foreach (var m in monsters)
        {
            var moved = Flat(m.Position, startedAt[m]);
            Assert.True(moved > 2f && moved <= 8.01f, $"{m.Name} moved {moved:F2} units");
            var at = new Vector2(m.Position.X, m.Position.Z);
            Assert.True(SampleArena.Lanes.Any(l => SampleArena.DistanceToLane(l, at) < SampleArena.LaneHalfWidth), $"{m.Name} at {at} left its lane");
            Assert.True(map.GetMapHeight(m.Position, out var ground) && MathF.Abs(ground - m.Position.Y) < 1e-2f, $"{m.Name} at {m.Position} is off the ground");
            // The lane monsters are played from baked animation, their animators off.
            var baked = (BakedKinetController)((dynamic)_g.World!).Find((uint)m.LogicHandler).Baked.Controller;
            Assert.True(baked.Runner.CurrentStateInfo.state == BakedKinetData.StringHash("Run"), $"{m.Name} does not run");
            Assert.True(m.SkeletonObj!.GetComponent<Engine.Animation.Animator>() is null or { Enabled: false }, $"{m.Name}'s animator runs");
            Assert.Equal(BakedShaders.Instanced, m.SkeletonObj.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>(true)!.SharedMaterial!.Shader!.Name);
        }

        Assert.All(heroesAt, h => Assert.True(Flat(h.Key.Position, h.Value) < 1e-3f, $"{h.Key.Name} moved"));

        // Three seconds on, each has reached the end of its stretch and is on its way back past where it began.
        var farOut = monsters.ToDictionary(m => m, m => Flat(m.Position, startedAt[m]));
        _g.Step(300);
        Assert.All(monsters, m => Assert.True(Flat(m.Position, startedAt[m]) < farOut[m] - 2f, $"{m.Name} did not turn round"));
    }

    [Fact]
    public void In_the_demo_the_keys_walk_the_players_hero_away_from_the_camera_and_a_click_on_the_ground_walks_it_there()
    {
        _g.Start();
        _g.Until(() => AllReported(14) && !_g.IntroPlaying);
        var hero = Hero(1, 1);
        var camera = SceneObject.Find(Camera)!.GetComponent<Engine.Camera>()!;
        _g.Step(50);
        var from = hero.Position;
        var ahead = Vector3.Normalize(camera.Transform.Forward with { Y = 0f });

        _g.W.Host.Input.SetKey(Key.W, true);
        _g.Step(100);
        _g.W.Host.Input.SetKey(Key.W, false);
        _g.Step(30);
        var walked = (hero.Position - from) with { Y = 0f };
        Assert.True(walked.Length() > 4f && walked.Length() < 8f, $"the hero walked {walked.Length():F2} units in a second");
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), ahead) > 0.95f, $"the hero walked along {walked}, the camera looks along {ahead}");
        var stopped = hero.Position;
        _g.Step(50);
        Assert.True(Flat(hero.Position, stopped) < 1e-3f, "the hero walked on after the key was let go");
        var animator = hero.SkeletonObj!.GetComponent<Engine.Animation.Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"), "the hero does not stand once stopped");

        // A click on the ground a few steps to the hero's right.
        var right = new Vector3(-ahead.Z, 0f, ahead.X);
        var goal = Ground(hero.Position + right * 5f);
        Click(camera, goal);
        _g.Step(200);
        Assert.True(Flat(hero.Position, goal) < 0.3f, $"the hero is at {hero.Position}, the click was at {goal}");
    }

    /// <summary>A bundle left out, and what the status line then says (and the log has as an error).</summary>
    public static TheoryData<string, string> MissingCases => new()
    {
        { "scene/arena", "The arena could not be loaded (code " },
        { "models/characters", " could not be shown (code " },
        // The lane monsters still walk their lanes, unanimated.
        { "baked/characters", " is shown without its baked animation (code " },
        // No intro to wait for: the match is on at once.
        { "timeline/arena", "Arena loaded; the intro could not play (code " },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_bundle_is_told_on_the_status_line_and_logged(string bundle, string told)
    {
        _g.Start(without: bundle);
        _g.Until(() => MatchGame.StatusText?.Contains(told, StringComparison.Ordinal) == true);

        Assert.Contains(_g.W.Errors, e => e.Contains(told, StringComparison.Ordinal));
        if (bundle == "timeline/arena")
        {
            Assert.False(_g.IntroPlaying);
            Assert.NotNull(_g.World);
        }
    }

    private static Vector3 Ground(Vector3 p) => SceneMgr.CurHeightMap!.GetMapHeight(p, out var y) ? p with { Y = y } : p;

    private void Click(Engine.Camera camera, Vector3 at)
    {
        var screen = camera.WorldToScreenPoint(at);
        _g.W.Host.Input.PointerPosition = new Vector2(screen.X, screen.Y);
        _g.Step(1);
        _g.W.Host.Input.SetPointerButton(0, true);
        _g.Step(1);
        _g.W.Host.Input.SetPointerButton(0, false);
        _g.Step(1);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
