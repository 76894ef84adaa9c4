using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// The body of a rig camera that keeps it at <see cref="FollowOffset"/> from what it follows, in world axes or in
/// the followed object's axes (<see cref="BindingMode"/>). A damping of d seconds on an axis makes the camera close
/// all but one hundredth of the gap on that axis in d seconds; 0 follows at once. The first placement puts the camera
/// at the offset at once; after <see cref="RigCamera.ForceCameraPosition"/> the damping starts from the forced pose.
/// </summary>
public sealed class FollowOffsetBody : Behaviour
{
    // ln(100): the share of the gap left after the damping time is 1/100.
    private const float GapRate = 4.60517f;

    private Vector3? _previous;

    public RigBindingMode BindingMode { get; set; } = RigBindingMode.WorldSpace;

    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);

    public float XDamping { get; set; } = 1f;

    public float YDamping { get; set; } = 1f;

    public float ZDamping { get; set; } = 1f;

    /// <summary>Where the camera goes this step.</summary>
    internal Vector3 Place(Transform follow, float deltaTime)
    {
        var offset = BindingMode == RigBindingMode.LockToTarget ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
        var desired = follow.Position + offset;
        var from = _previous ?? desired;
        var placed = new Vector3(
            Damp(from.X, desired.X, XDamping, deltaTime),
            Damp(from.Y, desired.Y, YDamping, deltaTime),
            Damp(from.Z, desired.Z, ZDamping, deltaTime));
        _previous = placed;
        return placed;
    }

    internal void StartFrom(Vector3 position) => _previous = position;

    private static float Damp(float from, float to, float damping, float deltaTime)
    {
        if (!(damping > 0f) || !(deltaTime > 0f))
            return damping > 0f ? from : to;
        return to + (from - to) * MathF.Exp(-GapRate * deltaTime / damping);
    }
}
