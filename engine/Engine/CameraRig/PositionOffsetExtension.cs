using System.Numerics;

namespace Engine.CameraRig;

/// <summary>Moves the camera by <see cref="Offset"/> in world axes after the body and any extension before it in the list.</summary>
public sealed class PositionOffsetExtension : RigExtension
{
    public Vector3 Offset { get; set; }

    internal override Vector3 Correct(RigCamera camera, Vector3 position, float deltaTime) => position + Offset;
}
