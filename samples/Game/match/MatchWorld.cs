using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match as the player sees it: the characters the server announces, walking to the places it reports,
/// attacking, hurt, dying and coming back; the player's input turned into commands; the camera following the
/// player's hero; the fog of war (the player's team sees, the others are seen only in the open) and the minimap.
/// One match view at a time; main thread only.
/// </summary>
public sealed class MatchWorld
{
    public const string ViewName = "#MatchView";

    /// <summary>The follow camera: how far behind the hero and how steeply above it.</summary>
    public const float FollowDistance = 16f;
    public const float FollowPitch = 40f;

    /// <summary>The bone the camera follows, at the chest, so the hero is in the middle of the picture.</summary>
    public const string FollowedBone = "Chest";

    // The one instanced material every baked character of every match is drawn with (made again when destroyed).
    private static Material? s_bakedMaterial;

    private readonly Dictionary<uint, MatchCharacter> _characters = new();
    private readonly SceneObject _view;
    private readonly SceneObject? _hud;
    private readonly MatchMinimap? _minimap;
    private bool _following;

    private MatchWorld(uint playerId, int playerTeam, IMatchCommands commands)
    {
        PlayerId = playerId;
        PlayerTeam = playerTeam;
        Commands = commands;
        _view = new SceneObject(ViewName);
        SceneManager.KeepAcrossLoads(_view);
        // The camera manager is left alone until the intro is over: its rig would take the camera from the intro.
        var camera = ArenaMatch.Camera ?? Camera.Main;
        if (camera is not null)
        {
            Fog = MatchFog.Make(camera);

            // The keys walk the hero now, so the free camera's own keys are off while the match is shown.
            if (camera.GetComponent<MatchCamera>() is { } free)
                free.Enabled = false;
        }

        MatchAtlas.Listen();
        Sounds = new MatchSounds();
        _hud = MatchHud.Make(out var joystick, out _minimap);
        ChatBox = new MatchChat(_hud);
        Scoreboard = new MatchScoreboard(_hud);
        ArenaMatch.IntroEnded += OnIntroEnded;
        if (!ArenaMatch.IntroPlaying)
            Backdrop.Hide();
        var input = _view.AddComponent<MatchInput>();
        input.World = this;
        input.Joystick = joystick;
        Input = input;
        _view.AddComponent<MatchView>().World = this;
    }

    /// <summary>The match being shown; none before <see cref="Begin"/> and after <see cref="End"/>.</summary>
    public static MatchWorld? Current { get; private set; }

    public uint PlayerId { get; }

    public int PlayerTeam { get; }

    public IMatchCommands Commands { get; }

    /// <summary>The fog of war, or none when it could not be set up (everyone is then shown).</summary>
    public FowSystem? Fog { get; }

    public MatchInput Input { get; }

    /// <summary>The match's sounds, held loaded while the view is shown.</summary>
    public MatchSounds Sounds { get; }

    public MatchMinimap? Minimap => _minimap;

    /// <summary>The heroes' kills and deaths.</summary>
    public MatchScoreboard Scoreboard { get; }

    /// <summary>The chat line and its history.</summary>
    public MatchChat ChatBox { get; }

    public bool Ended { get; private set; }

    /// <summary>The message <see cref="End"/> was given, or none.</summary>
    public string? EndMessage { get; private set; }

    public int Count => _characters.Count;

    public Dictionary<uint, MatchCharacter>.ValueCollection Characters => _characters.Values;

    /// <summary>Things worth a status line.</summary>
    public event Action<string>? Notice;

    /// <summary>Once the arena is loaded (<see cref="ArenaMatch.Load"/>'s callback with 0): makes the view, the input and the camera for the player. A match still shown is ended first.</summary>
    public static MatchWorld Begin(uint playerId, int playerTeam, IMatchCommands commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        Current?.End(null);
        return Current = new MatchWorld(playerId, playerTeam, commands);
    }

    public bool Has(uint id) => _characters.ContainsKey(id);

    /// <summary>The character of an id, or none.</summary>
    public MatchCharacter? Find(uint id) => _characters.GetValueOrDefault(id);

    /// <summary>Creates the character at its place; a second spawn of the same id replaces the first.</summary>
    public void Spawn(MatchEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (Ended)
            return;
        if (_characters.ContainsKey(entity.Id))
            Despawn(entity.Id);
        var model = ModelPath(entity.Model);
        if (model is null)
        {
            Tell($"The server announced {entity.Name} with an unknown model {entity.Model}", failed: true);
            return;
        }

        var ours = entity.Team == PlayerTeam;
        var at = MatchCast.OnGround(entity.Position);
        var facing = entity.Facing with { Y = 0f };
        var fogged = Fog is not null && !ours;
        var baked = BakedFile(entity.Model);
        // The load may end within Create when everything it needs is at hand, before the character exists.
        MatchCharacter? made = null;
        int? early = null;
        var appearence = Appearence.Create(new AppearenceLoadParams
        {
            name = entity.Name,
            skeletonPath = model,
            // A baked character is played by its baked controller, loaded once the appearance is in: no animator.
            poseCtlPath = baked is null ? MatchCast.Controller : null,
            positon = at,
            forward = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ,
            logicHandler = entity.Id,
            FowPlayerType = ours ? FowPlayerType.Explorer : FowPlayerType.Stalker,
            FowRadius = MatchFog.SightRadius,
            // An enemy is shown once the fog is found open where it stands, not for the frames before.
            visible = !fogged,
            onFinishCallback = code =>
            {
                if (made is null)
                    early = code;
                else
                    Finished(made, baked, code);
            },
        });
        made = new MatchCharacter(entity with { Position = at }, appearence);
        _characters[entity.Id] = made;
        made.Title = MatchTitle.Show(made, entity.Id == PlayerId, ours);
        Scoreboard.Add(entity);
        if (early is { } code)
            Finished(made, baked, code);
    }

    /// <summary>The server's position at a tick; the character walks there.</summary>
    public void MoveTo(uint id, Vector3 position, Vector3 facing)
    {
        if (_characters.TryGetValue(id, out var c))
            c.MoveTo(position, facing, Time.RealtimeSinceStartup);
    }

    /// <summary>The attack's animation, sound and effect.</summary>
    public void Attack(uint attackerId, uint targetId)
    {
        if (!_characters.TryGetValue(attackerId, out var attacker))
            return;
        var towards = _characters.TryGetValue(targetId, out var target) ? target.Appearence.Position : attacker.Appearence.Position + attacker.Appearence.Forward;
        attacker.AttackTowards(towards);
        Scoreboard.Attacked(attackerId, targetId);
        MatchFx.Attack(attacker.Appearence);
    }

    /// <summary>The hit reaction, sound and sparks, the bar brought down and the damage thrown up as a floating word.</summary>
    public void Damage(uint targetId, int amount, int hp, bool critical)
    {
        if (!_characters.TryGetValue(targetId, out var target))
            return;
        target.Hurt(hp);
        target.Title?.Hp(hp);
        MatchFx.Hit(target.Appearence);
        if (amount > 0)
            BubbleMgr.PlayBubbleWord(target.Appearence, WordOf(targetId == PlayerId, critical), NumberText.Of(amount), false);
    }

    /// <summary>The floating word's kind for a hit: the player's own hurt in its colours, the others' in theirs; a critical hit larger.</summary>
    public static eBubbleType WordOf(bool onPlayer, bool critical) => (onPlayer, critical) switch
    {
        (true, false) => eBubbleType.HeroDamage,
        (true, true) => eBubbleType.HeroDamageCri,
        (false, false) => eBubbleType.EnemyDamageNormal,
        (false, true) => eBubbleType.EnemyDamageCri,
    };

    public void Die(uint id)
    {
        if (!_characters.TryGetValue(id, out var c))
            return;
        if (!c.Dead)
            Scoreboard.Died(id);
        c.Die();
        c.Title?.Hp(0);
        MatchFx.Death(c.Appearence);
        if (id == PlayerId)
            Tell("You were defeated; you will be back shortly");
    }

    public void Revive(uint id, Vector3 position, int hp)
    {
        if (!_characters.TryGetValue(id, out var c))
            return;
        c.Revive(position, hp);
        c.Title?.Hp(hp);
        if (id == PlayerId)
            Tell("You are back");
    }

    /// <summary>Takes the character away; its appearance and what it holds go back.</summary>
    public void Despawn(uint id)
    {
        if (!_characters.Remove(id, out var c))
            return;
        if (id == PlayerId && _following)
        {
            CameraMgr.CurVirtualCamera.StopFollow();
            _following = false;
        }

        c.Title?.Free();
        c.Title = null;
        c.Baked?.Controller.Dispose();
        c.Appearence.SceneObject.Destory(0f);
    }

    /// <summary>Ends the match view (characters, input, camera, HUD), showing <paramref name="message"/> when there is one. <see cref="Current"/> becomes none.</summary>
    public void End(string? message)
    {
        if (Ended)
            return;
        Ended = true;
        EndMessage = message;
        ArenaMatch.IntroEnded -= OnIntroEnded;
        foreach (var id in _characters.Keys.ToArray())
            Despawn(id);
        if (_following)
            CameraMgr.CurVirtualCamera.StopFollow();
        _following = false;
        MatchFog.Remove(Fog);
        Sounds.Dispose();
        ChatBox.Close();
        _hud.Destory(0f);
        _view.Destory(0f);
        if (ArenaMatch.Camera is { } camera && EngineObject.IsAlive(camera) && camera.GetComponent<MatchCamera>() is { } free)
            free.Enabled = true;
        if (Current == this)
            Current = null;
        if (message is not null)
        {
            StatusLine.Show(message);
            Notice?.Invoke(message);
        }
    }

    /// <summary>A chat line: from the server (a bot, the game) or a player, whose text is shown as typed.</summary>
    public void Chat(string from, string text, bool fromPlayer)
    {
        if (!Ended)
            ChatBox.Add(from, text, fromPlayer);
    }

    /// <summary>
    /// The visible enemy (of another team, alive) whose body the ray passes nearest, within <paramref name="radius"/>
    /// of its upright axis of <paramref name="height"/>; the nearest along the ray when several are.
    /// </summary>
    public MatchCharacter? PickEnemy(Ray ray, float radius, float height)
    {
        MatchCharacter? best = null;
        var bestAlong = float.MaxValue;
        foreach (var c in _characters.Values)
        {
            if (c.Entity.Team == PlayerTeam || c.Dead || !c.Loaded || !c.Appearence.Visible)
                continue;
            var foot = c.Appearence.Position;
            if (RayToSegment(ray, foot, foot + new Vector3(0f, height, 0f), out var along) <= radius && along < bestAlong)
            {
                best = c;
                bestAlong = along;
            }
        }

        return best;
    }

    /// <summary>The model path of a model number: 1 Hero01, 2 Hero02, 3 Monster01.</summary>
    public static string? ModelPath(int model) => model switch
    {
        1 => MatchCast.Hero1,
        2 => MatchCast.Hero2,
        3 => MatchCast.Monster,
        _ => null,
    };

    /// <summary>The baked animation file of a model number drawn from baked animation (3, the monster); none for the others.</summary>
    public static string? BakedFile(int model) => model == MatchCast.MonsterModel ? MatchCast.MonsterBaked : null;

    /// <summary>The frame's step, from the view's behaviour.</summary>
    internal void Frame(float dt)
    {
        foreach (var c in _characters.Values)
        {
            c.Tick(dt);
            c.Title?.Tick();
        }

        Scoreboard.Tick();

        _minimap?.Refresh(this, dt);
    }

    /// <summary>After each frame's updates: every baked character's values go to its renderers.</summary>
    internal void LateFrame()
    {
        foreach (var c in _characters.Values)
            c.Baked?.Commit();
    }

    private bool Shows(MatchCharacter character) =>
        !Ended && _characters.TryGetValue(character.Id, out var now) && ReferenceEquals(now, character);

    // The appearance's load ended; a baked character loads its baked controller next.
    private void Finished(MatchCharacter character, string? baked, int code)
    {
        if (baked is null || code != 0 || !Shows(character))
        {
            Loaded(character, code, null);
            return;
        }

        BakedKinetController.LoadAnimatorAysnc(character.Appearence, baked, MatchCharacter.Idle, LoaderMgr.Priority.MONSTER, (loaded, controller) =>
        {
            if (!Shows(character) || !EngineObject.IsAlive(character.Appearence))
            {
                controller?.Dispose();
                return;
            }

            BakedBody? body = null;
            if (loaded == 0 && controller is not null)
                body = BakedBody.Make(character.Appearence, controller, ref s_bakedMaterial);
            else
                Tell($"{character.Entity.Name} is shown without its baked animation (code {loaded}: {(LocalCode)loaded})", failed: true);
            Loaded(character, 0, body);
        });
    }

    private void Loaded(MatchCharacter character, int code, BakedBody? baked)
    {
        if (!Shows(character))
        {
            baked?.Controller.Dispose();
            return;
        }

        if (code != 0)
        {
            Tell($"{character.Entity.Name} could not be shown (code {code}: {(LocalCode)code})", failed: true);
            return;
        }

        character.OnLoaded(baked);
        if (character.Id == PlayerId && !ArenaMatch.IntroPlaying)
            Follow(character);
    }

    // The intro has let the camera go: the view takes the whole picture and the camera follows the hero.
    private void OnIntroEnded()
    {
        Backdrop.Hide();
        if (_characters.TryGetValue(PlayerId, out var hero) && hero.Loaded)
            Follow(hero);
    }

    private void Follow(MatchCharacter hero)
    {
        var target = hero.Appearence.SkeletonObj?.FindByName(FollowedBone)?.Transform ?? hero.Appearence.Transform;
        var follow = CameraMgr.CurVirtualCamera;
        follow.SetCameraFollow(FollowDistance, new Vector3(FollowPitch, 0f, 0f), 0f);
        follow.StartFollow(target);
        _following = true;
    }

    private void Tell(string line, bool failed = false)
    {
        if (failed)
            ULogger.Error(0, "Tessel.R9.Game: {0}", line);
        else
            ULogger.Log(0, "Tessel.R9.Game: {0}", line);
        Notice?.Invoke(line);
    }

    // The shortest distance between the ray and the segment, and how far along the ray that is.
    private static float RayToSegment(Ray ray, Vector3 a, Vector3 b, out float along)
    {
        var d1 = ray.Direction;
        var d2 = b - a;
        var r = ray.Origin - a;
        var aa = Vector3.Dot(d1, d1);
        var ee = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        var c = Vector3.Dot(d1, r);
        var bb = Vector3.Dot(d1, d2);
        var denom = aa * ee - bb * bb;
        var s = denom > 1e-8f ? MathF.Max(0f, (bb * f - c * ee) / denom) : 0f;
        var t = Math.Clamp((bb * s + f) / ee, 0f, 1f);
        // The segment's point fixed, the ray's nearest point again (not behind the eye).
        s = MathF.Max(0f, (Vector3.Dot(a + d2 * t - ray.Origin, d1)) / aa);
        along = s;
        return Vector3.Distance(ray.Origin + d1 * s, a + d2 * t);
    }
}
