using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// A straight rush from a start point towards an end point with a start speed and an acceleration (units per second
/// and per second squared). The elapsed time says how long ago the rush started, so a rush that is joined late
/// (handed over, or told by the server) is placed where it would be by now.
/// </summary>
public sealed class RushMoveParams
{
    private const float Thousandth = 0.001f;

    public Vector3 _sour_pos;
    public Vector3 _dest_pos;
    public Vector3 forward;
    public float _start_speed;
    public float _acc_speed;
    public float _elapsed_time;
    public float _distance;

    /// <summary>
    /// A rush that started <paramref name="elapsedTime"/> seconds ago at <paramref name="startSpeed"/>. The speed is the
    /// one at the start point: the elapsed time enters once, when the displacement is integrated from there.
    /// </summary>
    public RushMoveParams(Vector3 sourPos, Vector3 destPos, float startSpeed, float accSpeed, float elapsedTime)
    {
        _sour_pos = sourPos;
        _dest_pos = destPos;
        _acc_speed = accSpeed;
        _elapsed_time = elapsedTime;
        _start_speed = startSpeed;
        _distance = MathExtensions.SqrXZDistance(sourPos, destPos);
        forward = new Vector3(destPos.X - sourPos.X, 0f, destPos.Z - sourPos.Z);
    }

    /// <summary>The rush of a skill: start speed and acceleration are entries 3 and 4 of its list, in thousandths.</summary>
    public RushMoveParams(Vector3 sourcePos, Vector3 destPos, float elapsedTime, IReadOnlyList<int> p)
        : this(sourcePos, destPos, Entry(p, 3, 5) * Thousandth, Entry(p, 4, 5) * Thousandth, elapsedTime)
    {
    }

    /// <summary>
    /// Whether a braking rush has run out of speed: from then on it stands where it stopped instead of coming back.
    /// A rush with neither speed nor acceleration forward never starts.
    /// </summary>
    public bool Exhausted => _acc_speed <= 0f && (_start_speed <= 0f || _elapsed_time >= StopTime);

    private float StopTime => _acc_speed < 0f ? -_start_speed / _acc_speed : float.PositiveInfinity;

    /// <summary>The displacement from the start point after the elapsed time, along <see cref="forward"/>.</summary>
    public Vector3 GetMoveVector()
    {
        var t = MathF.Max(0f, MathF.Min(_elapsed_time, StopTime));
        if (_start_speed <= 0f && _acc_speed <= 0f)
            t = 0f;
        return PlaneVectors.Normalized(forward) * (_start_speed * t + t * (t * (_acc_speed * 0.5f)));
    }

    /// <summary>
    /// Where a skill's rush or teleport ends: an origin and direction picked by the list's mode (entry 0), moved along
    /// the direction by entry 1 and to its side by entry 2 (thousandths), put on the ground, and pulled back to
    /// 90 % of the way when an obstacle stands between the caster and that point. An unknown mode gives the zero vector.
    /// </summary>
    public static Vector3 GetSkillTargetPos(Appearence caster, Appearence target, IReadOnlyList<int> teleportParams)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(target);
        var along = Entry(teleportParams, 1, 3) * Thousandth;
        var side = Entry(teleportParams, 2, 3) * Thousandth;
        var ct = caster.MoveTransform;
        var tt = target.MoveTransform;
        Vector3 dir, origin;
        switch (teleportParams[0])
        {
            case 0:
                dir = ct.Forward;
                origin = ct.Position;
                break;
            case 1:
                dir = tt.Forward;
                origin = tt.Position;
                break;
            case 2:
                dir = tt.Position - ct.Position;
                origin = ct.Position;
                break;
            case 3:
                dir = tt.Position - ct.Position;
                origin = tt.Position;
                break;
            default:
                return Vector3.Zero;
        }

        var p = MathExtensions.WorldVector2(new Vector2(origin.X, origin.Z), new Vector2(dir.X, dir.Z), side, along);
        var point = new Vector3(p.X, 0f, p.Y);
        if (SceneMgr.CurHeightMap is not { } map || !map.SamplePosition(ref point))
            point.Y = ct.Position.Y;
        var from = ct.Position;
        if (MoveCasts.Linecast(caster, null, from, point, MoveCasts.Bit(LayerDefine.Obstacle), out var hitPoint))
            return from + (hitPoint - from) * 0.9f;
        return point;
    }

    private static int Entry(IReadOnlyList<int> p, int index, int needed)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Count < needed)
            throw new ArgumentOutOfRangeException(nameof(p), p.Count, $"The list needs at least {needed} entries.");
        return p[index];
    }
}
