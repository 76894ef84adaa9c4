using System.Numerics;

namespace Engine.CameraRig;

/// <summary>The aim of a rig camera: turns the camera, standing at its final position, towards the look-at target.</summary>
public abstract class RigAim : Behaviour
{
    /// <summary>The camera's rotation this step, coming from <paramref name="current"/>.</summary>
    internal abstract Quaternion Turn(RigCamera camera, Vector3 position, Vector3 target, Quaternion current);

    private protected static Quaternion Facing(Vector3 position, Vector3 target, Quaternion current) =>
        (target - position).LengthSquared() < 1e-10f ? current : Transform.LookRotation(target - position, Vector3.UnitY);
}
