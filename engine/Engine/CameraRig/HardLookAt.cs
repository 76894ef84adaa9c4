using System.Numerics;

namespace Engine.CameraRig;

/// <summary>An aim that keeps the look-at target exactly in the middle of the picture, world up kept up.</summary>
public sealed class HardLookAt : RigAim
{
    internal override Quaternion Turn(RigCamera camera, Vector3 position, Vector3 target, Quaternion current) => Facing(position, target, current);
}
