/*
 * Drives the match view call by call and checks what comes of it in poses, places, sounds,
 * effects, fog, minimap and reference counts. Each test first runs Begin, which boots the arena,
 * takes over its world and spawns four heroes; the tests then call the world and step frames,
 * since most results show only some frames later. Fixed step counts are used where a result is due
 * by then, and Until where loading or fog decides the moment. The static managers are shared
 * state, so the class sits in the "Static" collection, whose tests do not run in parallel with one
 * another.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The match view driven directly, as the network side drives it: on the sample arena (its intro left out, so the
/// match is on at once), with the player's commands recorded.
/// </summary>
[Collection("Static")]
public sealed class MatchWorldTests : IDisposable
{
    /// <summary>
    /// The ids also stand for sides: Player and Ally are spawned in team 1, Enemy and Far in team
    /// 2, and the fog and minimap checks rest on that split.
    /// </summary>
    private const uint Player = 1;
    private const uint Ally = 2;
    private const uint Enemy = 5;
    private const uint Far = 6;
    private const string HeroModel = "Models/Characters/Hero01.glb";
    /// <summary>
    /// Its height of 0 is only nominal: the view sets characters on the height map, so places are
    /// compared with Flat, which leaves the height out.
    /// </summary>
    private static readonly Vector3 Base = new(40f, 0f, 40f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one boots its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly MatchGame _g = new();
    /// <summary>
    /// Bound at run time, so a renamed member of the world breaks the test when it runs, not when
    /// it compiles. Null until Begin has run.
    /// </summary>
    private dynamic _world = null!;
    private CommandRecorder _commands = null!;

    public void Dispose() => _g.Dispose();

    /// <summary>The arena with the player's hero and an ally at <see cref="Base"/>, an enemy close by and one far off, all loaded.</summary>
    private void Begin()
    {
        _g.Start(without: "timeline/arena");
        // The arena brings fourteen characters of its own. They must have finished loading before
        // the match is taken over.
        _g.Until(() => _g.World is not null && MatchGame.Characters.Length == 14 && MatchGame.Characters.All(a => a.SkeletonObj is not null));
        (_world, _commands) = _g.Begin(Player, 1);
        // Taking over clears the arena's own characters, so whatever the tests find later was
        // spawned by them.
        Assert.Empty(MatchGame.Characters);
        Spawn(Player, 1, "Hero", 1, "Me", Base);
        Spawn(Ally, 1, "Hero", 1, "Friend", Base + new Vector3(-3f, 0f, 0f));
        Spawn(Enemy, 2, "Hero", 2, "Foe", Base + new Vector3(0f, 0f, 5f));
        Spawn(Far, 2, "Hero", 2, "Stranger", new Vector3(160f, 0f, 160f));
        // Models load over several frames. Past this point the tests may use SkeletonObj and the
        // animators without checking for null.
        _g.Until(() => Loaded(Player) && Loaded(Ally) && Loaded(Enemy) && Loaded(Far));
    }

    /// <summary>
    /// The cast makes the call bind by the entity's run-time type instead of the declared return
    /// type of Entity.
    /// </summary>
    private void Spawn(uint id, int team, string kind, int model, string name, Vector3 at) =>
        _world.Spawn((dynamic)_g.Entity(id, team, kind, model, name, at));

    /// <summary>
    /// An id the world does not know gives false rather than an exception, so this can be polled.
    /// </summary>
    private bool Loaded(uint id) => _world.Find(id) is { } c && (bool)c.Loaded;

    private Appearence Of(uint id) => (Appearence)_world.Find(id).Appearence;

    /// <summary>
    /// Only for characters played by an Animator, the heroes here; monsters run on baked animation
    /// and are asked through InBaked.
    /// </summary>
    private static bool InState(Appearence a, string state) =>
        a.SkeletonObj!.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(state);

    private static int Playing(string sound) => AudioManager.PlayingSoundDatas.Values.Count(d => d.ResPath == sound);

    [Fact]
    public void Spawned_characters_stand_at_their_places_with_their_models_and_the_teams_roles_in_the_fog()
    {
        Begin();
        var me = Of(Player);
        Assert.Equal(HeroModel, me.AppearenceLoadParam!.skeletonPath);
        Assert.Equal("Models/Characters/Hero02.glb", Of(Enemy).AppearenceLoadParam!.skeletonPath);
        Assert.Equal(Player, me.LogicHandler);
        Assert.True(Flat(me.Position, Base) < 1e-3f, $"at {me.Position}");
        // The height is checked apart from the place: it must be the map's own height at that
        // point.
        Assert.True(SceneMgr.CurHeightMap!.GetMapHeight(me.Position, out var y) && MathF.Abs(y - me.Position.Y) < 1e-3f);
        // Roles are relative to the player's team: the ally in team 1 explores the fog, the enemy
        // in team 2 is subject to it.
        Assert.Equal(FowPlayerType.Explorer, Of(Ally).FowPlayerType);
        Assert.Equal(FowPlayerType.Stalker, Of(Enemy).FowPlayerType);
        Assert.True(InState(me, "Idle"));

        // An unknown model is refused with a clear line, and nothing is made.
        Spawn(9, 2, "Hero", 7, "Odd", Base);
        Assert.Null(_world.Find(9u));
        Assert.Contains(_g.W.Errors, e => e.Contains("Odd with an unknown model 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_walk_the_character_smoothly_running_and_it_stands_once_they_stop_a_far_report_puts_it_there_at_once()
    {
        Begin();
        var me = Of(Player);
        // Twenty reports a second, 0.3 units apart: six units a second along +x.
        var seen = new List<float>();
        for (var i = 1; i <= 20; i++)
        {
            _world.MoveTo(Player, Base + new Vector3(0.3f * i, 0f, 0f), Vector3.UnitX);
            // Five frames a report make 100 frames in all, so an even walk moves 0.3 / 5 = 0.06
            // units a frame.
            for (var f = 0; f < 5; f++)
            {
                _g.Step();
                seen.Add(me.Position.X);
            }
        }

        // Frame by frame it went on at about the reports' pace, never jumping nor going back.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToArray();
        // The limit of 0.2 lies well above the even 0.06 and below the 0.3 of a whole report, so a
        // character that snapped to each report would fail. The small negative bound allows for
        // rounding.
        Assert.True(steps.All(s => s >= -1e-4f && s < 0.2f), $"steps {string.Join(", ", steps.Select(s => s.ToString("F3")))}");
        Assert.True(InState(me, "Run"), "it does not run while it walks");
        Assert.True(Vector3.Dot(me.Forward, Vector3.UnitX) > 0.9f, $"it faces {me.Forward}");
        _g.Step(60);
        // Twenty reports of 0.3 end 6 units from the start. The sixty frames let the walk catch up
        // with the last report and the pose fall back to Idle.
        Assert.True(Flat(me.Position, Base + new Vector3(6f, 0f, 0f)) < 0.05f, $"at {me.Position}");
        Assert.True(InState(me, "Idle"), "it does not stand once the reports stop");

        // About 77 units away, which no walk at six units a second covers in the single frame
        // stepped below.
        var far = new Vector3(120f, 0f, 60f);
        _world.MoveTo(Player, far, Vector3.UnitZ);
        _g.Step();
        Assert.True(Flat(me.Position, far) < 1e-3f, $"a far report left it at {me.Position}");
    }

    [Fact]
    public void Attack_damage_death_and_revival_play_their_poses_sounds_and_sparks()
    {
        Begin();
        var me = Of(Player);
        var foe = Of(Enemy);
        _g.Until(() => foe.Visible);

        _world.Attack(Player, Enemy);
        // Checked before any frame is stepped: the sound starts within the call itself, while the
        // pose needs a few frames.
        Assert.Equal(1, Playing("Sound/cast.wav"));
        _g.Step(3);
        Assert.True(InState(me, "Attack01"), "no attack played");
        // The enemy stands at Base plus 5 along z, so facing the target means facing +z.
        Assert.True(Vector3.Dot(me.Forward, Vector3.UnitZ) > 0.95f, $"the attacker faces {me.Forward}, not its target");

        // A hit of 30 that leaves 70 HP and is not critical; the 70 is what Hp must read
        // afterwards.
        _world.Damage(Enemy, 30, 70, false);
        Assert.Equal(1, Playing("Sound/hit.wav"));
        Assert.Equal(70, (int)_world.Find(Enemy).Hp);
        _g.Until(() => EffectManager.ActivateEffects.Count > 0);
        var sparks = EffectManager.ActivateEffects[0];
        Assert.Equal("Effect/Hit.tpl", sparks.AssetPath);
        // The sparks belong on the body, 1.1 units above the character's position, not at its
        // feet.
        Assert.True(Vector3.Distance(sparks.Transform.Position, foe.Position + new Vector3(0f, 1.1f, 0f)) < 0.05f, $"the sparks are at {sparks.Transform.Position}");
        _g.Step(3);
        Assert.True(InState(foe, "Hit"), "no flinch");
        // Both played out, they go back to standing.
        _g.Step(150);
        Assert.True(InState(me, "Idle") && InState(foe, "Idle"));

        _world.Die(Enemy);
        _g.Step(30);
        Assert.True(InState(foe, "Death"));
        Assert.True((bool)_world.Find(Enemy).Dead);
        // The dead are not picked, hurt nor made to walk: they lie where they fell.
        var lying = foe.Position;
        _world.MoveTo(Enemy, lying + new Vector3(2f, 0f, 0f), Vector3.UnitX);
        _world.Damage(Enemy, 5, 0, false);
        _g.Step(60);
        // The pose tells whether either call was taken: walking would have brought Run and the hit
        // would have brought Hit in place of Death.
        Assert.True(InState(foe, "Death"));

        // Five units from where the enemy fell (4 along x, 3 along z), so the check below shows
        // that the revival moves it and does not just stand it up.
        var back = Base + new Vector3(-4f, 0f, 8f);
        _world.Revive(Enemy, back, 100);
        _g.Step(30);
        Assert.False((bool)_world.Find(Enemy).Dead);
        Assert.True(Flat(foe.Position, back) < 1e-3f, $"revived at {foe.Position}");
        Assert.True(InState(foe, "Idle"));
    }

    [Fact]
    public void The_fog_hides_an_enemy_out_of_the_teams_sight_and_shows_it_in_sight_and_the_minimap_dots_follow()
    {
        Begin();
        var far = Of(Far);
        var near = Of(Enemy);
        // The enemy stands 5 units from the player, the stranger 120 units away on both axes. Both
        // halves must hold in the same frame.
        _g.Until(() => near.Visible && !far.Visible);
        Assert.True(Of(Ally).Visible);
        var minimap = _world.Minimap;
        // The dots follow the fog's verdict with some delay, so they get twenty frames before they
        // are read.
        _g.Step(20);
        Assert.True((bool)minimap.DotOf(Enemy).Enabled);
        Assert.False((bool)minimap.DotOf(Far).Enabled);
        Assert.True((bool)_world.Fog.Initialized);

        // Walked into the team's sight the stranger is shown; the one who walked off is hidden.
        _world.MoveTo(Far, Base + new Vector3(-3f, 0f, 3f), Vector3.UnitX);
        _world.MoveTo(Enemy, new Vector3(150f, 0f, 40f), Vector3.UnitX);
        _g.Until(() => far.Visible && !near.Visible);
        _g.Step(20);
        Assert.True((bool)minimap.DotOf(Far).Enabled);
        Assert.False((bool)minimap.DotOf(Enemy).Enabled);
    }

    /// <summary>
    /// The baked runner keeps its state as a hash, so the name is hashed the same way before
    /// comparing.
    /// </summary>
    private static bool InBaked(BakedKinetController c, string state) => c.Runner.CurrentStateInfo.state == BakedKinetData.StringHash(state);

    /// <summary>
    /// Reads the frame now drawn from the renderer's own property block. Monsters share one
    /// material, so what differs between them has to sit there.
    /// </summary>
    private static Vector4 BakedFrame(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetVector(BakedKinetController.FrameIndexProperty);
    }

    [Fact]
    public void Lane_monsters_are_played_from_baked_animation_through_every_pose_stay_hidden_in_closed_fog_and_give_their_baked_data_back()
    {
        Begin();
        const uint grubId = 20, lurkerId = 21;
        var at = Base + new Vector3(3f, 0f, 3f);
        Spawn(grubId, 0, "Monster", 3, "Grub", at);
        Spawn(lurkerId, 0, "Monster", 3, "Lurker", new Vector3(160f, 0f, 40f));
        _g.Until(() => Loaded(grubId) && Loaded(lurkerId));
        var (grub, lurker) = (Of(grubId), Of(lurkerId));
        var controller = (BakedKinetController)_world.Find(grubId).Baked.Controller;
        var body = grub.SkeletonObj!.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        var hidden = lurker.SkeletonObj!.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        // The baked data arrives after the model, so Loaded alone is not enough. The lurker, 120
        // units off, must be hidden by now for the checks on its renderer.
        _g.Until(() => controller.BakedData.boneDatas is not null && grub.Visible && body.Enabled && !lurker.Visible);

        // Drawn instanced through one material, with no animator at work, and animating while it stands.
        Assert.Equal(BakedShaders.Instanced, body.SharedMaterial!.Shader!.Name);
        Assert.Same(body.SharedMaterial, hidden.SharedMaterial);
        Assert.True(grub.SkeletonObj.GetComponent<Animator>() is null or { Enabled: false });
        Assert.True(InBaked(controller, "Idle"));
        var standing = BakedFrame(body);
        _g.Step(20);
        // The pose is still Idle, so a changed frame vector shows the animation advancing and not
        // a change of state.
        Assert.NotEqual(standing, BakedFrame(body));
        // Each frame's commit leaves the one out of the team's sight hidden, and shows it once it walks into sight.
        Assert.False(hidden.Enabled);
        _world.MoveTo(lurkerId, Base + new Vector3(-3f, 0f, 3f), Vector3.UnitX);
        _g.Until(() => lurker.Visible);
        // Visible can turn true before the renderer is switched on, so a few more frames are
        // stepped first.
        _g.Step(5);
        Assert.True(hidden.Enabled);

        for (var i = 1; i <= 10; i++)
        {
            _world.MoveTo(grubId, at + new Vector3(0.3f * i, 0f, 0f), Vector3.UnitX);
            _g.Step(5);
        }

        Assert.True(InBaked(controller, "Run"), "it does not run while it walks");
        _g.Step(60);
        Assert.True(InBaked(controller, "Idle"), "it does not stand once the reports stop");

        _world.Attack(grubId, Player);
        _g.Step(3);
        Assert.True(InBaked(controller, "Attack01"), "no attack played");
        _g.Step(150);
        Assert.True(InBaked(controller, "Idle"));
        _world.Damage(grubId, 10, 50, false);
        _g.Step(3);
        Assert.True(InBaked(controller, "Hit"), "no flinch");

        _world.Die(grubId);
        // Long enough for the death to play out, so that the frame sampled next is the held one.
        _g.Step(150);
        Assert.True(InBaked(controller, "Death"));
        // Played out, death is held on its last frame.
        var lying = BakedFrame(body);
        _g.Step(20);
        Assert.Equal(lying, BakedFrame(body));
        _world.Revive(grubId, at, 60);
        _g.Step(30);
        Assert.True(InBaked(controller, "Idle"));

        // Kept in a local because the monster is about to go. Both monsters share this data, so
        // its count goes from 2 to 1 with the despawn and to 0 with the end of the match.
        var data = controller.BakedData;
        Assert.Equal(2, data.Reference);
        _world.Despawn(grubId);
        _g.Step(3);
        Assert.Equal(1, data.Reference);
        _world.End(null);
        _g.Step(3);
        Assert.Equal(0, data.Reference);
        Assert.True(LoaderMgr.ReferenceCount("Baked/Monster01_bones.png") <= 0, $"{LoaderMgr.ReferenceCount("Baked/Monster01_bones.png")} references of the bone texture are still held");
    }

    [Fact]
    public void Despawn_gives_the_character_back_and_end_takes_the_whole_view_away()
    {
        Begin();
        var enemy = Of(Enemy);
        // Both heroes' models share their bundle, which counts the references.
        var held = LoaderMgr.ReferenceCount(HeroModel);
        _world.Despawn(Enemy);
        _world.Despawn(Far);
        _g.Step(3);
        Assert.False(EngineObject.IsAlive(enemy));
        Assert.Null(_world.Find(Enemy));
        // The two despawned heroes used the other model, yet this count drops because the bundle
        // is shared. It stays above zero because the player and the ally still hold it.
        Assert.True(LoaderMgr.ReferenceCount(HeroModel) < held && LoaderMgr.ReferenceCount(HeroModel) > 0, $"{held} references before, {LoaderMgr.ReferenceCount(HeroModel)} after");

        // Taken before End, since afterwards the test needs the old object itself to see that it
        // was destroyed.
        var fog = (FowSystem)_world.Fog;
        // The view holds its sounds loaded while it is shown, with no sound playing.
        _g.Until(() => ((IReadOnlyList<string>)_world.Sounds.Held).Count == 2);
        Assert.True(LoaderMgr.ReferenceCount("Sound/hit.wav") > 0 && LoaderMgr.ReferenceCount("Sound/cast.wav") > 0);
        _world.End("The match is over");
        _g.Step(3);
        Assert.Empty(MatchGame.Characters);
        Assert.True(LoaderMgr.ReferenceCount(HeroModel) <= 0);
        Assert.True(LoaderMgr.ReferenceCount("Sound/hit.wav") <= 0 && LoaderMgr.ReferenceCount("Sound/cast.wav") <= 0, "the sounds are still held");
        Assert.False(EngineObject.IsAlive(fog));
        Assert.Null(SceneMgr.CurFowSystem);
        Assert.Null(SceneObject.Find("#MatchHud"));
        Assert.Null(SceneObject.Find("#MatchView"));
        Assert.Null(CameraMgr.CurVirtualCamera.Follow);
        Assert.Null(_g.World);
        Assert.Equal("The match is over", MatchGame.StatusText);
        // A late report for a match that is over changes nothing.
        _world.Spawn((dynamic)_g.Entity(3, 1, "Hero", 1, "Late", Base));
        Assert.Empty(MatchGame.Characters);
    }

    [Fact]
    public void The_players_keys_clicks_and_joystick_become_commands()
    {
        Begin();
        var camera = (Engine.Camera)_g.Get("ArenaMatch", "Camera")!;
        _g.Step(100); // the follow camera settles behind the hero
        // Flattened to the ground and normalised again, because the camera looks down at the hero
        // while move commands are directions on the ground.
        var ahead = Vector3.Normalize(camera.Transform.Forward with { Y = 0f });
        var input = _g.W.Host.Input;

        // Held keys send one command each change; letting go stops.
        input.SetKey(Key.W, true);
        _g.Step(10);
        // Ten frames with W held gave a single Move: commands follow changes of the input, not
        // frames.
        Assert.Equal(["Move"], _commands.Names);
        Assert.True(Vector2.Dot(_commands.LastMove, new Vector2(ahead.X, ahead.Z)) > 0.99f, $"W moves along {_commands.LastMove}, the camera looks along {ahead}");
        input.SetKey(Key.D, true);
        _g.Step(2);
        // A quarter turn on the ground, as (x, z) pairs: looking along +z, (0, 1), gives (-1, 0),
        // so right is -x in these right-handed axes.
        var right = new Vector2(-ahead.Z, ahead.X);
        Assert.True(Vector2.Dot(_commands.LastMove, Vector2.Normalize(new Vector2(ahead.X, ahead.Z) + right)) > 0.99f, $"W and D move along {_commands.LastMove}");
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        _g.Step(2);
        // Both keys were let go before the next frame, so it sees nothing held and sends one Stop,
        // with no Move for D alone in between.
        Assert.Equal(["Move", "Move", "Stop"], _commands.Names);
        _commands.Clear();

        // A click on the ground asks to walk there; one on a shown enemy asks to attack it.
        var foe = Of(Enemy);
        _g.Until(() => foe.Visible);
        var ground = Base + new Vector3(-4f, 0f, -3f);
        // The point must lie on the terrain, or the ray through its screen position would meet the
        // ground somewhere else.
        ground.Y = SceneMgr.CurHeightMap!.GetMapHeight(ground, out var y) ? y : 0f;
        Click(camera.WorldToScreenPoint(ground));
        Assert.Equal("MoveTo", _commands.Last.Name);
        Assert.True(Vector3.Distance((Vector3)_commands.Last.Arg!, ground) < 0.3f, $"MoveTo {_commands.Last.Arg}, the click was on {ground}");
        // Aimed one unit above the feet, at the body; the same height is used for the ally below,
        // so only the side differs.
        Click(camera.WorldToScreenPoint(foe.Position + new Vector3(0f, 1f, 0f)));
        Assert.Equal(("Attack", Enemy), (_commands.Last.Name, (uint)_commands.Last.Arg!));
        // A click on an ally is a click on the ground under it.
        Click(camera.WorldToScreenPoint(Of(Ally).Position + new Vector3(0f, 1f, 0f)));
        Assert.True(_commands.Last.Name == "MoveTo", $"{_commands.Last} for a click on the ally at {Of(Ally).Position}, the camera at {camera.Transform.Position} looking along {camera.Transform.Forward}, the enemy at {foe.Position}");
        _commands.Clear();

        // The joystick: pressed in its area and dragged to the right, it walks the hero to the camera's right.
        input.PointerPosition = new Vector2(100f, 100f);
        _g.Step();
        input.SetPointerButton(0, true);
        _g.Step();
        for (var x = 110f; x <= 180f; x += 10f)
        {
            input.PointerPosition = new Vector2(x, 100f);
            _g.Step();
        }

        // The list was cleared before the press, so this shows that a press in the joystick's area
        // is not also taken as a click on the ground.
        Assert.DoesNotContain("MoveTo", _commands.Names);
        Assert.Equal("Move", _commands.Last.Name);
        Assert.True(Vector2.Dot(_commands.LastMove, right) > 0.99f, $"the stick to the right moves along {_commands.LastMove}, the camera's right is {right}");
        input.SetPointerButton(0, false);
        _g.Step(2);
        Assert.Equal("Stop", _commands.Last.Name);
    }

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so that the game sees the
    /// pointer in place before the press, and the press before the release.
    /// </summary>
    private void Click(Vector3 screen)
    {
        var input = _g.W.Host.Input;
        input.PointerPosition = new Vector2(screen.X, screen.Y);
        _g.Step();
        input.SetPointerButton(0, true);
        _g.Step();
        input.SetPointerButton(0, false);
        _g.Step();
    }

    /// <summary>
    /// Distance on the ground plane: (40, 0, 40) and (40, 3, 40) are 0 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
