using System.Numerics;

namespace Engine.CameraRig;

/// <summary>Where a rig camera puts the real camera: its position, rotation and vertical field of view in degrees.</summary>
public readonly record struct RigCameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The state between <paramref name="a"/> and <paramref name="b"/>: positions and fields of view straight, rotations on the sphere.</summary>
    public static RigCameraState Lerp(RigCameraState a, RigCameraState b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)), a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
