using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// A point that follows a node (a chest bone, say) with damped height, and with damped horizontal position while
/// it is close to it, so that what follows the point (the camera) does not shake with every step. Large height jumps
/// and, by default, every horizontal move are followed at once. Allocates nothing per frame.
/// </summary>
public sealed class SmoothPoint : Behaviour
{
    private float _ySmooth = 0.3f;
    private float _xzSmooth = 0.1f;
    private float _yThreshold = 3.5f;
    private float _xzThreshold;
    private float _speedRate = 1.1f;
    [NonSerialized] private float _heightSpeed;
    [NonSerialized] private float _preTime;
    [NonSerialized] private Vector3 _xzSpeed;
    [NonSerialized] private Vector3 _prePos;
    [NonSerialized] private Appearence? _ap;
    [NonSerialized] private Vector4 _preDeltas;
    [NonSerialized] private Transform? _parent;

    /// <summary>Smoothing time of the height, seconds.</summary>
    public float ySmooth
    {
        get => _ySmooth;
        set => _ySmooth = value;
    }

    /// <summary>Smoothing time of the horizontal position, seconds.</summary>
    public float xzSmooth
    {
        get => _xzSmooth;
        set => _xzSmooth = value;
    }

    /// <summary>Height differences of this size or more are followed at once.</summary>
    public float yThreshold
    {
        get => _yThreshold;
        set => _yThreshold = value;
    }

    /// <summary>The horizontal position is smoothed only while its squared distance to the node is below this; 0 never.</summary>
    public float xzThreshold
    {
        get => _xzThreshold;
        set => _xzThreshold = value;
    }

    /// <summary>Horizontal speed limit as a multiple of the character's movement speed.</summary>
    public float speedRate
    {
        get => _speedRate;
        set => _speedRate = value;
    }

    /// <summary>Makes <paramref name="newParent"/> the followed node and puts the point under it.</summary>
    public void SetParent(Transform? newParent)
    {
        _parent = newParent;
        if (IsAlive(newParent))
            Transform.Attach(newParent!, false);
    }

    protected override void Awake()
    {
        _parent = Transform.Parent;
        _prePos = Transform.Position;
        _ap = SceneObject.GetComponentInParent<Appearence>(includeInactive: true);
        _preTime = Now;
    }

    // After the frame's moves and poses, so the point follows where the node ends up.
    protected override void LateUpdate()
    {
        if (!IsAlive(_parent))
            return;
        var now = Now;
        var target = _parent!.Position;
        _preDeltas = new Vector4(_preDeltas.Y, _preDeltas.Z, _preDeltas.W, now - _preTime);

        var y = MathF.Abs(_prePos.Y - target.Y) < _yThreshold
            ? Damping.SmoothDamp(_prePos.Y, target.Y, ref _heightSpeed, _ySmooth, float.PositiveInfinity, Time.DeltaTime)
            : target.Y;

        float x, z;
        var dx = _prePos.X - target.X;
        var dz = _prePos.Z - target.Z;
        if (dx * dx + dz * dz < _xzThreshold)
        {
            var step = (_preDeltas.X + _preDeltas.Y + _preDeltas.Z + _preDeltas.W) * 0.25f;
            var xz = Damping.SmoothDamp(_prePos, new Vector3(target.X, _prePos.Y, target.Z), ref _xzSpeed, _xzSmooth, SpeedLimit(), step);
            x = xz.X;
            z = xz.Z;
        }
        else
        {
            x = target.X;
            z = target.Z;
        }

        Transform.Position = new Vector3(x, y, z);
        _prePos = Transform.Position;
        _preTime = now;
    }

    private static float Now => (float)Time.RealtimeSinceStartup;

    // A character standing still or rushing (a rush ignores the walking speed) reports no speed; a limit of zero
    // would freeze the point sideways until the gap snapped it, so no speed means no limit.
    private float SpeedLimit()
    {
        var speed = IsAlive(_ap) && _ap!.MoveCtl is { } move ? move.Speed * _speedRate : 0f;
        return speed > 0f ? speed : float.MaxValue;
    }
}
