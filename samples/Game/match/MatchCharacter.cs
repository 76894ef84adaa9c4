using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// One character of the match view: its appearance, walking through its movement controller to the place the
/// server reported last, at the pace that gets it there by the next report, and its pose: run while it walks, idle
/// when it stands, an attack or a flinch played out before it goes back to one of those, death held until it revives.
/// The poses come from its pose controller's animator, or, for a character drawn from baked animation (the lane
/// monsters), from its baked controller, which has states of the same names.
/// </summary>
public sealed class MatchCharacter
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string Attack = "Attack01";
    public const string Hit = "Hit";
    public const string Death = "Death";

    /// <summary>A report this far from where the character is shown puts it there at once instead of walking.</summary>
    public const float SnapDistance = 12f;

    /// <summary>Nearer than this the character is where the server has it.</summary>
    public const float ArrivedDistance = 0.02f;

    /// <summary>How long an attack and a flinch hold the pose when their clip's length is not known.</summary>
    public const float ActionSeconds = 0.8f;

    /// <summary>How much longer than the time between reports a walk to the latest report is paced to take.</summary>
    public const float Lag = 1.25f;

    /// <summary>The pace a walk takes when reports come at an unknown rate (the first one, or after a pause).</summary>
    public const float DefaultInterval = 0.05f;

    private readonly Action<int> _walkEnded;
    private Vector3 _target;
    private bool _walking;
    private double _lastReport = -1;
    private float _actionLeft;
    private float _standing;
    private string _pose = Idle;

    public MatchCharacter(MatchEntity entity, Appearence appearence)
    {
        Entity = entity;
        Appearence = appearence;
        Hp = entity.Hp;
        _target = entity.Position;
        _walkEnded = WalkEnded;
    }

    public MatchEntity Entity { get; }

    public Appearence Appearence { get; }

    public uint Id => Entity.Id;

    public int Hp { get; private set; }

    public bool Dead { get; private set; }

    /// <summary>Whether the appearance has loaded (its controllers are there).</summary>
    public bool Loaded { get; private set; }

    /// <summary>Where the server has the character now.</summary>
    public Vector3 Target => _target;

    /// <summary>The pose asked for last.</summary>
    public string Pose => _pose;

    public bool Walking => _walking;

    /// <summary>The baked animation the character is drawn from; none for one played by its animator.</summary>
    public BakedBody? Baked { get; private set; }

    /// <summary>The head title; none once the character is taken away.</summary>
    public MatchTitle? Title { get; internal set; }

    private MoveController? Move => Appearence.MoveCtl as MoveController;

    /// <summary>
    /// The appearance has loaded (with <paramref name="baked"/>, the baked animation it is drawn from): it takes the
    /// pose and place the reports so far have given it.
    /// </summary>
    public void OnLoaded(BakedBody? baked = null)
    {
        Baked = baked;
        Loaded = true;
        if (Move is { } move)
            move.AngleSmoothRate = 0.3f;
        Appearence.Position = _target;
        Play(Dead ? Death : Idle);
    }

    /// <summary>The server's place at a tick: walk there (or jump, when it is far), facing <paramref name="facing"/> once there.</summary>
    public void MoveTo(Vector3 position, Vector3 facing, double now)
    {
        var interval = _lastReport < 0 ? DefaultInterval : (float)Math.Clamp(now - _lastReport, 0.02, 0.5);
        _lastReport = now;
        position = MatchCast.OnGround(position);
        _target = position;
        if (facing.LengthSquared() > 1e-6f && !_walking)
            Appearence.Forward = Vector3.Normalize(facing with { Y = 0f });
        // The dead lie where they fell until they revive, which gives their place.
        if (Dead)
            return;
        if (!Loaded || Move is not { } move)
        {
            Appearence.Position = position;
            return;
        }

        var distance = Flat(position, Appearence.Position);
        if (distance > SnapDistance)
        {
            StopWalking(move);
            Appearence.Position = position;
            return;
        }

        if (distance < ArrivedDistance)
            return;
        _standing = 0f;
        // Paced to arrive a little after the next report is due, so a steady walk never stops between reports
        // (no stutter into the idle pose, and the same walk goes on with only its end moved).
        move.Speed = distance / (interval * Lag);
        if (_walking && move.path is { } path)
        {
            // Still on the way: the next report only moves the end of the walk, so no new move is started.
            path.Clear();
            path.Enqueue(position);
        }
        else
        {
            var queue = CapacitiblePool<CapQueue<Vector3>>.Alloc(1);
            queue.Enqueue(position);
            _walking = true;
            move.MovePath(queue, null, _walkEnded, 0f);
        }

        if (_actionLeft <= 0f)
            Play(Run);
    }

    /// <summary>Plays the attack facing <paramref name="towards"/>.</summary>
    public void AttackTowards(Vector3 towards)
    {
        if (Dead)
            return;
        var look = (towards - Appearence.Position) with { Y = 0f };
        if (look.LengthSquared() > 1e-4f)
            Appearence.Forward = Vector3.Normalize(look);
        PlayAction(Attack);
    }

    /// <summary>The hit reaction; the new hit points are kept.</summary>
    public void Hurt(int hp)
    {
        Hp = hp;
        if (!Dead && _actionLeft <= 0f)
            PlayAction(Hit);
    }

    public void Die()
    {
        Dead = true;
        Hp = 0;
        _actionLeft = 0f;
        if (Move is { } move)
            StopWalking(move);
        Play(Death);
    }

    /// <summary>Back at <paramref name="position"/> with <paramref name="hp"/>, standing.</summary>
    public void Revive(Vector3 position, int hp)
    {
        Dead = false;
        Hp = hp;
        _actionLeft = 0f;
        _target = MatchCast.OnGround(position);
        if (Move is { } move)
            StopWalking(move);
        Appearence.Position = _target;
        Play(Idle);
    }

    /// <summary>How long a walk that reached its end waits for the next report before the character stands.</summary>
    public const float StandAfter = 0.2f;

    /// <summary>
    /// The frame's step: an attack or a flinch that has played out gives way to running or standing, and a runner
    /// whose walk ended stands once no new report has come for a moment (reports arrive just as a walk ends).
    /// </summary>
    public void Tick(float dt)
    {
        if (Dead)
            return;
        if (_actionLeft > 0f)
        {
            _actionLeft -= dt;
            if (_actionLeft <= 0f)
                Play(_walking ? Run : Idle);
            return;
        }

        if (_walking || _pose != Run)
            return;
        _standing += dt;
        if (_standing >= StandAfter)
            Play(Idle);
    }

    private void PlayAction(string state)
    {
        var length = Baked?.Length(state) ?? (Appearence.PoseCtl as PoseController)?.PoseCtl?.GetAnimationClip(state)?.Length ?? 0f;
        _actionLeft = length > 0f ? length : ActionSeconds;
        _pose = state;
        if (!Loaded)
            return;
        // Played from its start every time, so blow after blow shows (the baked machine starts a motion that does
        // not loop over when it is asked for again).
        if (Baked is { } baked)
            baked.Controller.PlayAnimation(state, 1f, null);
        else if (Appearence.PoseCtl is PoseController pose)
            pose.PlayAnimation(state, 1f, null);
    }

    private void Play(string state)
    {
        if (state == _pose && Loaded)
            return;
        _pose = state;
        if (!Loaded)
            return;
        // Idle, run, flinch and death are reached from any state, blending over.
        if (Baked is { } baked)
            baked.Controller.PlayAnimation(state, 1f, null);
        else if ((Appearence.PoseCtl as PoseController)?.PoseCtl is { } pose)
            pose.ChangeState(state, 1f, null);
    }

    private void StopWalking(MoveController move)
    {
        _walking = false;
        if (move.path is not null)
            move.Cancel();
    }

    private void WalkEnded(int code)
    {
        _walking = false;
        _standing = 0f;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
