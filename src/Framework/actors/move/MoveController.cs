using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Moves one appearance over the ground: along a path of waypoints, after a followed object (over the navigation
/// mesh or straight at it), in the direction held on the stick, or in a straight rush. Heights come from the height
/// sampler, paths from the current scene's navigation, obstacles from line and box casts. The appearance calls
/// <see cref="LateUpdate"/> after every frame; each move ends once through its end listener with a result code.
/// Controllers come from a pool. Main thread only.
/// </summary>
public sealed partial class MoveController : IMoveController
{
    // A path move without a listener still waits for its end, heard by nobody.
    private static readonly Action<int> NoListener = static _ => { };

    private CapQueue<Vector3>? _path;
    private Vector3 _forward;
    private RushMoveParams? _rushMove;
    private ushort _navFlags;
    private bool _doNav;
    private float _sqrFollowDistance;
    private float _sqrStopDistance;
    private float _pathMoveStopDistance;
    private Action<int>? _callBack;

    // The listener goes as it hears the end (a path move's), not only when the move is ended.
    private bool _endOnce;
    private Action<CapQueue<Vector3>>? _onPath;
    private Action<CapQueue<Vector3>>? _onStart;
    private Vector3 _halfExtent;
    private bool _followPlanned;
    private CapQueue<Vector3>? _spare;

    public MoveController()
    {
        OnSearchCompleteEvent = OnSearchComplete;
    }

    /// <summary>The height sampler: takes a position and writes the ground height into its y; false where there is no ground.</summary>
    public delegate bool Sampler(ref Vector3 pos);

    /// <summary>Stick moves test for obstacles with box casts; the appearance's movement step switches it on.</summary>
    public bool CheckObstacle { get; set; }

    /// <summary>While set, follow, path and stick moves stand still; rushes go on.</summary>
    public bool MoveLock { get; set; }

    /// <summary>Kept for the game logic and handed over with the move; no move reads it.</summary>
    public bool DirLock { get; set; }

    /// <summary>Speed of follow, path and stick moves, units per second.</summary>
    public float Speed { get; set; }

    /// <summary>The fraction of a turn made in one frame, clamped to [0, 1] where it is used.</summary>
    public float AngleSmoothRate { get; set; }

    public Appearence? Appearance { get; private set; }

    /// <summary>The stick direction, of unit length, or zero.</summary>
    public Vector3 Forward => _forward;

    /// <summary>A path is set or the stick is held.</summary>
    public bool Moving => _path is not null || _forward != Vector3.Zero;

    public bool Following => Target is not null;

    /// <summary>The remaining waypoints, front first; none when no path is set.</summary>
    public CapQueue<Vector3>? path => _path;

    internal Action<float, CapQueue<CapQueue<Vector3>>?> OnSearchCompleteEvent { get; }

    internal TransformHolder? Target { get; private set; }

    internal Vector3 PreTargetPos { get; private set; }

    internal RushMoveParams? rushMove => _rushMove;

    internal float PathMoveStopDistance => _pathMoveStopDistance;

    private CapQueue<Vector3>? Path
    {
        get => _path;
        set
        {
            var old = _path;
            _path = value;
            if (old is not null && !ReferenceEquals(old, value))
                old.Dispose();
        }
    }

    /// <summary>A controller from the pool for <paramref name="ap"/>, turning at the default rate.</summary>
    public static MoveController Alloc(Appearence ap)
    {
        MoveClock.Hook();
        var c = ObjectPool<MoveController>.Alloc();
        c.AngleSmoothRate = 4f;
        c.Appearance = ap;
        return c;
    }

    /// <summary>Holds the stick in <paramref name="forward"/> (normalised); a zero vector stops the controller.</summary>
    public void Move(Vector3 forward)
    {
        End((int)LocalCode.INSTEAD);
        _pathMoveStopDistance = 0f;
        _forward = PlaneVectors.Normalized(forward);
    }

    /// <summary>
    /// Walks <paramref name="path"/>, which the controller then owns; <paramref name="onPath"/> hears each waypoint
    /// reached, <paramref name="onEnd"/> the end once; the walk ends early within
    /// <paramref name="pathMoveStopDistance"/> of the last waypoint (0 for none).
    /// </summary>
    public void MovePath(CapQueue<Vector3>? path, Action<CapQueue<Vector3>>? onPath, Action<int>? onEnd, float pathMoveStopDistance)
    {
        End((int)LocalCode.INSTEAD);
        Path = path;
        _onPath = onPath;
        _pathMoveStopDistance = pathMoveStopDistance * pathMoveStopDistance;
        // Heard once: the listener is let go before it hears the end. A move without listener still counts as one
        // waiting for its end.
        _callBack = onEnd ?? NoListener;
        _endOnce = true;
    }

    /// <summary>
    /// Follows <paramref name="target"/> over the navigation mesh: plans a path when farther than
    /// <paramref name="followDistance"/> or out of sight, and tells <paramref name="onStop"/> 0 at each arrival
    /// within <paramref name="stopDistance"/>. Invalid distances tell <paramref name="onStop"/> INVALID_ARG and
    /// leave the running move alone.
    /// </summary>
    public void Follow(SceneObject target, float followDistance, float stopDistance, ushort flags,
        Action<CapQueue<Vector3>>? onStart, Action<CapQueue<Vector3>>? onPath, Action<int>? onStop)
    {
        if (!BeginFollow(target, followDistance, stopDistance, onStop))
            return;
        _onPath = onPath;
        _onStart = onStart;
        _navFlags = flags;
        _doNav = true;
    }

    /// <summary>Follows <paramref name="target"/> in a straight line, keeping the line's height; otherwise as <see cref="Follow"/>.</summary>
    public void FollowDirectly(SceneObject target, float followDistance, float stopDistance, Action? onStart, Action<int>? onStop)
    {
        if (!BeginFollow(target, followDistance, stopDistance, onStop))
            return;
        _onPath = null;
        _onStart = null;
        _doNav = false;
    }

    /// <summary>Starts the rush <paramref name="p"/>; <paramref name="callback"/> hears its end once.</summary>
    public void RushMove(RushMoveParams? p, Action<int>? callback)
    {
        End((int)LocalCode.INSTEAD);
        _pathMoveStopDistance = 0f;
        _rushMove = p;
        _callBack = callback;
        _endOnce = false;
    }

    /// <summary>Ends the current move with CANCELED.</summary>
    public void Cancel() => End((int)LocalCode.CANCELED);

    public void Dispose()
    {
        Appearance = null;
        CheckObstacle = false;
        Path = null;
        Target = null;
        MoveLock = false;
        DirLock = false;
        Speed = 0f;
        PreTargetPos = default;
        _forward = default;
        _rushMove = null;
        _navFlags = 0;
        _doNav = false;
        _sqrFollowDistance = 0f;
        _sqrStopDistance = 0f;
        _pathMoveStopDistance = 0f;
        _callBack = null;
        _endOnce = false;
        _onPath = null;
        _onStart = null;
        _halfExtent = default;
        _followPlanned = false;
        _spare?.Dispose();
        _spare = null;
        ObjectPool<MoveController>.Free(this);
    }

    private bool BeginFollow(SceneObject target, float followDistance, float stopDistance, Action<int>? onStop)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (stopDistance < 0f || followDistance <= stopDistance)
        {
            onStop?.Invoke((int)LocalCode.INVALID_ARG);
            return false;
        }

        End((int)LocalCode.INSTEAD);
        // An early stop belongs to the path move that asked for it, not to the follows after it.
        _pathMoveStopDistance = 0f;
        Target = new TransformHolder(target.Transform);
        _followPlanned = false;
        _callBack = onStop;
        _endOnce = false;
        _sqrFollowDistance = followDistance * followDistance;
        _sqrStopDistance = stopDistance * stopDistance;
        return true;
    }

    // Ends the move: every move field is cleared before the listener hears, so it may start a new move at once.
    private void End(int code)
    {
        Path = null;
        Target = null;
        _rushMove = null;
        _onPath = null;
        _onStart = null;
        _forward = default;
        var callBack = _callBack;
        _callBack = null;
        _endOnce = false;
        callBack?.Invoke(code);
    }

    // Tells the listener the move's end; a path move's listener is let go first, a follow's stays for its next arrival.
    private void TellEnd(int code)
    {
        var callBack = _callBack;
        if (_endOnce)
        {
            _callBack = null;
            _endOnce = false;
        }

        callBack?.Invoke(code);
    }
}
