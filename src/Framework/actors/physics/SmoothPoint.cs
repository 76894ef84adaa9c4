using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// A point that follows its parent node with a damped height (and, within <see cref="xzThreshold"/>, a damped
/// horizontal position), so that what follows it (the follow camera) does not shake with every step. Height jumps
/// of <see cref="yThreshold"/> or more, and horizontal gaps at or beyond the threshold, are followed at once.
/// </summary>
public sealed class SmoothPoint : Behaviour
{
    private float _ySmooth = 0.3f;
    private float _xzSmooth = 0.1f;
    private float _yThreshold = 3.5f;
    private float _xzThreshold;
    private float _speedRate = 1.1f;
    private float _heightSpeed;
    private Vector3 _xzSpeed;
    private Vector3 _prePos;
    private Transform? _parent;

    public float ySmooth { get => _ySmooth; set => _ySmooth = value; }

    public float xzSmooth { get => _xzSmooth; set => _xzSmooth = value; }

    public float yThreshold { get => _yThreshold; set => _yThreshold = value; }

    public float xzThreshold { get => _xzThreshold; set => _xzThreshold = value; }

    public float speedRate { get => _speedRate; set => _speedRate = value; }

    /// <summary>Makes <paramref name="newParent"/> the followed node and puts this object under it (nothing when either is missing).</summary>
    public void SetParent(Transform? newParent)
    {
        if (!IsAlive(newParent) || !IsAlive(this))
            return;
        _parent = newParent;
        Transform.Attach(newParent!);
    }

    protected override void Awake()
    {
        _parent = Transform.Parent;
        _prePos = Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(_parent))
            return;
        var target = _parent!.Position;
        var dt = Time.DeltaTime;
        var y = MathF.Abs(_prePos.Y - target.Y) < _yThreshold ? Damp(_prePos.Y, target.Y, ref _heightSpeed, _ySmooth, dt) : target.Y;
        float x = target.X, z = target.Z;
        var gap = new Vector2(_prePos.X - target.X, _prePos.Z - target.Z);
        if (gap.LengthSquared() < _xzThreshold)
        {
            var sx = _xzSpeed.X;
            var sz = _xzSpeed.Z;
            x = Damp(_prePos.X, target.X, ref sx, _xzSmooth, dt);
            z = Damp(_prePos.Z, target.Z, ref sz, _xzSmooth, dt);
            _xzSpeed = new Vector3(sx, 0f, sz);
        }

        Transform.Position = new Vector3(x, y, z);
        _prePos = Transform.Position;
    }

    /// <summary>A critically damped spring: reaches the target in about the smoothing time without overshooting it.</summary>
    internal static float Damp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f))
            return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var k = omega * dt;
        var exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never past the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }
}
