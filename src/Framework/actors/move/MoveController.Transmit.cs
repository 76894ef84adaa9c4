using System.Numerics;

namespace Tessel.R9.Framework;

// Hands the move in progress over to another controller, as when a character changes its body mid-move.
public sealed partial class MoveController
{
    /// <summary>
    /// Gives <paramref name="other"/> the move in progress: its listeners, flags, waypoints, rush, speed, distances and
    /// followed object. This controller is left without listener, waypoints, rush or target; the owner, turning rate
    /// and measured size stay with each controller.
    /// </summary>
    public void TransmitTo(MoveController? other)
    {
        if (other is null || ReferenceEquals(other, this))
            return;
        if (_callBack is not null)
        {
            other._callBack = _callBack;
            other._endOnce = _endOnce;
            _callBack = null;
            _endOnce = false;
        }

        other.CheckObstacle = CheckObstacle;
        other.DirLock = DirLock;
        other._doNav = _doNav;
        other._forward = _forward;
        other.MoveLock = MoveLock;
        other._navFlags = _navFlags;
        if (_onPath is not null)
        {
            other._onPath = _onPath;
            _onPath = null;
        }

        if (_onStart is not null)
        {
            other._onStart = _onStart;
            _onStart = null;
        }

        if (_path is not null)
        {
            var moved = CapacitiblePool<CapQueue<Vector3>>.Alloc(_path.Count);
            while (_path.Count > 0)
                moved.Enqueue(_path.Dequeue());
            other.Path = moved;
        }

        other._pathMoveStopDistance = _pathMoveStopDistance;
        other.PreTargetPos = PreTargetPos;
        other._followPlanned = _followPlanned;
        if (_rushMove is { } rush)
        {
            // The same rush, joined as far in as it is: its start speed and elapsed time go over unchanged.
            other._rushMove = new RushMoveParams(rush._sour_pos, rush._dest_pos, rush._start_speed, rush._acc_speed, rush._elapsed_time);
            _rushMove = null;
        }

        other.Speed = Speed;
        other._sqrFollowDistance = _sqrFollowDistance;
        other._sqrStopDistance = _sqrStopDistance;
        if (Target is { } target)
        {
            other.Target = new TransformHolder(target.self);
            Target = null;
        }
    }
}
