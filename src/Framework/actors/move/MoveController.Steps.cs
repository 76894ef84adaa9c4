using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

// The after-frame step: exactly one kind of move is served, the first that applies, with the smoothed frame time.
public sealed partial class MoveController
{
    private const float RepathWhileFollow = 2f;
    private const float MinSmoothAngle = -90f;
    private const float MaxSmoothAngle = 90f;
    private const float ArrivedSqr = 0.01f;

    private static Sampler s_sampler = DefaultSampler;

    /// <summary>The height sampler every move uses.</summary>
    internal static Sampler sampler
    {
        get => s_sampler;
        set => s_sampler = value ?? DefaultSampler;
    }

    private static int ObstacleLayerMask => MoveCasts.Bit(LayerDefine.Obstacle) | MoveCasts.Bit(LayerDefine.Appearence);

    /// <summary>Half the size of the owner's rendered bounds, measured once per owner; zero without a renderer.</summary>
    internal Vector3 HalfExtent
    {
        get
        {
            if (_halfExtent == Vector3.Zero && Appearance?.RenderCtl?.RenderCom is { } renderer && EngineObject.IsAlive(renderer))
                _halfExtent = renderer.Bounds.Extents;
            return _halfExtent;
        }
    }

    /// <summary>The current scene's ground height under <paramref name="pos"/>; false without a height map or ground.</summary>
    public static bool DefaultSampler(ref Vector3 pos) => SceneMgr.CurHeightMap is { } map && map.SamplePosition(ref pos);

    /// <summary>A sampler that keeps the height it is given.</summary>
    public static bool keepInputSampler(ref Vector3 pos) => true;

    /// <summary>The after-frame step; the owning appearance calls it after every frame.</summary>
    public void LateUpdate()
    {
        if (Appearance is null)
            return;
        var ts = MoveClock.averageTime;
        if (Target is not null)
            FollowStep(ts);
        else if (_path is not null)
            PathStep(ts);
        else if (_forward != Vector3.Zero)
            JoystickStep(ts);
        else if (_rushMove is not null)
            RushStep(ts);
        else if (_callBack is not null)
            End((int)LocalCode.CANCELED);
    }

    private void FollowStep(float ts)
    {
        if (MoveLock)
            return;
        var target = Target!.self;
        if (!EngineObject.IsAlive(target) || SceneMgr.CurNav is null)
        {
            End((int)LocalCode.CANCELED);
            return;
        }

        var ap = Appearance!;
        var targetPos = target.Position;
        var d = MathExtensions.SqrXZDistance(targetPos, ap.Position);
        var clear = !MoveCasts.Linecast(ap, target, ap.Position, targetPos, ObstacleLayerMask, out _);
        if (_path is null && d < _sqrFollowDistance && clear)
            return;
        if (Speed <= 0f)
            return;

        // Planned once, a follow plans again only when its object has moved on by the stated distance: a path that
        // ended short of an object out of reach is not searched for again in every frame.
        var planned = false;
        if ((_path is null && !_followPlanned) || MathExtensions.SqrXZDistance(PreTargetPos, targetPos) > RepathWhileFollow * RepathWhileFollow)
        {
            planned = true;
            if (_doNav)
            {
                SceneMgr.CurNav.StartSearch(ap.Position, targetPos, _navFlags, OnSearchCompleteEvent);
            }
            else
            {
                var queue = _path ?? _spare ?? CapacitiblePool<CapQueue<Vector3>>.Alloc(8);
                if (ReferenceEquals(queue, _spare))
                    _spare = null;
                queue.Clear();
                queue.Enqueue(targetPos);
                Path = queue;
                // The straight line is planned from here, so it is renewed only when the object has moved on.
                PreTargetPos = targetPos;
                _followPlanned = true;
            }
        }

        if (!planned && d < _sqrStopDistance && clear)
        {
            DropPath();
            TellEnd((int)LocalCode.SUCCESS);
            return;
        }

        if (_path is null)
            return;
        if (planned)
            _onStart?.Invoke(_path);
        PathStep(ts);
    }

    private void PathStep(float ts)
    {
        if (MoveLock)
            return;
        var ap = Appearance!;
        var pos = ap.Position;
        var dir = ap.Forward;
        var queue = _path!;
        if (Speed > 0f && queue.Count > 0)
        {
            while (queue.Count > 0)
            {
                var front = queue.Peek();
                var v = front - pos;
                v.Y = 0f;
                var step = ts * Speed;
                if (v.LengthSquared() >= step * step)
                {
                    dir = PlaneVectors.Normalized(v);
                    pos += dir * step;
                    break;
                }

                queue.Dequeue();
                pos = front;
                _onPath?.Invoke(queue);
                if (!ReferenceEquals(_path, queue))
                    return;
                ts -= v.Length() / Speed;
            }

            if (Target is null || _doNav)
            {
                var y = ap.Position.Y;
                if (!s_sampler(ref pos))
                    pos.Y = y;
            }

            ap.Position = pos;
            TurnTowards(dir);
            // A listener may have ended or replaced the move while the waypoints were told.
            if (!ReferenceEquals(_path, queue))
                return;
            if (queue.Count == 1 && _pathMoveStopDistance != 0f && MathExtensions.SqrXZDistance(ap.Position, queue.Peek()) < _pathMoveStopDistance)
            {
                DropPath();
                TellPathEnd();
                return;
            }
        }

        if (_path is not null && _path.Count == 0)
        {
            DropPath();
            TellPathEnd();
        }
    }

    // A follow keeps its emptied queue for its next plan; any other move gives it back.
    private void DropPath()
    {
        var q = _path;
        _path = null;
        if (q is null)
            return;
        if (Target is not null && _spare is null)
        {
            q.Clear();
            _spare = q;
        }
        else
        {
            q.Dispose();
        }
    }

    // A path move has ended. The end of a follow's path is not an arrival: the follow step tells that, once the
    // object is within the stop distance in plain sight.
    private void TellPathEnd()
    {
        if (Target is null)
            TellEnd((int)LocalCode.SUCCESS);
    }

    private void JoystickStep(float ts)
    {
        if (MoveLock)
            return;
        var ap = Appearance!;
        TurnTowards(_forward);
        var step = _forward * Speed * ts;
        if (step == Vector3.Zero)
            return;
        var next = ap.Position + step;
        if (!s_sampler(ref next))
            return;

        if (CheckObstacle)
        {
            var half = HalfExtent;
            var tr = ap.MoveTransform;
            var rotation = tr.Rotation;
            var back = tr.Position - _forward * half.Z;
            var mask = ObstacleLayerMask;
            if (MoveCasts.BoxCast(ap, back, half, _forward, rotation, half.Z + step.Length(), mask, out var hit))
            {
                var slide = ProjectOnPlane(step, hit.Normal);
                var sdir = PlaneVectors.Normalized(slide);
                // Pushed straight into a wall, or into a corner where the slide meets another obstacle: the body
                // would end inside it where the line from the feet may pass, so the character stays put.
                if (sdir == Vector3.Zero || MoveCasts.BoxCast(ap, back, half, sdir, rotation, half.X + slide.Length(), mask, out _))
                    return;
                next = ap.Position + sdir * Speed * ts;
            }
        }

        var y = ap.Position.Y;
        if (!s_sampler(ref next))
            next.Y = y;
        if (MoveCasts.Linecast(ap, null, ap.Position, next, ObstacleLayerMask, out _))
            return;
        ap.Position = next;
    }

    private void RushStep(float ts)
    {
        var ap = Appearance!;
        var rush = _rushMove!;
        rush._elapsed_time += ts;
        var mv = rush.GetMoveVector();
        var arrived = rush._distance < ArrivedSqr || rush._distance <= mv.X * mv.X + mv.Z * mv.Z;
        var next = arrived ? rush._dest_pos : rush._sour_pos + mv;
        var ended = arrived || rush.Exhausted;
        if (s_sampler(ref next) && !MoveCasts.Linecast(ap, null, ap.Position, next, ObstacleLayerMask, out _))
        {
            ap.Position = next;
            if (!ended)
                return;
        }

        _rushMove = null;
        var callBack = _callBack;
        _callBack = null;
        _endOnce = false;
        callBack?.Invoke((int)LocalCode.SUCCESS);
    }

    private void TurnTowards(Vector3 dir)
    {
        var ap = Appearance!;
        var from = ap.Forward;
        var a = MathExtensions.XZAngle(from, dir);
        if (a == 0f)
            return;
        if (a <= MinSmoothAngle || a >= MaxSmoothAngle || (_path is not null && _path.Count == 0))
        {
            ap.Forward = dir;
            return;
        }

        ap.Forward = Slerp(from, dir, PlaneVectors.Clamp(AngleSmoothRate, 0f, 1f));
    }

    private void OnSearchComplete(float length, CapQueue<CapQueue<Vector3>>? segments)
    {
        if (segments is null)
            return;
        if (segments.Count > 0 && Target is { } target)
        {
            PreTargetPos = target.self.Position;
            var first = segments.Dequeue();
            var mine = _path ?? _spare;
            if (mine is not null && mine.capacityLevel >= first.capacityLevel)
            {
                // The new waypoints go into the queue the follow already holds, and the search's queue goes straight
                // back: followers that arrive and set off again together then do not swing the pool past its line.
                if (ReferenceEquals(mine, _spare))
                    _spare = null;
                mine.Clear();
                foreach (var p in first)
                    mine.Enqueue(p);
                first.Dispose();
                _path = mine;
            }
            else
            {
                Path = first;
            }

            _followPlanned = true;
        }

        while (segments.Count > 0)
            segments.Dequeue().Dispose();
        segments.Dispose();
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var sqr = normal.LengthSquared();
        return sqr < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sqr);
    }

    // Turns a towards b by the fraction t of the angle between them, blending their lengths.
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = PlaneVectors.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        var ortho = nb - na * dot;
        if (ortho.LengthSquared() < 1e-12f)
            ortho = MathF.Abs(na.Y) < 0.9f ? Vector3.Cross(na, Vector3.UnitY) : Vector3.Cross(na, Vector3.UnitX);
        ortho = Vector3.Normalize(ortho);
        return (na * MathF.Cos(theta) + ortho * MathF.Sin(theta)) * (la + (lb - la) * t);
    }
}
